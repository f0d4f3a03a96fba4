/*
 * Times ZipHelper.UnzipFile against ZipFile.ExtractToDirectory on one archive that Setup
 * generates. Each row writes to its own folder under one temporary directory, and the folders stay
 * between calls. Cleanup deletes the directory with the archive and both outputs.
 */
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Orvel;
using VOKRA;

namespace Vokra.Benchmarks;

/// <summary>
/// Unpacking one archive of 20 MB in 1,000 entries (text-like data, compressed), against the run time's own
/// ExtractToDirectory on the same archive. Both replace the files of the previous iteration.
/// </summary>
[MemoryDiagnoser]
public class UnzipBenchmarks
{
    public const int Entries = 1_000;
    public const int EntrySize = 20 * 1024;

    private string m_dir = null!;
    private string m_archive = null!;
    private Engine m_engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
        m_dir = Path.Combine(Path.GetTempPath(), "vokra-unzip-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_dir);
        m_archive = Path.Combine(m_dir, "data.zip");
        // The fixed seed repeats the same words and numbers, so the archive's content does not
        // vary between runs.
        var rng = new Random(7);
        string[] words = ["reel", "spin", "wild", "scatter", "bonus", "jackpot", "payline", "symbol", "bet", "win"];
        // The block closes the archive before Setup returns; its directory of entries is written
        // on disposal, and neither row could read the archive without it.
        using (var zip = ZipFile.Open(m_archive, ZipArchiveMode.Create))
        {
            var sb = new StringBuilder();
            for (int i = 0; i < Entries; i++)
            {
                sb.Clear();
                while (sb.Length < EntrySize) sb.Append(words[rng.Next(words.Length)]).Append(' ').Append(rng.Next(100000)).Append('\n');
                // A hundred files go to each folder: entry 250 becomes folder2/file250.txt.
                var entry = zip.CreateEntry($"folder{i / 100}/file{i}.txt", CompressionLevel.Optimal);
                using var s = entry.Open();
                // The loop above can overshoot by part of a line, so the text is cut to exactly
                // 20,480 characters, one byte each in ASCII.
                s.Write(Encoding.ASCII.GetBytes(sb.ToString(0, EntrySize)));
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_engine.Dispose();
        Directory.Delete(m_dir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void ExtractToDirectory() => ZipFile.ExtractToDirectory(m_archive, Path.Combine(m_dir, "plain"), overwriteFiles: true);

    [Benchmark]
    public bool UnzipFile() => ZipHelper.UnzipFile(m_archive, Path.Combine(m_dir, "helper"));
}
