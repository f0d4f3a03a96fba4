using BenchmarkDotNet.Running;

// Run all: dotnet run -c Release -- --filter '*'
// The update road against curl: dotnet run -c Release -- update-vs-curl [files] [megabytes] [rounds]
if (args.Length > 0 && args[0] == "update-vs-curl") return Vokra.Benchmarks.UpdateVsCurl.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Vokra.Benchmarks.TriggerEventBenchmarks).Assembly).Run(args);
return 0;
