using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace SlotGame.Tests.content;

/// <summary>The reel frame as make_art.py draws it: nothing outside its rounded border, dividers only inside the window.</summary>
public class ReelFrameTests
{
    /// <summary>Reads an 8-bit RGBA PNG whose rows are all unfiltered, as make_art.py writes them.</summary>
    private static (int W, int H, byte[] Rgba) ReadPng(string path)
    {
        var b = File.ReadAllBytes(path);
        int w = 0, h = 0;
        var idat = new MemoryStream();
        for (int at = 8; at < b.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(at));
            var kind = Encoding.ASCII.GetString(b, at + 4, 4);
            if (kind == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(at + 8));
                h = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(at + 12));
                Assert.Equal((8, 6), (b[at + 16], b[at + 17]));
            }
            if (kind == "IDAT") idat.Write(b, at + 8, len);
            at += 12 + len;
        }
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var rows = raw.ToArray();
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            Assert.Equal(0, rows[y * (w * 4 + 1)]);
            Array.Copy(rows, y * (w * 4 + 1) + 1, rgba, y * w * 4, w * 4);
        }
        return (w, h, rgba);
    }

    [Fact]
    public void TheReelFrameHasNoStrayPixelAndItsDividersStayInsideTheWindow()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Slot.slnx"))) dir = Path.GetDirectoryName(dir)!;
        var (w, h, px) = ReadPng(Path.Combine(dir, "samples", "SlotGame", "Content", "UI", "Textures", "Slot", "ReelFrame.png"));
        int A(int x, int y) => px[(y * w + x) * 4 + 3];
        // The border is a box inset 4 px with corners of radius 28: outside it every pixel is clear.
        const float inset = 4, radius = 28;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float qx = Math.Abs(x + 0.5f - w / 2f) - (w / 2f - inset) + radius, qy = Math.Abs(y + 0.5f - h / 2f) - (h / 2f - inset) + radius;
                float d = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                if (d > 1) Assert.True(A(x, y) == 0, $"a stray pixel at {x},{y}");
            }
        // On the gold band above (below the lights) and below the window, a divider's column looks like its neighbour's.
        for (int i = 1; i < 5; i++)
        {
            int dx = (int)(24 + i * (w - 48) / 5.0);
            foreach (int y in Enumerable.Range(18, 4).Concat(Enumerable.Range(h - 22, 18)))
                for (int c = 0; c < 3; c++)
                    Assert.True(Math.Abs(px[(y * w + dx) * 4 + c] - px[(y * w + dx + 8) * 4 + c]) < 12, $"divider {i} shows on the band at y {y}");
        }
    }
}
