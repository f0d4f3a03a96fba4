using ICSharpCode.SharpZipLib.Zip;

namespace VOKRA;

public static partial class ZipHelper
{
    private enum PackResult
    {
        Packed,
        /// <summary>A ".meta" file: left out of a folder, a failure as a top-level path.</summary>
        Meta,
        Failed,
    }

    /// <summary>Where a pack writes and what it must not pack into itself.</summary>
    private sealed class Packing
    {
        public required ZipOutputStream Output;
        public required string TempPath;
        public required string ArchivePath;
        public required bool Encrypt;
        public ZipCallback? Callback;
    }

    /// <summary>
    /// Packs the listed files and folders, in order, into a new archive at <paramref name="pZipFilePath"/>
    /// (replacing the file there only on success), at compression level <paramref name="pZipLevel"/> (0-9), its
    /// entries enciphered with <paramref name="pPassword"/> when one is given.
    /// </summary>
    public static bool Zip(string[]? pFileOrDirArray, string? pZipFilePath, string? pPassword = null, ZipCallback? pCB = null, int pZipLevel = 6)
    {
        if (pFileOrDirArray is null || string.IsNullOrEmpty(pZipFilePath)) return Finish(false, pCB);
        string archive, temp;
        try
        {
            archive = Path.GetFullPath(pZipFilePath);
            var dir = Path.GetDirectoryName(archive);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            temp = archive + "." + Guid.NewGuid().ToString("N") + ".tmp";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Util.LogError("[ZipUtility.Zip]: " + e.Message);
            return Finish(false, pCB);
        }

        bool ok = false;
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            using (var zip = new ZipOutputStream(file))
            {
                zip.SetLevel(Math.Clamp(pZipLevel, 0, 9));
                bool encrypt = !string.IsNullOrEmpty(pPassword);
                if (encrypt) zip.Password = pPassword;
                var packing = new Packing { Output = zip, TempPath = temp, ArchivePath = archive, Encrypt = encrypt, Callback = pCB };
                ok = true;
                foreach (var path in pFileOrDirArray)
                {
                    PackResult r;
                    if (!string.IsNullOrEmpty(path) && Directory.Exists(path)) r = ZipDirectory(packing, path, "");
                    else if (!string.IsNullOrEmpty(path) && File.Exists(path)) r = ZipFile(packing, path, "");
                    else
                    {
                        Util.LogError("[ZipUtility.Zip]: no such file or folder: " + path);
                        r = PackResult.Failed;
                    }
                    if (r != PackResult.Packed) { ok = false; break; }
                }
                if (ok) zip.Finish();
            }
            if (ok) File.Move(temp, archive, overwrite: true);
        }
        catch (Exception e)
        {
            Util.LogError("[ZipUtility.Zip]: " + e.Message);
            ok = false;
        }
        finally
        {
            if (!ok) TryDelete(temp);
        }
        return Finish(ok, pCB);
    }

    /// <summary>The last non-empty segment of a folder path followed by "/"; "" for a path that is no folder.</summary>
    internal static string GetDirName(string path)
    {
        if (!Directory.Exists(path)) return "";
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return "";
        var last = parts[^1];
        // "maps/inner/.." means the folder maps: never an entry named "../" or "./".
        if (last is "." or "..") last = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)));
        return last.Length == 0 ? "" : last + "/";
    }

    private static PackResult ZipDirectory(Packing p, string path, string parent)
    {
        ZipEntry entry;
        string[] files, dirs;
        try
        {
            string name = JoinEntry(parent, GetDirName(path));
            entry = new ZipEntry(name) { DateTime = DateTime.Now, Size = 0, IsUnicodeText = true };
            if (p.Encrypt) entry.AESKeySize = 256; // else the writer would give it the classic cipher
            if (p.Callback is not null && !p.Callback.OnPreZip(entry)) return PackResult.Packed;
            files = Directory.GetFiles(path);
            dirs = Directory.GetDirectories(path);
            Array.Sort(files, StringComparer.Ordinal);
            Array.Sort(dirs, StringComparer.Ordinal);
            p.Output.PutNextEntry(entry);
            p.Output.CloseEntry();
            foreach (var f in files)
            {
                if (IsSelf(p, f)) continue;
                // A ".meta" file is simply left out; a file that cannot be packed fails the folder.
                if (ZipFile(p, f, name) == PackResult.Failed) return PackResult.Failed;
            }
        }
        catch (Exception e)
        {
            Util.LogError("[ZipDirectory]: " + e.Message);
            return PackResult.Failed;
        }
        foreach (var d in dirs)
        {
            // A linked folder may lead back up the tree; it is not followed.
            if (IsLink(d))
            {
                Util.LogError("[ZipDirectory]: linked folder not packed: " + d);
                return PackResult.Failed;
            }
            if (ZipDirectory(p, d, entry.Name) != PackResult.Packed) return PackResult.Failed;
        }
        p.Callback?.OnPostZip(entry);
        return PackResult.Packed;
    }

    private static PackResult ZipFile(Packing p, string path, string parent)
    {
        string name = parent + Path.GetFileName(path);
        if (name.EndsWith(".meta", StringComparison.Ordinal)) return PackResult.Meta;
        ZipEntry entry;
        try
        {
            entry = new ZipEntry(name) { DateTime = DateTime.Now, IsUnicodeText = true };
            if (p.Encrypt) entry.AESKeySize = 256;
            if (p.Callback is not null && !p.Callback.OnPreZip(entry)) return PackResult.Packed;
            var bytes = File.ReadAllBytes(path);
            entry.Size = bytes.Length;
            p.Output.PutNextEntry(entry);
            p.Output.Write(bytes, 0, bytes.Length);
            p.Output.CloseEntry();
        }
        catch (Exception e)
        {
            Util.LogError("[ZipUtility.ZipFile]: " + e.Message);
            return PackResult.Failed;
        }
        p.Callback?.OnPostZip(entry);
        return PackResult.Packed;
    }

    private static string JoinEntry(string parent, string name)
    {
        if (parent.Length == 0) return name;
        return parent.EndsWith('/') ? parent + name : parent + "/" + name;
    }

    /// <summary>The archive being written, or the one it replaces, found inside a packed folder.</summary>
    private static bool IsSelf(Packing p, string file)
    {
        var full = Path.GetFullPath(file);
        return string.Equals(full, p.TempPath, StringComparison.Ordinal) || string.Equals(full, p.ArchivePath, StringComparison.Ordinal);
    }

    private static bool IsLink(string path)
    {
        try { return new DirectoryInfo(path).LinkTarget is not null; }
        catch (IOException) { return false; }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
