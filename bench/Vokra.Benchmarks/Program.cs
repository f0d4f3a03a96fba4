using BenchmarkDotNet.Running;

// Run all: dotnet run -c Release -- --filter '*'
// The launcher against curl: dotnet run -c Release -- update-vs-curl [rounds] [--files 100,1000,5000] [--megabytes 256] [--servers nginx,localcdn]
if (args.Length > 0 && args[0] == "update-vs-curl") return Vokra.Benchmarks.UpdateVsCurl.Run(args);
// A client on the previous version updating with patches against without: dotnet run -c Release -- delta-update [rounds] [--cases texture,logic,files] [--files 1000] [--megabytes 256] [--limit-rate R]
if (args.Length > 0 && args[0] == "delta-update") return Vokra.Benchmarks.DeltaUpdate.Run(args);
// Patch size and make/apply speed: dotnet run -c Release -- patch-codec [--megabytes 20,256]
if (args.Length > 0 && args[0] == "patch-codec") return Vokra.Benchmarks.PatchCodecRun.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Vokra.Benchmarks.TriggerEventBenchmarks).Assembly).Run(args);
return 0;
