using BenchmarkDotNet.Running;

// "rtp ..." simulates the return of a version; anything else runs the benchmarks.
if (args.Length > 0 && args[0] == "rtp") return SlotGame.Benchmarks.RtpSimulation.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(SlotGame.Benchmarks.SpinBenchmarks).Assembly).Run(args);
return 0;
