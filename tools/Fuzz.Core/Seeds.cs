/*
 * Writes a starting folder of inputs per fuzz target, taking real files where it can and building
 * the rest in memory. Write works through the targets one after another, and everything goes
 * through its local Put, so an input lands at outRoot/target/name. Each input has the form its
 * method in Targets expects, such as plain manifest lines, which FilesTxt enciphers itself. The
 * "seeds" command calls Targets.Start first, which applies the sample deployment settings, and
 * Targets.Stop afterwards. A missing source folder or required file throws and leaves the inputs
 * already written in place.
 */
using System.IO.Compression;
using System.Text;
using VOKRA;

namespace Vokra.Fuzz;

/// <summary>
/// First inputs for each target, from a sample publication (bundles deciphered, "files.txt" deciphered line by line),
/// the sample content, the malformed-input corpus and a few made here. AFL starts from these; the minimised queue
/// is what tests/fuzz keeps.
/// </summary>
public static class Seeds
{
    public static void Write(string repo, string publication, string outRoot)
    {
        var corpus = Path.Combine(repo, "tests", "corpus");
        void Put(string target, string name, byte[] bytes)
        {
            // The target string should be a key of Targets.All. A second Put with the same target
            // and name replaces the first file; files left from earlier runs are not removed.
            var dir = Path.Combine(outRoot, target);
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name), bytes);
        }
        void CopyAll(string target, string folder)
        {
            // The prefix keeps corpus files from replacing sample inputs of the same name.
            // Subfolders are not visited.
            foreach (var f in Directory.EnumerateFiles(Path.Combine(corpus, folder))) Put(target, "corpus-" + Path.GetFileName(f), File.ReadAllBytes(f));
        }

        // Bundles: the smallest of each size class, deciphered, so every asset kind is there.
        var bundles = Directory.EnumerateFiles(Path.Combine(publication, "Asset"), "*.orvel3d", SearchOption.AllDirectories)
            .Select(f => (f, CommonTools.DeEncrypthFile(File.ReadAllBytes(f)))).Where(b => b.Item2.Length <= 48 * 1024).ToList();
        // One bundle per containing folder: the smallest by deciphered length, among those of at
        // most 48 KiB.
        foreach (var (f, plain) in bundles.GroupBy(b => Path.GetDirectoryName(b.f)).Select(g => g.MinBy(b => b.Item2.Length)))
            Put("bundle", Path.GetFileName(f), plain);
        Put("bundle", "corpus-valid.orvel3d", File.ReadAllBytes(Path.Combine(corpus, "bundle", "valid.orvel3d")));

        foreach (var png in Directory.EnumerateFiles(Path.Combine(repo, "samples", "SampleContent"), "*.png", SearchOption.AllDirectories)
                     .Where(p => new FileInfo(p).Length <= 8 * 1024).Take(4))
            Put("png", Path.GetFileName(png), File.ReadAllBytes(png));
        foreach (var ogg in Directory.EnumerateFiles(Path.Combine(repo, "samples", "SampleContent"), "*.ogg", SearchOption.AllDirectories))
            Put("ogg", Path.GetFileName(ogg), File.ReadAllBytes(ogg));

        // Empty lines are dropped before deciphering, so the counts taken below are of real
        // records.
        var plainLines = File.ReadAllLines(Path.Combine(publication, "files.txt")).Where(l => l.Length > 0).Select(CommonTools.DecryptDES).ToList();
        var manifest = Encoding.UTF8.GetBytes(string.Join("\n", plainLines.Take(12)) + "\n");
        Put("files-txt", "sample.txt", manifest);
        foreach (var f in Directory.EnumerateFiles(Path.Combine(corpus, "manifest"), "*.txt").Take(6)) Put("files-txt", "corpus-" + Path.GetFileName(f), File.ReadAllBytes(f));

        var version = File.ReadAllBytes(Path.Combine(publication, "version.json"));
        Put("version-json", "sample.json", version);
        CopyAll("version-json", "version");
        // PublicationFolder splits at the first 0 byte: manifest before it, version file after.
        // Without one, as in the next input, no version file is written.
        Put("publication", "sample", [.. manifest, 0, .. version]);
        Put("publication", "no-version", manifest);

        if (File.Exists(Path.Combine(publication, "files.sig"))) Put("files-sig", "sample.sig", File.ReadAllBytes(Path.Combine(publication, "files.sig")));
        CopyAll("files-sig", "signature");
        var signed = File.ReadAllText(Path.Combine(repo, "samples", "deployment-signed.json"));
        Put("deployment", "sample.json", File.ReadAllBytes(Path.Combine(repo, "samples", "deployment.json")));
        Put("deployment", "signed.json", Encoding.UTF8.GetBytes(signed));
        CopyAll("deployment", "settings");

        // The keys good, n and f are the ones the Prefs target reads back, each with its matching
        // type.
        Put("prefs", "good.json", """{ "format": 1, "entries": { "good": { "type": "string", "value": "kept" }, "n": { "type": "int", "value": 3 }, "f": { "type": "float", "value": 0.5 } } }"""u8.ToArray());
        CopyAll("prefs", "prefs");

        using (var zip = new MemoryStream())
        {
            // The archive must be disposed before ToArray, since that writes the central
            // directory; leaveOpen keeps the memory stream usable.
            using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
            {
                // Each writer is closed before the next entry is opened, as create mode allows
                // only one open entry at a time.
                using (var w = new StreamWriter(archive.CreateEntry("a.txt").Open())) w.Write("alpha");
                using (var w = new StreamWriter(archive.CreateEntry("sub/b.txt").Open())) w.Write("beta beta beta");
                archive.CreateEntry("empty/");
            }
            Put("zip", "two-files.zip", zip.ToArray());
        }
        CopyAll("zip", "zip");

        var body = Encoding.UTF8.GetBytes(string.Join("\n", plainLines.Take(6)));
        using (var gz = new MemoryStream())
        {
            using (var s = new GZipStream(gz, CompressionLevel.Optimal, leaveOpen: true)) s.Write(body);
            // WebBody reads two leading bytes: 0 is even, so gzip, and 63 gives pieces of 64
            // bytes.
            Put("web-body", "gzip", [0, 63, .. gz.ToArray()]);
        }
        using (var z = new MemoryStream())
        {
            using (var s = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) s.Write(body);
            // 1 is odd, so deflate, here with the zlib wrapper, in pieces of 201 bytes.
            Put("web-body", "deflate", [1, 200, .. z.ToArray()]);
        }
        using (var raw = new MemoryStream())
        {
            using (var s = new DeflateStream(raw, CompressionLevel.Fastest, leaveOpen: true)) s.Write(body);
            // Also deflate, but without the zlib header and checksum, in pieces of 8 bytes.
            Put("web-body", "raw-deflate", [1, 7, .. raw.ToArray()]);
        }
    }
}
