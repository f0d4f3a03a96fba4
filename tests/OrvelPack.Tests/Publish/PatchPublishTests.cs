/*
 * Publishes successive versions of a small content folder and checks the binary patches made
 * between them: which files get one, what patches.txt lists, how the files are served, verified,
 * kept in a history and counted by diff. A test edits a content file, calls Publish with earlier
 * folders or a history, then reads the enciphered index with Index. AssertPatchGives applies a
 * patch to the old stored file and compares the result with the new one. Publish insists on
 * success, so cases that expect a refusal call Publisher.Publish directly.
 */
using System.Security.Cryptography;
using System.Text;
using VOKRA;

namespace OrvelPack.Tests;

public sealed class PatchPublishTests : IDisposable
{
    /// <summary>
    /// Both constants serve as the path below the content folder and as the logical name of the
    /// published record, which is why they can be passed to WriteContent and to Record.
    /// </summary>
    private const string Texture = "UISpine/ui/prefabs/loginpanel.orvel3d";
    private const string Level = "SceneSpine/data.orvel3d";

    private readonly PackFixture _f = new();

    public PatchPublishTests()
    {
        // Replaces the fixture's few words of text, since a patch counts only if it is clearly
        // smaller than the file it replaces.
        _f.WriteContent(Texture, BigText(1));
        _f.WriteContent(Level, BigText(2));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>About 200 KB of text that does not compress into itself.</summary>
    private static string BigText(int seed)
    {
        // Base64 turns 3 bytes into 4 characters, so 150,000 bytes give 200,000 characters. The
        // seed makes the text repeatable: tests call BigText(1) again to get the earlier version
        // back.
        var bytes = new byte[150_000];
        new Random(seed).NextBytes(bytes);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// Overwrites in place and keeps the length. With position 90,000 and a replacement of 27
    /// characters, characters 0 to 89,999 and those from 90,027 on stay as they were. The
    /// replacement must end within the text, or the last range throws.
    /// </summary>
    private static string Edited(string text, int at, string replacement) => text[..at] + replacement + text[(at + replacement.Length)..];

    private string Dir(int version) => Path.Combine(_f.Root, "v" + version);

    /// <summary>
    /// The version number also picks the output folder, so each version lands in its own unless a
    /// test builds the options itself. The callback adds settings such as Previous or HistoryDir.
    /// </summary>
    private PublishResult Publish(int version, Func<PublishOptions, PublishOptions>? with = null)
    {
        var options = _f.Options(Dir(version), version);
        var result = Publisher.Publish(with is null ? options : with(options), _f.CopyBuild);
        Assert.True(result.Success, string.Join("\n", result.Errors));
        return result;
    }

    private List<PatchEntry> Index(string dir)
    {
        // A null list means the index could not be read; the fault text then becomes the assertion
        // message.
        var entries = new PackCipher(_f.Keys).ReadPatchIndex(File.ReadAllBytes(Path.Combine(dir, PatchIndex.FileName)), out var fault);
        Assert.True(entries is not null, fault);
        return entries!;
    }

    /// <summary>
    /// Single also fails the test when a logical name is absent or listed twice.
    /// </summary>
    private static ManifestRecord Record(PublishResult published, string logical) => published.Records.Single(r => r.LogicalName == logical);

    private static byte[] Stored(string dir, string name) => File.ReadAllBytes(Path.Combine(dir, "Asset", name));

    /// <summary>Asserts the patch turns the old stored file into the new one, as a client applies it.</summary>
    private static void AssertPatchGives(string oldDir, ManifestRecord old, string newDir, ManifestRecord target, PatchEntry entry)
    {
        // The patch's stored name is derived from the checksums of the target and the base, so one
        // target can have a separate patch for each earlier version.
        Assert.Equal((target.StoredName, old.Checksum, PatchIndex.PatchStoredName(target.Checksum, old.Checksum)), (entry.TargetStoredName, entry.BaseMd5, entry.PatchStoredName));
        var patch = Stored(newDir, entry.PatchStoredName);
        // Size and checksum in the entry describe the patch file, not the file it produces.
        Assert.Equal((entry.PatchSize, entry.PatchMd5), (patch.LongLength, Convert.ToHexStringLower(MD5.HashData(patch))));
        using var result = new MemoryStream();
        PatchCodec.Apply(Path.Combine(oldDir, "Asset", old.StoredName), new MemoryStream(patch), target.Size, result);
        Assert.Equal(Stored(newDir, target.StoredName), result.ToArray());
    }

    [Fact]
    public void A_slightly_changed_file_gets_a_patch_and_a_rewritten_one_does_not()
    {
        var v1 = Publish(1001);
        _f.WriteContent(Texture, Edited(BigText(1), 90_000, "a new corner of the texture"));
        _f.WriteContent(Level, BigText(3));
        // Previous must name the folder of v1, because its stored files are the bases the patches
        // are computed from.
        var v2 = Publish(1002, o => o with { Previous = [Dir(1001)] });

        var entry = Assert.Single(Index(Dir(1002)));
        AssertPatchGives(Dir(1001), Record(v1, Texture), Dir(1002), Record(v2, Texture), entry);
        // Under 5 % of the whole file; the edit touched 27 of 200,000 characters.
        Assert.True(entry.PatchSize < Record(v2, Texture).Size / 20, $"patch of {entry.PatchSize} bytes");
        // The rewritten level and the two manifest bundles (whose listed names did not change) give nothing to patch
        // or a patch over half their size.
        Assert.Equal(1, v2.PatchBases);
        // At least the level, whose text was replaced from another seed, has a patch too large to
        // keep.
        Assert.True(v2.Patches.OverShare >= 1);

        // version.json names the index, and the client's own strict reader takes it with the deployment's keys.
        var bytes = File.ReadAllBytes(Path.Combine(Dir(1002), PatchIndex.FileName));
        var client = VersionJsonInfo.Parse(File.ReadAllText(Path.Combine(Dir(1002), "version.json")))!;
        Assert.True(client.PatchesMatch(bytes));
        // ReadStrict is given no keys, so the deployment's settings are put into the static
        // AppConst before the call.
        AppConst.Apply(_f.Keys.Settings);
        Assert.Equal([entry], PatchIndex.ReadStrict(bytes, out _));
        Assert.True(Verifier.Verify(Dir(1002), _f.Keys).Success);

        // A share of 0.01 % keeps nothing: no patches.txt, no tie, and a stale index of the folder is removed.
        File.Copy(Path.Combine(Dir(1002), PatchIndex.FileName), Path.Combine(Dir(1001), PatchIndex.FileName));
        _f.WriteContent(Texture, Edited(BigText(1), 10_000, "another corner"));
        // Version 1003 is written over the folder of 1001, where the copied index now lies.
        // PatchShare is a fraction here, while the command line takes a percentage: for a file of
        // 200,000 bytes, 0.0001 leaves room for 20 bytes.
        var none = Publisher.Publish(_f.Options(Dir(1001), 1003) with { Previous = [Dir(1002)], PatchShare = 0.0001 }, _f.CopyBuild);
        Assert.True(none.Success, string.Join("\n", none.Errors));
        Assert.Empty(none.Patches.Entries);
        Assert.False(File.Exists(Path.Combine(Dir(1001), PatchIndex.FileName)));
        // With no index written, version.json must not refer to one either.
        Assert.False(VersionJsonInfo.Parse(File.ReadAllText(Path.Combine(Dir(1001), "version.json")))!.TiesPatches);
    }

    [Fact]
    public async Task The_local_CDN_serves_the_patch_index_and_the_patches()
    {
        Publish(1001);
        _f.WriteContent(Texture, Edited(BigText(1), 5000, "served"));
        Publish(1002, o => o with { Previous = [Dir(1001)] });
        var entry = Index(Dir(1002)).Single();
        using var cdn = new LocalCdn(new LocalCdnOptions { Root = Dir(1002) });
        cdn.Start();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        // The query string must not keep the server from finding the file.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Dir(1002), PatchIndex.FileName)), await http.GetByteArrayAsync(cdn.BaseUrl + PatchIndex.FileName + "?v=1002"));
        // A stored name is turned into its URL form before it is appended to the address.
        Assert.Equal(Stored(Dir(1002), entry.PatchStoredName), await http.GetByteArrayAsync(cdn.BaseUrl + "Asset/" + StoredNameRule.UrlPath(entry.PatchStoredName)));
    }

    [Fact]
    public void Each_earlier_version_gives_its_own_base_and_the_history_keeps_only_the_newest()
    {
        var history = Path.Combine(_f.Root, "history");
        // No Previous is given in this test, so the bases can come only from the history folder.
        PublishOptions WithHistory(PublishOptions o) => o with { HistoryDir = history, HistoryKeep = 2 };
        var v1 = Publish(1001, WithHistory);
        _f.WriteContent(Texture, Edited(BigText(1), 30_000, "second version"));
        var v2 = Publish(1002, WithHistory);
        // Keeps the second edit and adds a third, so the patch from 1001 has to cover two changed
        // places and the patch from 1002 one.
        _f.WriteContent(Texture, Edited(Edited(BigText(1), 30_000, "second version"), 120_000, "third version"));
        var v3 = Publish(1003, WithHistory);

        var patches = Index(Dir(1003)).Where(e => e.TargetStoredName == Record(v3, Texture).StoredName).ToList();
        Assert.Equal(2, patches.Count);
        // The base checksum is how the right patch is picked for a given old file, as both entries
        // share the same target.
        AssertPatchGives(Dir(1001), Record(v1, Texture), Dir(1003), Record(v3, Texture), patches.Single(p => p.BaseMd5 == Record(v1, Texture).Checksum));
        AssertPatchGives(Dir(1002), Record(v2, Texture), Dir(1003), Record(v3, Texture), patches.Single(p => p.BaseMd5 == Record(v2, Texture).Checksum));
        // Both 1001 and 1002 were bases although the history keeps two versions: 1001 is dropped
        // only after it has been used for 1003.
        Assert.Equal(2, v3.PatchBases);

        // Two versions kept; the stored files only the dropped one listed are gone, shared ones stay once.
        Assert.Equal(["1002", "1003", "Asset"], Directory.GetDirectories(history).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var pool = Directory.EnumerateFiles(Path.Combine(history, "Asset"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(history, "Asset"), f).Replace('\\', '/')).Order().ToList();
        // Distinct is needed because the level did not change, so 1002 and 1003 list the same
        // stored file, which the pool holds once.
        Assert.Equal(v2.Records.Concat(v3.Records).Select(r => r.StoredName).Distinct().Order(), pool);
        Assert.DoesNotContain(Record(v1, Texture).StoredName, pool);
    }

    [Fact]
    public void A_previous_folder_that_is_missing_or_a_history_inside_the_publication_is_an_error_and_a_changed_file_gives_no_base()
    {
        var missing = Publisher.Publish(_f.Options(Dir(1002), 1002) with { Previous = [Path.Combine(_f.Root, "nowhere")] }, _f.CopyBuild);
        Assert.Contains(missing.Errors, e => e.Contains("previous publication not found"));
        // The error comes before any output: not even the publication folder is created.
        Assert.False(Directory.Exists(Dir(1002)));

        // A history in (or around) the publication folder would prune published files: refused, nothing written.
        foreach (var overlapping in new[] { Dir(1002), Path.Combine(Dir(1002), "history"), _f.Root })
        {
            // The three cases are the same folder, a folder inside it and a folder around it.
            var refused = Publisher.Publish(_f.Options(Dir(1002), 1002) with { HistoryDir = overlapping }, _f.CopyBuild);
            Assert.Contains(refused.Errors, e => e.Contains("overlaps the publication folder"));
            Assert.False(File.Exists(Path.Combine(Dir(1002), Manifest.FileName)));
        }

        var v1 = Publish(1001);
        // One extra byte makes the stored file differ from its record in files.txt. It may then
        // not serve as a base, since clients hold the listed file and a patch from other bytes
        // would not fit it.
        File.AppendAllText(Path.Combine(Dir(1001), "Asset", Record(v1, Texture).StoredName), "x");
        _f.WriteContent(Texture, Edited(BigText(1), 1000, "changed"));
        var v2 = Publish(1002, o => o with { Previous = [Dir(1001)] });
        // Publish has already asserted success, so the altered file costs a patch and a warning,
        // not the publication.
        Assert.Contains(v2.Warnings, w => w.Contains("not the one its files.txt lists"));
        // The texture was the only content edited, so without its base there is nothing to list
        // and no index is written.
        Assert.False(File.Exists(Path.Combine(Dir(1002), PatchIndex.FileName)));
    }

    /// <summary>
    /// The first string selects the damage in the test's switch; the second is a part of the fault
    /// that must be reported.
    /// </summary>
    public static TheoryData<string, string> VerifyFaults => new()
    {
        { "patch missing", "missing" },
        { "patch corrupt", "checksum" },
        { "patch shorter", "size" },
        { "index changed after signing", "does not match files.txt, version.json and patches.txt (changed after signing?)" },
        { "index in the clear", "does not decipher" },
        { "target unknown", "the target is not a stored name of files.txt" },
        { "index removed", "format 2 signs a patches.txt, and there is none" },
    };

    [Theory]
    [MemberData(nameof(VerifyFaults))]
    public void Verify_checks_the_patches_and_the_format_2_signature(string name, string expected)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Publish(1001);
        _f.WriteContent(Texture, Edited(BigText(1), 50_000, "edit"));
        Publish(1002, o => o with { Previous = [Dir(1001)], SignKey = key });
        var dir = Dir(1002);
        // Verified once before the damage, so that a fault found later is known to come from it.
        // The one key object both signs and checks.
        var clean = Verifier.Verify(dir, _f.Keys, publicKey: key);
        Assert.True(clean.Success, string.Join("\n", clean.Faults));
        Assert.Equal((2, 1), (clean.Signature!.Format, clean.Patches));

        var indexPath = Path.Combine(dir, PatchIndex.FileName);
        // Read while the index is intact, because the cases below overwrite or delete it but still
        // need the entry's fields.
        var entry = Index(dir).Single();
        var patchPath = Path.Combine(dir, "Asset", entry.PatchStoredName);
        var cipher = new PackCipher(_f.Keys);
        // Rebuilds an index line in its field order and enciphers it, so that a changed entry
        // still deciphers and reaches the later checks.
        string Line(PatchEntry e) => cipher.EncryptLine($"{e.TargetStoredName}|{e.BaseMd5}|{e.PatchStoredName}|{e.PatchSize}|{e.PatchMd5}");
        switch (name)
        {
            case "patch missing": File.Delete(patchPath); break;
            // Flips one bit and keeps the length, so the size still matches and the checksum has
            // to catch it.
            case "patch corrupt": var bytes = File.ReadAllBytes(patchPath); bytes[^3] ^= 1; File.WriteAllBytes(patchPath, bytes); break;
            case "patch shorter": File.WriteAllBytes(patchPath, File.ReadAllBytes(patchPath)[..^1]); break;
            // The line carries the same valid entry, so the fault has to come from comparing the
            // file with what was signed.
            case "index changed after signing": File.WriteAllText(indexPath, Line(entry) + "\n"); break;
            case "index in the clear": File.WriteAllText(indexPath, $"{entry.TargetStoredName}|{entry.BaseMd5}|{entry.PatchStoredName}|{entry.PatchSize}|{entry.PatchMd5}"); break;
            case "target unknown": File.WriteAllText(indexPath, Line(entry with { TargetStoredName = "other.bundle" })); break;
            case "index removed": File.Delete(indexPath); break;
        }
        var result = Verifier.Verify(dir, _f.Keys, publicKey: key);
        Assert.False(result.Success);
        // One matching fault is enough, as a single damage can break several rules; a rewritten
        // index, for instance, also no longer matches the signature.
        Assert.Contains(result.Faults, f => f.Contains(expected));
    }

    [Fact]
    public void Diff_prints_for_each_earlier_version_the_bytes_whole_and_with_patches()
    {
        var v1 = Publish(1001);
        _f.WriteContent(Texture, Edited(BigText(1), 30_000, "second"));
        var v2 = Publish(1002);
        _f.WriteContent(Texture, Edited(Edited(BigText(1), 30_000, "second"), 100_000, "third"));
        // A file without any earlier version, so it has no base and must be counted whole next to
        // the patched texture.
        _f.WriteContent("UISpine/ui/prefabs/shop.orvel3d", "a new panel");
        var v3 = Publish(1003, o => o with { Previous = [Dir(1001), Dir(1002)] });
        var index = Index(Dir(1003));

        var output = new StringWriter();
        // The first folder and the one after --previous are both old versions compared with 1003,
        // so the output has a line for each.
        Assert.Equal(0, CliProcess.Run(["diff", Dir(1001), Dir(1003), "--previous", Dir(1002), "--deployment", _f.WriteDeploymentFile()], output, new StringWriter()));
        // Trimming removes the carriage return that a line ends with on Windows; the check below
        // compares whole lines.
        var lines = output.ToString().Split('\n', StringSplitOptions.TrimEntries);
        foreach (var (old, dir) in new[] { (v1, Dir(1001)), (v2, Dir(1002)) })
        {
            var diff = PublicationDiff.Compare(dir, Dir(1003), _f.Keys);
            // Keeps the patches this old version can use: the base is a file it has, and the
            // target is what the same logical name became in v3. The checksum is tested first, so
            // Record is looked up only for a file that is a base.
            var patched = index.Where(e => old.Records.Any(r => e.BaseMd5 == r.Checksum && Record(v3, r.LogicalName).StoredName == e.TargetStoredName)).ToList();
            Assert.NotEmpty(patched);
            var patchedTargets = patched.Select(p => p.TargetStoredName).ToHashSet();
            // Counts the patch size where the download has a patch and the full size elsewhere,
            // worked out from the index independently of the diff's own total.
            var expected = diff.Downloads.Sum(r => patchedTargets.Contains(r.StoredName) ? patched.Single(p => p.TargetStoredName == r.StoredName).PatchSize : r.Size);
            Assert.Equal((expected, patched.Count), (diff.DownloadBytesWithPatches, diff.PatchedDownloads));
            Assert.True(diff.DownloadBytesWithPatches < diff.DownloadBytes / 2);
            Assert.Contains($"client on resVer {diff.OldResVer} ({dir}): {diff.Downloads.Count} files, {diff.DownloadBytes} bytes whole; with patches {expected} bytes ({patched.Count} of the files as patches)", lines);
        }
    }

    [Fact]
    public void The_command_line_publishes_with_previous_and_history_and_reports_the_patches()
    {
        // The command line runs the real bundle build, so the content is a real content folder.
        var content = Path.Combine(_f.Root, "real-content");
        Directory.CreateDirectory(Path.Combine(content, "Data"));
        File.WriteAllText(Path.Combine(content, "Data", "Table.txt"), BigText(5));
        var history = Path.Combine(_f.Root, "history");
        // The extra arguments come last, after the options that every publish needs. Each call
        // writes the deployment file again with the same text.
        string[] Args(int version, params string[] more) =>
        [
            "publish", "--content", content, "--logic", _f.Logic, "--out", Dir(version), "--res-version", version.ToString(),
            "--deployment", _f.WriteDeploymentFile(), "--build-dir", _f.BuildDir, .. more,
        ];
        var error = new StringWriter();
        Assert.True(CliProcess.Run(Args(1001), new StringWriter(), error) == 0, error.ToString());
        File.WriteAllText(Path.Combine(content, "Data", "Table.txt"), Edited(BigText(5), 70_000, "edited"));
        var output = new StringWriter();
        // The history folder does not exist yet, so the publication given with --previous is the
        // only source of bases, hence the "1 earlier publications" expected next.
        Assert.True(CliProcess.Run(Args(1002, "--previous", Dir(1001), "--history", history, "--history-keep", "3", "--patch-share", "40"), output, error) == 0, error.ToString());
        // The leading [1-9] demands at least one patch; a plain \d+ would also accept 0.
        Assert.Matches(@"[1-9]\d* patches, \d+ bytes, from 1 earlier publications \(\d+ not smaller than 40", output.ToString());
        Assert.NotEmpty(Index(Dir(1002)));
        Assert.True(File.Exists(Path.Combine(history, "1002", "files.txt")));
        output = new StringWriter();
        Assert.Equal(0, CliProcess.Run(["verify", Dir(1002), "--deployment", _f.WriteDeploymentFile()], output, error));
        Assert.Matches(@"ok: \d+ records, \d+ bytes, [1-9]\d* patches", output.ToString());

        // A value out of range ends with exit code 2. The error writer is shared by the runs in
        // this test, so the message is searched for in the collected text.
        Assert.Equal(2, CliProcess.Run(Args(1003, "--patch-share", "0"), new StringWriter(), error));
        Assert.Contains("--patch-share must be from 1 to 100, not 0", error.ToString());
    }
}
