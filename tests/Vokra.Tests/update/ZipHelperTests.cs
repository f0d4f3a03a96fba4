/*
 * Packs and unpacks real archives in a temporary folder through ZipHelper, then checks the
 * entries, the files on disk, the return value and the callbacks. Archives come from ZipHelper
 * itself, from RawArchive when entry names must stay exactly as given, or from the library's
 * writer for links, ciphers and damage. The two journals record the callbacks. The rule behind the
 * failure tests is that an error comes back as false together with a single OnFinished(false), not
 * as an exception, and that it leaves no half-written output. Error lines are read from the
 * Framework, which has to exist while ZipHelper runs.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Orvel;
using VOKRA;

namespace Vokra.Tests.update;

public sealed class ZipHelperTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so neither the log lines nor the
    /// folder carry over from one case to the next.
    /// </summary>
    private readonly Framework m_f = new();
    private readonly TempFolder m_temp = new("zip");
    private string m_dir => m_temp.Path;

    public void Dispose()
    {
        m_f.Dispose();
        m_temp.Dispose();
    }

    /// <summary>Records every callback as text.</summary>
    private sealed class Journal : ZipHelper.ZipCallback
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The entry name to turn down, written as the archive stores it: a folder needs its
        /// trailing slash to match. Null turns nothing down.
        /// </summary>
        public string? Refuse;
        public override bool OnPreZip(ZipEntry _entry)
        {
            // Recorded before the decision, so a refused entry still leaves its "pre" line,
            // without a "post" line.
            Calls.Add("pre " + _entry.Name);
            return _entry.Name != Refuse;
        }
        public override void OnPostZip(ZipEntry _entry) => Calls.Add("post " + _entry.Name);
        public override void OnFinished(bool _result) => Calls.Add("finished " + _result);
    }

    private sealed class UnzipJournal : ZipCallback
    {
        public readonly List<bool> Finished = new();
        public override void OnFinished(bool _result)
        {
            // The base handler still runs, so the journal adds a record without replacing what the
            // base class does at the end.
            base.OnFinished(_result);
            Finished.Add(_result);
        }
    }

    /// <summary>
    /// Creates missing parent folders, overwrites an existing file and returns the full path, so
    /// the result can be passed on as an input or as an archive.
    /// </summary>
    private string Write(string relative, string text)
    {
        var path = Path.Combine(m_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// One file at the top, one meta file that packing must skip and one nested file, which is
    /// enough to show the order and the filter.
    /// </summary>
    private string MapsFolder()
    {
        Write("maps/a.txt", "alpha");
        Write("maps/c.meta", "meta");
        Write("maps/inner/b.txt", "beta");
        return Path.Combine(m_dir, "maps");
    }

    /// <summary>
    /// The names keep the archive's own order, which the tests of the packing order rely on.
    /// </summary>
    private static List<string> EntryNames(string archive)
    {
        using var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(archive);
        return zip.Cast<ZipEntry>().Select(e => e.Name).ToList();
    }

    /// <summary>Every file under the test folder, outside the given output folder and archive.</summary>
    private string[] FilesOutside(string outDir, params string[] except)
        => Directory.EnumerateFileSystemEntries(m_dir, "*", SearchOption.AllDirectories)
            .Select(p => p.Replace('\\', '/'))
            .Where(p => p != outDir && !p.StartsWith(outDir + "/", StringComparison.Ordinal) && !except.Contains(p))
            .ToArray();

    /// <summary>
    /// An archive with the given entry names stored as they are (the library's writer would clean them), each entry
    /// holding its own name as text.
    /// </summary>
    private static byte[] RawArchive(params string[] names)
    {
        var ms = new MemoryStream();
        // The archive's directory is written when the writer is disposed, so the bytes are taken
        // only after this block; leaveOpen keeps the stream usable for that.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var name in names)
            {
                using var s = zip.CreateEntry(name).Open();
                // A name ending in a slash is a folder entry and stays without content.
                if (!name.EndsWith('/')) s.Write(Encoding.UTF8.GetBytes(name));
            }
        }
        return ms.ToArray();
    }

    [Fact]
    public void A_folder_packs_files_before_sub_folders_without_meta_files_and_unpacks_with_the_counts()
    {
        var archive = m_dir + "/maps.zip";
        var journal = new Journal();
        Assert.True(ZipHelper.Zip([MapsFolder() + "/"], archive, null, journal, 9));
        Assert.Equal(new[] { "maps/", "maps/a.txt", "maps/inner/", "maps/inner/b.txt" }, EntryNames(archive));
        // The calls nest like the folders: the "post" of a folder comes after everything in it, so
        // "post maps/inner/" precedes "post maps/". The final result is reported last.
        Assert.Equal(new[]
        {
            "pre maps/", "pre maps/a.txt", "post maps/a.txt", "pre maps/inner/", "pre maps/inner/b.txt", "post maps/inner/b.txt",
            "post maps/inner/", "post maps/", "finished True",
        }, journal.Calls);

        // A standard archive: the run time's own reader takes it too.
        using (var plain = System.IO.Compression.ZipFile.OpenRead(archive))
            Assert.Equal(4, plain.Entries.Count);

        // allSize is preset to an arbitrary value to show below that unpacking leaves it to the
        // caller.
        var cb = new UnzipJournal { allSize = 123 };
        var outDir = m_dir + "/out";
        Assert.True(ZipHelper.UnzipFile(archive, outDir, null, cb));
        Assert.Equal("alpha", File.ReadAllText(outDir + "/maps/a.txt"));
        Assert.Equal("beta", File.ReadAllText(outDir + "/maps/inner/b.txt"));
        Assert.False(File.Exists(outDir + "/maps/c.meta"));
        using var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(archive);
        // Progress is counted in compressed bytes of the file entries, not in unpacked bytes, so a
        // caller's total has to be measured the same way.
        Assert.Equal(zip.Cast<ZipEntry>().Where(e => e.IsFile).Sum(e => e.CompressedSize), cb.curSize);
        // state is 1 after a success; the tests of refused entries expect it to be 0 after a
        // failure.
        Assert.Equal((1, 123L), (cb.state, cb.allSize));
        Assert.Equal(new[] { true }, cb.Finished);
    }

    /// <summary>
    /// Each tail leads back to the maps folder itself. For example "maps/inner/.." means "maps", so
    /// the entries must start with "maps/" and must not carry a dot segment or "inner" as their
    /// root.
    /// </summary>
    [Theory]
    [InlineData("/inner/..")]
    [InlineData("/inner/../")]
    [InlineData("/.")]
    public void A_folder_given_through_dot_segments_is_named_after_the_folder_it_means(string tail)
    {
        var archive = m_dir + "/maps.zip";
        Assert.True(ZipHelper.Zip([MapsFolder() + tail], archive));
        Assert.Equal(new[] { "maps/", "maps/a.txt", "maps/inner/", "maps/inner/b.txt" }, EntryNames(archive));
    }

    [Fact]
    public void A_refused_folder_is_left_out_whole_and_the_pack_succeeds()
    {
        var archive = m_dir + "/maps.zip";
        var journal = new Journal { Refuse = "maps/inner/" };
        // The folder is followed by a plain file, so the test also shows that packing goes on
        // after the refusal.
        Assert.True(ZipHelper.Zip([MapsFolder(), Write("top.txt", "t")], archive, "", journal, 0));
        Assert.Equal(new[] { "maps/", "maps/a.txt", "top.txt" }, EntryNames(archive));
        // A refused folder is not walked: its files are not even offered to the callback.
        Assert.DoesNotContain("pre maps/inner/b.txt", journal.Calls);
    }

    /// <summary>
    /// The table is static while the temporary folder belongs to the instance, so "{dir}" stands
    /// for the folder until the test body fills it in. The last two cases have harmless paths;
    /// their failure is arranged in the test by the text of the first column.
    /// </summary>
    public static TheoryData<string, string[]?> PackFailures => new()
    {
        { "a meta file at the top", ["{dir}/top.meta"] },
        { "a missing path", ["{dir}/maps", "{dir}/nothing-here"] },
        { "no list", null },
        { "no archive path", ["{dir}/maps"] },
        { "a file that cannot be read inside a folder", ["{dir}/maps"] },
    };

    /// <summary>
    /// One bad path is enough: in the missing-path case the maps folder is fine, yet the whole pack
    /// fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(PackFailures))]
    public void A_failed_pack_reports_false_once_and_keeps_the_old_archive(string what, string[]? paths)
    {
        MapsFolder();
        Write("top.meta", "m");
        // An archive with known text already sits at the target, so any write to it before success
        // would show.
        var archive = Write("old.zip", "old archive");
        var journal = new Journal();
        var list = paths?.Select(p => p.Replace("{dir}", m_dir)).ToArray();
        bool result;
        if (what.StartsWith("a file that cannot be read"))
        {
            // Held open with no sharing: reading it fails.
            using var held = new FileStream(m_dir + "/maps/inner/b.txt", FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            result = ZipHelper.Zip(list, archive, null, journal, 5);
        }
        else result = ZipHelper.Zip(list, what == "no archive path" ? "" : archive, null, journal, 5);

        Assert.False(result);
        // Exactly one final report, and the line below requires it to be the last call of all.
        Assert.Equal(1, journal.Calls.Count(c => c.StartsWith("finished")));
        Assert.Equal("finished False", journal.Calls[^1]);
        // The new archive is built in a temporary file beside the target, so a failure leaves the
        // target untouched.
        Assert.Equal("old archive", File.ReadAllText(archive));
        Assert.Empty(Directory.GetFiles(m_dir, "*.tmp")); // the temporary file is gone
    }

    [Fact]
    public void Packing_a_folder_that_holds_the_archive_leaves_the_archive_out()
    {
        MapsFolder();
        var archive = Write("maps/self.zip", "old");
        Assert.True(ZipHelper.Zip([m_dir + "/maps"], archive));
        // Two files have to stay out: the old archive in the packed folder, and the temporary file
        // that is being written next to it during the walk.
        Assert.DoesNotContain(EntryNames(archive), n => n.Contains("self.zip") || n.EndsWith(".tmp"));
    }

    /// <summary>
    /// Covers parent segments, rooted paths, drive letters and a network share, with both kinds of
    /// slash. "../out-evil/x" is the subtle one: it resolves to a path that begins with the same
    /// text as the output folder "out", so a comparison without the closing separator would take it
    /// as inside.
    /// </summary>
    public static TheoryData<string> EvilNames => new()
    {
        "../x", "..\\x", "/x", "C:\\x", "C:/x", "a/../../x", "../out-evil/x", "ok/../../out-evil/x", "\\\\server\\share\\x",
    };

    [Theory]
    [MemberData(nameof(EvilNames))]
    public void An_entry_that_leads_out_of_the_output_folder_fails_the_unpack_and_writes_nothing_outside(string name)
    {
        var outDir = m_dir + "/out";
        Directory.CreateDirectory(m_dir + "/out-evil");
        var cb = new UnzipJournal();
        // A good entry comes first, so the unpack is already under way when it meets the bad name.
        Assert.False(ZipHelper.UnzipFile(RawArchive("first.txt", name), outDir, null, cb));
        Assert.Equal(new[] { false }, cb.Finished);
        Assert.Equal(0, cb.state);
        // Only the folder made above is found, and nothing in it.
        Assert.Equal(new[] { m_dir + "/out-evil" }, FilesOutside(outDir));
        Assert.False(File.Exists("/x"));
        // Entries before the bad one stay on disk: a failed unpack stops but does not undo what it
        // has written.
        Assert.Equal(new[] { "first.txt" }, Directory.GetFileSystemEntries(outDir).Select(Path.GetFileName));
        Assert.Contains(m_f.Lines(LogKind.Error), l => l.StartsWith("[UnzipFile]: ") && l.Contains(name));
    }

    [Fact]
    public void Links_are_never_made_or_followed()
    {
        var outDir = m_dir + "/out";
        // A link entry as an archive made on a Unix system stores it.
        var ms = new MemoryStream();
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            // For an entry made on Unix, the upper 16 bits of the attributes hold the file mode.
            // 0xA1FF is octal 120777, a symbolic link with full permissions, and the entry's
            // content is the link's target. The shifted value exceeds the int range, hence
            // unchecked.
            var link = new ZipEntry("link") { HostSystem = (int)HostSystemID.Unix, ExternalFileAttributes = unchecked((int)(0xA1FFu << 16)) };
            zip.PutNextEntry(link);
            zip.Write(Encoding.UTF8.GetBytes("/etc"));
            zip.CloseEntry();
        }
        Assert.False(ZipHelper.UnzipFile(ms.ToArray(), outDir));
        Assert.False(File.Exists(outDir + "/link") || Directory.Exists(outDir + "/link"));

        // A link already in the output folder is not written through.
        Directory.CreateDirectory(m_dir + "/elsewhere");
        // The output folder exists at this point because the failed unpack above had already
        // created it; making a link needs its parent folder.
        Directory.CreateSymbolicLink(outDir + "/dir", m_dir + "/elsewhere");
        File.CreateSymbolicLink(outDir + "/file.txt", m_dir + "/elsewhere/target.txt");
        Assert.False(ZipHelper.UnzipFile(RawArchive("dir/x.txt"), outDir));
        Assert.False(ZipHelper.UnzipFile(RawArchive("file.txt"), outDir));
        // Neither link was followed: writing through the second would have created "target.txt"
        // here.
        Assert.Empty(Directory.GetFileSystemEntries(m_dir + "/elsewhere"));
    }

    [Fact]
    public void An_archive_without_folder_entries_unpacks_with_its_folders_made()
    {
        var outDir = m_dir + "/out/";
        // A backslash in an entry name counts as a folder separator, so "e\f.txt" lands in
        // "e/f.txt". Leading "./" segments drop out, and the bare "./" entry adds nothing.
        Assert.True(ZipHelper.UnzipFile(RawArchive("./", "a/b/c.txt", "a/d.txt", "e\\f.txt", "./g.txt"), outDir));
        Assert.Equal("a/b/c.txt", File.ReadAllText(outDir + "a/b/c.txt"));
        Assert.Equal("a/d.txt", File.ReadAllText(outDir + "a/d.txt"));
        // The path was changed but the content was not: it is the entry's stored name, still with
        // its backslash.
        Assert.Equal("e\\f.txt", File.ReadAllText(outDir + "e/f.txt"));
        Assert.True(File.Exists(outDir + "g.txt"));
    }

    [Fact]
    public void A_password_round_trips_and_a_wrong_or_missing_one_fails_without_writing()
    {
        MapsFolder();
        var archive = m_dir + "/secret.zip";
        Assert.True(ZipHelper.Zip([m_dir + "/maps"], archive, "s3cret", null, 6));
        using (var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(archive))
            Assert.All(zip.Cast<ZipEntry>().Where(e => e.IsFile), e => Assert.Equal(256, e.AESKeySize));

        // A missing password has to fail like a wrong one, and not unpack the enciphered bytes as
        // they are.
        foreach (var wrong in new[] { "wrong", null })
        {
            var cb = new UnzipJournal();
            Assert.False(ZipHelper.UnzipFile(archive, m_dir + "/bad", wrong, cb));
            Assert.Equal(new[] { false }, cb.Finished);
            // The output folder may be created, but it must hold no file, not even an empty or
            // partial one.
            Assert.Empty(Directory.GetFiles(m_dir + "/bad", "*", SearchOption.AllDirectories));
        }
        // Uses the byte array form, so the password is checked through that overload as well as
        // through the path.
        Assert.True(ZipHelper.UnzipFile(File.ReadAllBytes(archive), m_dir + "/good", "s3cret"));
        Assert.Equal("beta", File.ReadAllText(m_dir + "/good/maps/inner/b.txt"));

        // Archives made elsewhere with the classic zip cipher open too.
        var ms = new MemoryStream();
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false, Password = "old" })
        {
            zip.PutNextEntry(new ZipEntry("classic.txt"));
            zip.Write("classic"u8);
        }
        Assert.True(ZipHelper.UnzipFile(ms.ToArray(), m_dir + "/classic", "old"));
        Assert.Equal("classic", File.ReadAllText(m_dir + "/classic/classic.txt"));
    }

    public static TheoryData<string> Damages => new() { "garbage", "truncated", "flipped data byte", "flipped enciphered byte", "empty" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_archive_fails_through_the_result_and_the_callback(string damage)
    {
        var payload = new byte[20_000];
        // The fixed seed gives the same bytes in each run, so a damaged case fails or passes the
        // same way every time.
        new Random(7).NextBytes(payload);
        var ms = new MemoryStream();
        string? password = damage.Contains("enciphered") ? "pw" : null;
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false, Password = password })
        {
            // Without compression the archive is a little longer than the 20,000 bytes of data.
            // Byte 10,000, flipped below, therefore falls inside the data and not in a header.
            zip.SetLevel(0);
            zip.PutNextEntry(new ZipEntry("data.bin") { AESKeySize = password is null ? 0 : 256 });
            zip.Write(payload);
        }
        var bytes = ms.ToArray();
        // Garbage is the bare payload with no zip structure, and half an archive has lost the
        // directory at its end. A flipped byte leaves the structure readable, so only the check of
        // the content can find it. The remaining case is an empty array.
        bytes = damage switch
        {
            "garbage" => payload,
            "truncated" => bytes[..(bytes.Length / 2)],
            "flipped data byte" or "flipped enciphered byte" => Flip(bytes, 10_000),
            _ => [],
        };
        var cb = new UnzipJournal();
        var outDir = m_dir + "/out";
        Assert.False(ZipHelper.UnzipFile(new MemoryStream(bytes), outDir, password, cb));
        Assert.Equal(new[] { false }, cb.Finished);
        Assert.False(File.Exists(outDir + "/data.bin")); // no half-written file either
        Assert.Contains(m_f.Lines(LogKind.Error), l => l.StartsWith("[UnzipFile]: "));

        static byte[] Flip(byte[] b, int at)
        {
            // Inverts all eight bits, so the byte is certain to change. The array is altered in
            // place.
            b[at] ^= 0xFF;
            return b;
        }
    }

    [Fact]
    public void A_file_that_cannot_be_opened_for_replacing_is_kept_as_it_was()
    {
        var outDir = m_dir + "/out";
        var kept = Write("out/busy.txt", "old");
        var cb = new UnzipJournal();
        // The file is held open without sharing only for this one call; it must be released before
        // its text is read below.
        using (new FileStream(kept, FileMode.Open, FileAccess.Read, FileShare.None))
            Assert.False(ZipHelper.UnzipFile(RawArchive("busy.txt"), outDir, null, cb));
        Assert.Equal(new[] { false }, cb.Finished);
        Assert.Equal("old", File.ReadAllText(kept));
        Assert.Contains(m_f.Lines(LogKind.Error), l => l.StartsWith("[UnzipFile]: "));
    }

    [Fact]
    public void Missing_inputs_fail_and_the_stream_form_closes_its_stream_and_reads_one_way_streams()
    {
        var cb = new UnzipJournal();
        // The casts choose the overload, since a bare null would fit several.
        Assert.False(ZipHelper.UnzipFile((string?)null, m_dir, null, cb));
        Assert.False(ZipHelper.UnzipFile((byte[]?)null, m_dir, null, cb));
        Assert.False(ZipHelper.UnzipFile((Stream?)null, m_dir, null, cb));
        Assert.False(ZipHelper.UnzipFile(RawArchive("a.txt"), "", null, cb));
        Assert.False(ZipHelper.UnzipFile(m_dir + "/no-such.zip", m_dir + "/out", null, cb));
        // Each of the five calls reports its failure once, even those that stop at a missing
        // argument before any archive is opened.
        Assert.Equal(new[] { false, false, false, false, false }, cb.Finished);

        var stream = new OneWay(RawArchive("one/way.txt"));
        Assert.True(ZipHelper.UnzipFile(stream, m_dir + "/out"));
        // The stream form takes ownership: the caller's stream is closed when the call returns.
        Assert.True(stream.Closed);
        Assert.Equal("one/way.txt", File.ReadAllText(m_dir + "/out/one/way.txt"));
    }

    /// <summary>
    /// A stream that can only be read forward, like one from a network. Length, Position and Seek
    /// throw, so an unpack that relied on seeking in it would fail.
    /// </summary>
    private sealed class OneWay(byte[] bytes) : Stream
    {
        private readonly MemoryStream m_inner = new(bytes);
        public bool Closed;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => m_inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        protected override void Dispose(bool disposing)
        {
            // Close and Dispose both arrive here, so the flag is set whichever of them the unpack
            // uses.
            Closed = true;
            base.Dispose(disposing);
        }
    }
}
