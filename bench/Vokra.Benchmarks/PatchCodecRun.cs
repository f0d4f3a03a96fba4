using System.Diagnostics;
using VOKRA;

namespace Vokra.Benchmarks;

/// <summary>
/// Patch size and the speed of making and applying one, for a bundle with one region replaced and a few bytes inserted
/// (20 MiB by default; more sizes with --megabytes 20,256). Applying reads the base from a file and writes the result
/// to a null stream, as a client writes into its staging folder while hashing. Each figure is the median of five
/// rounds (the first ones run before the code is fully compiled).
/// </summary>
public static class PatchCodecRun
{
    public static int Run(string[] args)
    {
        var sizes = args.SkipWhile(a => a != "--megabytes").Skip(1).FirstOrDefault()?.Split(',').Select(int.Parse).ToArray() ?? [20];
        var folder = Directory.CreateTempSubdirectory("patch-bench");
        try
        {
            foreach (var mb in sizes)
            {
                var old = new byte[mb << 20];
                new Random(1).NextBytes(old);
                var target = Edit(old, 256 << 10, 1 << 10, new Random(2));
                var basePath = Path.Combine(folder.FullName, "base");
                File.WriteAllBytes(basePath, old);
                PatchCodec.Make(old.AsSpan(0, 1 << 20), target.AsSpan(0, 1 << 20)); // warm up

                byte[] patch = [];
                var makes = new List<double>();
                var applies = new List<double>();
                long allocated = 0;
                for (int round = 0; round < 5; round++)
                {
                    var watch = Stopwatch.StartNew();
                    patch = PatchCodec.Make(old, target);
                    makes.Add(watch.Elapsed.TotalSeconds);
                    allocated = GC.GetTotalAllocatedBytes(true);
                    watch.Restart();
                    PatchCodec.Apply(basePath, new MemoryStream(patch), target.Length, Stream.Null);
                    applies.Add(watch.Elapsed.TotalSeconds);
                    allocated = GC.GetTotalAllocatedBytes(true) - allocated;
                }
                var make = makes.Order().ElementAt(2);
                var apply = applies.Order().ElementAt(2);

                Console.WriteLine($"{mb} MiB, 256 KiB replaced and 1 KiB inserted: patch {patch.Length} bytes ({100.0 * patch.Length / target.Length:F2} % of {target.Length}); " +
                                  $"make {target.Length / make / 1e6:F0} MB/s, apply {target.Length / apply / 1e6:F0} MB/s; " +
                                  $"managed memory allocated by apply {allocated / 1e6:F1} MB (the base read once), peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1e6:F0} MB");
            }
            return 0;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>A copy of <paramref name="old"/> with <paramref name="replaced"/> bytes overwritten a third in and <paramref name="inserted"/> new bytes two thirds in.</summary>
    internal static byte[] Edit(byte[] old, int replaced, int inserted, Random rng)
    {
        var fresh = new byte[replaced + inserted];
        rng.NextBytes(fresh);
        int at = old.Length / 3, insertAt = old.Length * 2 / 3;
        var target = new byte[old.Length + inserted];
        old.AsSpan(0, insertAt).CopyTo(target);
        fresh.AsSpan(0, replaced).CopyTo(target.AsSpan(at));
        fresh.AsSpan(replaced).CopyTo(target.AsSpan(insertAt));
        old.AsSpan(insertAt).CopyTo(target.AsSpan(insertAt + inserted));
        return target;
    }
}
