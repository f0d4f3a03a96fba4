using System.IO.Hashing;
using System.Text.RegularExpressions;
using ICSharpCode.SharpZipLib.Zip;

namespace VOKRA;

public static partial class ZipHelper
{
    /// <summary>Unpacks the archive file <paramref name="pZipFilePath"/> into the folder <paramref name="pOutPath"/>.</summary>
    public static bool UnzipFile(string? pZipFilePath, string? pOutPath, string? pPassword = null, UnzipCallback? pCB = null)
    {
        if (string.IsNullOrEmpty(pZipFilePath) || string.IsNullOrEmpty(pOutPath)) return Finish(false, pCB);
        FileStream input;
        try { input = new FileStream(pZipFilePath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Util.LogError("[UnzipFile]: " + e.Message);
            return Finish(false, pCB);
        }
        return UnzipFile(input, pOutPath, pPassword, pCB);
    }

    /// <summary>Unpacks an archive held in memory into the folder <paramref name="pOutPath"/>.</summary>
    public static bool UnzipFile(byte[]? pFileBytes, string? pOutPath, string? pPassword = null, UnzipCallback? pCB = null)
    {
        if (pFileBytes is null || string.IsNullOrEmpty(pOutPath)) return Finish(false, pCB);
        return UnzipFile(new MemoryStream(pFileBytes, writable: false), pOutPath, pPassword, pCB);
    }

    /// <summary>Unpacks an archive read from a stream into the folder <paramref name="pOutPath"/>; the stream is closed at the end.</summary>
    public static bool UnzipFile(Stream? pInputStream, string? pOutPath, string? pPassword = null, UnzipCallback? pCB = null)
    {
        if (pInputStream is null || string.IsNullOrEmpty(pOutPath))
        {
            pInputStream?.Dispose();
            return Finish(false, pCB);
        }
        bool ok;
        try { ok = Unpack(pInputStream, pOutPath, pPassword, pCB); }
        catch (Exception e)
        {
            // A damaged archive or a wrong password shows here, when an entry is opened or read.
            Util.LogError("[UnzipFile]: " + e.Message);
            ok = false;
        }
        finally
        {
            pInputStream.Dispose();
        }
        return Finish(ok, pCB);
    }

    private static bool Unpack(Stream input, string outPath, string? password, UnzipCallback? cb)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outPath));
        Directory.CreateDirectory(root);
        Stream seekable = input;
        if (!input.CanSeek)
        {
            // The archive's directory sits at its end: a one-way stream is spooled to a temporary file first.
            seekable = new FileStream(Path.GetTempFileName(), FileMode.Open, FileAccess.ReadWrite, FileShare.None, 81920, FileOptions.DeleteOnClose);
            input.CopyTo(seekable);
            seekable.Position = 0;
        }
        if (seekable.Length == 0) throw new InvalidDataException("empty archive");
        var safe = new SafeFolders(root);
        var buffer = new byte[CopyBufferSize];
        try
        {
            using var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(seekable, leaveOpen: true);
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            foreach (ZipEntry entry in zip)
            {
                if (string.IsNullOrEmpty(entry.Name)) continue;
                if (cb is not null && !cb.OnPreUnzip(entry)) continue;
                string? target = safe.Target(entry);
                if (target is null) return false;
                if (entry.IsDirectory)
                {
                    safe.CreateFolder(target);
                    continue;
                }
                safe.CreateFolder(Path.GetDirectoryName(target)!);
                if (!WriteEntry(zip, entry, target, buffer)) return false;
                cb?.OnPostUnzip(entry);
            }
            return true;
        }
        finally
        {
            if (!ReferenceEquals(seekable, input)) seekable.Dispose();
        }
    }

    private static bool WriteEntry(ICSharpCode.SharpZipLib.Zip.ZipFile zip, ZipEntry entry, string target, byte[] buffer)
    {
        // Opening the entry checks the password, so a wrong one fails before the file is touched.
        using var data = zip.GetInputStream(entry);
        if (new FileInfo(target).LinkTarget is not null)
        {
            Util.LogError("[UnzipFile]: a link is in the way of " + entry.Name);
            return false;
        }
        bool opened = false, written = false;
        try
        {
            // The library does not check the stored checksum when it reads through the archive's directory.
            var crc = new Crc32();
            long length = 0;
            using (var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 4096))
            {
                opened = true;
                int n;
                while ((n = data.Read(buffer, 0, buffer.Length)) > 0)
                {
                    file.Write(buffer, 0, n);
                    crc.Append(buffer.AsSpan(0, n));
                    length += n;
                }
            }
            // Entries enciphered with AES may carry no checksum; their cipher authenticates them instead.
            bool checksummed = entry.HasCrc && !(entry.AESKeySize > 0 && entry.Crc == 0);
            if ((checksummed && crc.GetCurrentHashAsUInt32() != (uint)entry.Crc) || (entry.Size >= 0 && length != entry.Size))
            {
                Util.LogError("[UnzipFile]: damaged entry: " + entry.Name);
                return false;
            }
            written = true;
            return true;
        }
        catch (Exception e)
        {
            Util.LogError("[UnzipFile]: " + e.Message);
            return false;
        }
        finally
        {
            // Half a file is worse than none: a damaged entry leaves nothing behind. A file that could not even be
            // opened is still the one that was there, and stays.
            if (opened && !written) TryDelete(target);
        }
    }

    /// <summary>
    /// Turns entry names into paths inside one output folder, refusing every name that could lead out of it, and
    /// creates folders there without passing through links.
    /// </summary>
    private sealed partial class SafeFolders
    {
        private readonly string m_root;
        private readonly string m_rootWithSep;
        private readonly HashSet<string> m_checked = new(StringComparer.Ordinal);

        public SafeFolders(string root)
        {
            m_root = root;
            m_rootWithSep = root + Path.DirectorySeparatorChar;
        }

        [GeneratedRegex(@"^[A-Za-z]:")]
        private static partial Regex DrivePrefix();

        /// <summary>The full target path of an entry, or null (logged) when the entry must not be unpacked.</summary>
        public string? Target(ZipEntry entry)
        {
            string name = entry.Name.Replace('\\', '/');
            string? why = null;
            if (name.StartsWith('/') || DrivePrefix().IsMatch(name)) why = "absolute entry name";
            else if (Array.IndexOf(name.Split('/'), "..") >= 0) why = "entry name climbs out of the folder";
            else if (IsLinkEntry(entry)) why = "link entry";
            string? full = null;
            if (why is null)
            {
                full = Path.GetFullPath(Path.Combine(m_root, name.TrimEnd('/')));
                // A folder entry for the output folder itself ("./") is harmless; nothing else may land outside it.
                bool self = entry.IsDirectory && full == m_root;
                if (!self && !full.StartsWith(m_rootWithSep, StringComparison.Ordinal)) why = "entry outside the folder";
            }
            if (why is null) return full;
            Util.LogError($"[UnzipFile]: {why}: {entry.Name}");
            return null;
        }

        private static bool IsLinkEntry(ZipEntry entry)
            => entry.HostSystem == (int)HostSystemID.Unix && ((entry.ExternalFileAttributes >> 16) & 0xF000) == 0xA000;

        /// <summary>Creates a folder inside the root; fails when a link stands on the way.</summary>
        public void CreateFolder(string folder)
        {
            if (folder.Length <= m_root.Length || m_checked.Contains(folder)) return;
            CreateFolder(Path.GetDirectoryName(folder)!);
            var info = new DirectoryInfo(folder);
            if (info.Exists && info.LinkTarget is not null) throw new IOException("a link is in the way: " + folder);
            if (File.Exists(folder)) throw new IOException("a file is in the way: " + folder);
            if (!info.Exists) info.Create();
            m_checked.Add(folder);
        }
    }
}
