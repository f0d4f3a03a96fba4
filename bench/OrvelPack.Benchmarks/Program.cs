/*
 * Passes the command line to BenchmarkDotNet, which selects benchmarks from this assembly.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(OrvelPack.Benchmarks.BundleDecodeBenchmarks).Assembly).Run(args);
