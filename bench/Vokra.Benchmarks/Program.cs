using BenchmarkDotNet.Running;

// Run all: dotnet run -c Release -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Vokra.Benchmarks.TriggerEventBenchmarks).Assembly).Run(args);
