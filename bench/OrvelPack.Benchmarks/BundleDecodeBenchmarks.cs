/*
 * Times turning an enciphered bundle file on disk back into a loaded bundle. Setup sets the key,
 * writes a bundle of one large blob, one texture and 200 short texts, enciphers it and saves it to
 * the temp folder. Both benchmarks read that file, so the difference between them is the
 * deciphering and decoding less one copy.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Orvel;
using VOKRA;

namespace OrvelPack.Benchmarks;

/// <summary>
/// Opening a 10 MB enciphered bundle file (read, byte cipher, decode with full validation) against the floor of
/// reading the file and copying it once.
/// </summary>
[MemoryDiagnoser]
public class BundleDecodeBenchmarks
{
    private string m_path = "";
    private Engine? m_engine;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
        AppConst.EncryptKey = "90";
        // The fixed seed gives the same blob in every run, which keeps results comparable.
        var rnd = new Random(1);
        var entries = new List<BundleEntry>();
        var big = new byte[6 * 1024 * 1024];
        rnd.NextBytes(big);
        entries.Add(new BundleEntry("Blob", AssetKind.Text, big));
        var px = new Color32[1024 * 1024];
        // Spreads the pixel's index over the channels, low byte first: i = 66,051 (0x010203) gives
        // (3, 2, 1, 255).
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)i, (byte)(i >> 8), (byte)(i >> 16), 255);
        entries.Add(new BundleEntry("Atlas", AssetKind.Texture, AssetPayloads.TextureRawPixels(1024, 1024, px)));
        for (int i = 0; i < 200; i++)
            entries.Add(new BundleEntry($"Text{i:D3}", AssetKind.Text, Encoding.UTF8.GetBytes(new string('x', 1000 + i))));
        var plain = AssetBundleWriter.Write("bench/big.orvel3d", entries);
        m_path = Path.Combine(Path.GetTempPath(), $"orvel-bench-{Environment.ProcessId}.orvel3d");
        // The same call enciphers here and deciphers in the benchmark, so the key must not change
        // in between.
        File.WriteAllBytes(m_path, CommonTools.DeEncrypthFile(plain));
        Console.WriteLine($"// bundle file: {new FileInfo(m_path).Length / 1048576.0:F1} MB");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        File.Delete(m_path);
        m_engine?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "read file + copy once")]
    public int ReadAndCopy()
    {
        var data = File.ReadAllBytes(m_path);
        var copy = GC.AllocateUninitializedArray<byte>(data.Length);
        data.AsSpan().CopyTo(copy);
        return copy.Length;
    }

    [Benchmark(Description = "read + decipher + decode bundle")]
    public int ReadDecipherDecode()
    {
        var plain = CommonTools.DeEncrypthFile(File.ReadAllBytes(m_path));
        // Throwing on null keeps a failed decode from being timed as a fast one.
        var bundle = AssetBundle.LoadFromMemory(plain) ?? throw new InvalidOperationException("bundle did not decode");
        int n = bundle.GetAllAssetNames().Length;
        bundle.Unload(false);
        return n;
    }
}
