/*
 * Checks what Verifier.Verify reports about a published folder: nothing for an untouched one, and
 * a specific fault for each kind of damage. The constructor publishes version 1001 into "cdn"
 * under the fixture's root; a test then damages that copy on disk and verifies it. The two
 * theories take a case name and the expected text from a table and turn the name into an action in
 * a switch, so table and switch must change together. Line numbers and fault counts rest on the
 * publication holding eight records. The last test goes through the command line instead of
 * calling the verifier.
 */
namespace OrvelPack.Tests;

/// <summary>
/// xUnit creates a new instance for each test and each theory case, so every case damages a
/// publication of its own.
/// </summary>
public sealed class VerifyTests : IDisposable
{
    private readonly PackFixture _f = new();
    private readonly string _dir;
    /// <summary>
    /// The records as published. Tests derive changed lists from it and write those to files.txt,
    /// while this list stays as it was. Its order matters: "stored-twice" reuses entry 0 and
    /// expects a stored name that begins with Dll/HotUpdate.dll.
    /// </summary>
    private readonly List<ManifestRecord> _records;

    public VerifyTests()
    {
        _dir = Path.Combine(_f.Root, "cdn");
        _records = _f.Publish(_dir, 1001).Records;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Stored names differ from logical ones, so a file on disk has to be found through its record.
    /// Single throws if the logical name is absent or occurs twice.
    /// </summary>
    private string AssetOf(string logical) => Path.Combine(_dir, "Asset", _records.Single(r => r.LogicalName == logical).StoredName);

    [Fact]
    public void Accepts_a_fresh_publication()
    {
        var result = Verifier.Verify(_dir, _f.Keys);
        Assert.True(result.Success, string.Join("\n", result.Faults));
        Assert.Equal(8, result.Records);
    }

    /// <summary>
    /// Case name, then a part of the one fault it must cause. A name without a case in the switch
    /// leaves the publication intact, and the test then fails because verification succeeds.
    /// </summary>
    public static TheoryData<string, string> Tampering => new()
    {
        { "flip-byte", "checksum" },
        { "truncate", "size 3, listed" },
        { "delete", "missing" },
        { "version-json", "version.json: not valid JSON" },
        { "version-type", "\"resVer\" must be an integer" },
        { "version-comment", "version.json: not valid JSON" },
        { "manifest-line", "files.txt line 9: not a record" },
        { "manifest-escape", "is not a relative path" },
        { "logic-missing", "Dll/HotUpdate.dll.bytes: not listed" },
        { "bundle-missing", "UISpine/UISpine: lists ui/prefabs/loginpanel.orvel3d, which files.txt does not have" },
        { "bundle-garbage", "UISpine/ui/prefabs/loginpanel.orvel3d: not a bundle the engine can decode" },
        { "bundle-renamed", "UISpine/ui/prefabs/loginpanel.orvel3d: the file holds bundle \"other.orvel3d\"" },
        { "line-twice", "files.txt line 9: repeats the record of line" },
        { "stored-twice", "files.txt line 9: stored name \"Dll/HotUpdate.dll." },
        { "logical-twice", "files.txt line 9: logical name \"SceneSpine/data.orvel3d\" occurs twice" },
        { "line-in-clear", "files.txt line 9: not a record: it does not decipher" },
        { "size-over-limit", "files.txt line 9: size 2147483648 is above the client's limit of 2147483647 bytes" },
        { "size-too-long", "files.txt line 9: size 99999999999999999999 is above the client's limit" },
        { "manifest-bundle-missing", "UISpine/UISpine: manifest bundle not listed in files.txt; the client cannot find the 1 bundle listed under UISpine/ without it" },
        { "version-missing", "version.json: missing" },
        { "version-zero", "version.json: \"resVer\" must be above 0, not 0" },
        { "version-negative", "version.json: \"resVer\" must be above 0, not -3" },
        { "version-key-twice", "version.json: \"resVer\" is given twice" },
        { "version-surrogate", "version.json: \"ip\" is not valid text" },
        { "version-surrogate-key", "version.json: a key is not valid text" },
    };

    /// <summary>Puts other (plain) bytes in place of a resource, enciphered, with a record that matches them.</summary>
    private void Replace(string logical, byte[] plain)
    {
        // Checksum and size are taken from the enciphered bytes, since those are what lies on
        // disk. With both matching, the fault has to come from the content itself. The stored name
        // is kept.
        var bytes = plain.Select(b => (byte)(b ^ _f.Keys.CipherKey)).ToArray();
        File.WriteAllBytes(AssetOf(logical), bytes);
        var records = _records.Select(r => r.LogicalName == logical ? r with { Checksum = FileDigest.Md5Hex(bytes), Size = bytes.Length } : r);
        Manifest.Write(Path.Combine(_dir, "files.txt"), records, _f.Keys);
    }

    private void AppendRecord(ManifestRecord record) =>
        Manifest.Write(Path.Combine(_dir, "files.txt"), _records.Append(record), _f.Keys);

    /// <summary>
    /// One act of tampering must give exactly one fault, without follow-on faults. "logical-twice",
    /// for example, names a stored file X/other that does not exist, yet only the repeated logical
    /// name may be reported.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tampering))]
    public void Rejects_a_tampered_publication_with_one_line_per_fault(string tamper, string expected)
    {
        var manifestPath = Path.Combine(_dir, "files.txt");
        switch (tamper)
        {
            case "flip-byte":
                var path = AssetOf("UISpine/ui/prefabs/loginpanel.orvel3d");
                var bytes = File.ReadAllBytes(path);
                // Inverting the bits is sure to change the byte and keeps the length, so the
                // checksum differs while the size still matches.
                bytes[0] ^= 0xFF;
                File.WriteAllBytes(path, bytes);
                break;
            case "truncate": File.WriteAllBytes(AssetOf("UISpine/UISpine"), [1, 2, 3]); break;
            case "delete": File.Delete(AssetOf("SceneSpine/data.orvel3d")); break;
            case "version-json": File.WriteAllText(Path.Combine(_dir, "version.json"), "{ \"resVer\": "); break;
            case "version-type": File.WriteAllText(Path.Combine(_dir, "version.json"), """{ "resVer": "1001" }"""); break;
            case "version-comment": File.WriteAllText(Path.Combine(_dir, "version.json"), "{ \"resVer\": 1001 // newest\n}"); break;
            case "manifest-line": File.AppendAllText(manifestPath, "\ngarbage"); break;
            case "manifest-escape":
                // Seen from the Asset folder, this stored name climbs two levels, past the
                // publication, into the fixture's root.
                Manifest.Write(manifestPath, _records.Append(new ManifestRecord("../../outside", "X/outside", "00", 0)), _f.Keys);
                break;
            case "logic-missing":
                Manifest.Write(manifestPath, _records.Where(r => r.LogicalName != "Dll/HotUpdate.dll.bytes"), _f.Keys);
                break;
            case "bundle-missing":
                // The bundle's file stays on disk and UISpine/UISpine still lists it; only its
                // record goes.
                Manifest.Write(manifestPath, _records.Where(r => r.LogicalName != "UISpine/ui/prefabs/loginpanel.orvel3d"), _f.Keys);
                break;
            // Index 5 is the sixth line. It is copied as it stands, still enciphered, so it
            // deciphers to an exact repeat of that record.
            case "line-twice": File.AppendAllText(manifestPath, "\n" + File.ReadAllLines(manifestPath)[5]); break;
            case "stored-twice": AppendRecord(_records[0] with { LogicalName = "X/other" }); break;
            case "logical-twice": AppendRecord(new ManifestRecord("X/other", "SceneSpine/data.orvel3d", "00", 0)); break;
            // The line has the four fields of a proper record but is not enciphered, so the fault
            // must be about deciphering and not about its form.
            case "line-in-clear": File.AppendAllText(manifestPath, "\nX/x.orvel3d|X/x.orvel3d|00|0"); break;
            // One above int.MaxValue, the smallest size that breaks the limit.
            case "size-over-limit": AppendRecord(new ManifestRecord("X/big", "X/big", "00", 2147483648)); break;
            // Twenty digits exceed even ulong's 18446744073709551615, so the record is built as
            // text and enciphered directly.
            case "size-too-long": File.AppendAllText(manifestPath, "\n" + _f.Encipher("X/big|X/big|00|99999999999999999999")); break;
            case "manifest-bundle-missing":
                Manifest.Write(manifestPath, _records.Where(r => r.LogicalName != "UISpine/UISpine"), _f.Keys);
                break;
            case "version-missing": File.Delete(Path.Combine(_dir, "version.json")); break;
            case "version-zero": File.WriteAllText(Path.Combine(_dir, "version.json"), """{ "resVer": 0 }"""); break;
            case "version-negative": File.WriteAllText(Path.Combine(_dir, "version.json"), """{ "resVer": -3 }"""); break;
            case "version-key-twice": File.WriteAllText(Path.Combine(_dir, "version.json"), """{ "resVer": 1001, "ip": "", "resVer": 1002 }"""); break;
            case "version-surrogate": File.WriteAllText(Path.Combine(_dir, "version.json"), """{ "resVer": 1001, "ip": "\uD800" }"""); break;
            case "version-surrogate-key": File.WriteAllText(Path.Combine(_dir, "version.json"), """{ "resVer": 1001, "\uDC00x": 1 }"""); break;
            case "bundle-garbage": Replace("UISpine/ui/prefabs/loginpanel.orvel3d", "not a bundle"u8.ToArray()); break;
            case "bundle-renamed":
                // This is a well-formed bundle, so it decodes, and only the name inside it
                // disagrees with the record.
                Replace("UISpine/ui/prefabs/loginpanel.orvel3d", Orvel.AssetBundleWriter.Write("other.orvel3d",
                    [new Orvel.BundleEntry("x", Orvel.AssetKind.Text, Orvel.AssetPayloads.Text([1]))]));
                break;
        }

        var result = Verifier.Verify(_dir, _f.Keys);

        Assert.False(result.Success);
        Assert.Single(result.Faults);
        Assert.Contains(expected, result.Faults[0]);
    }

    /// <summary>
    /// A linked file is refused wherever it leads, while a linked folder is accepted as long as its
    /// target stays inside the publication. The counts follow from the records behind the link: two
    /// under UISpine, eight under Asset.
    /// </summary>
    public static TheoryData<string, string, int> Links => new()
    {
        // case, what each fault says, faults (one per record behind the link)
        { "file-to-copy-inside", "is a link; a stored file must be a plain file", 1 },
        { "file-to-copy-outside", "is a link; a stored file must be a plain file", 1 },
        { "folder-to-outside", "lies outside the folder once links are resolved", 2 },
        { "asset-folder-to-outside", "lies outside the folder once links are resolved", 8 },
        { "folder-looping", "lies outside the folder once links are resolved (the links loop)", 2 },
        { "folder-to-inside", "", 0 },
    };

    /// <summary>Moves a folder of the publication elsewhere and leaves a link to it in its place.</summary>
    private void MoveBehindLink(string relative, string target)
    {
        var link = Path.Combine(_dir, relative);
        // Directory.Move needs the target's parent to exist, and the old name must be free before
        // the link can take it, so these steps keep their order.
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        Directory.Move(link, target);
        Directory.CreateSymbolicLink(link, target);
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void Stored_files_that_are_links_or_lead_outside_the_folder_are_faults(string tamper, string expected, int count)
    {
        var login = AssetOf("UISpine/ui/prefabs/loginpanel.orvel3d");
        switch (tamper)
        {
            case "file-to-copy-inside":
            case "file-to-copy-outside":
                // The publication is a subfolder of the fixture's root, so a copy placed in the
                // root lies outside it. The content is unchanged either way, which leaves the link
                // as the only thing wrong.
                var copy = Path.Combine(tamper.EndsWith("inside") ? _dir : _f.Root, "copy.bin");
                File.Move(login, copy);
                File.CreateSymbolicLink(login, copy);
                break;
            case "folder-to-outside": MoveBehindLink("Asset/UISpine", Path.Combine(_f.Root, "elsewhere", "UISpine")); break;
            case "asset-folder-to-outside": MoveBehindLink("Asset", Path.Combine(_f.Root, "elsewhere", "Asset")); break;
            case "folder-looping":
                Directory.Delete(Path.Combine(_dir, "Asset", "UISpine"), true);
                // A relative target is resolved from the folder that holds the link, so this link
                // points to itself.
                Directory.CreateSymbolicLink(Path.Combine(_dir, "Asset", "UISpine"), "UISpine");
                break;
            case "folder-to-inside": MoveBehindLink("Asset/UISpine", Path.Combine(_dir, "store", "UISpine")); break;
        }

        var result = Verifier.Verify(_dir, _f.Keys);

        // Assert.All passes on an empty list, so for "folder-to-inside" this count is the whole
        // check.
        Assert.Equal(count, result.Faults.Count);
        Assert.All(result.Faults, f => Assert.Contains(expected, f));
    }

    [Fact]
    public void A_bundle_that_its_manifest_does_not_list_is_a_fault()
    {
        // The constructor has already published to "cdn", so this test needs a second folder, and
        // the bundle must be marked as unlisted before Publish runs.
        var dir = Path.Combine(_f.Root, "cdn2");
        _f.Unlisted.Add("ui/prefabs/loginpanel.orvel3d");
        _f.Publish(dir, 1001);

        var result = Verifier.Verify(dir, _f.Keys);

        Assert.Equal(["UISpine/ui/prefabs/loginpanel.orvel3d: listed in files.txt but not in the manifest UISpine/UISpine"], result.Faults);
    }

    /// <summary>
    /// The changed key has the same length as the one it replaces. Only the record faults are
    /// counted, one for each of the eight records; other faults may accompany them.
    /// </summary>
    [Fact]
    public void Wrong_keys_are_reported_as_unreadable_records()
    {
        var result = Verifier.Verify(_dir, DeploymentKeys.Parse(PackFixture.DeploymentJson.Replace("k3yAbC12", "other123"), "other"));
        Assert.Equal(8, result.Faults.Count(f => f.Contains("not a record")));
    }

    /// <summary>
    /// Faults are expected on standard output, their total on standard error, and the exit code is
    /// 1.
    /// </summary>
    [Fact]
    public void Command_exits_non_zero_and_prints_the_fault()
    {
        File.Delete(AssetOf("SceneSpine/data.orvel3d"));
        var output = new StringWriter();
        var error = new StringWriter();

        var code = CliProcess.Run(["verify", _dir, "--deployment", _f.WriteDeploymentFile()], output, error);

        Assert.Equal(1, code);
        Assert.Contains("(SceneSpine/data.orvel3d): missing", output.ToString());
        Assert.Contains("1 faults", error.ToString());
    }
}
