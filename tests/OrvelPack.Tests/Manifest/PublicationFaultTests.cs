/*
 * Checks that the verify and diff commands turn a broken publication into fault lines and an exit
 * code. The constructor publishes v1 and v2, and the tests then alter v2 (by name through Apply,
 * by seeded mutation, or by copying a file) and leave v1 as the intact old side. Verify and Diff
 * go through Run, which hands the command in-memory writers and returns its exit code with both
 * texts. An exception thrown by a command is not caught here, so it fails the test by itself.
 */
namespace OrvelPack.Tests;

/// <summary>Damaged "files.txt" and "version.json" through both commands that read them.</summary>
public sealed class PublicationFaultTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so damage done in one case
    /// cannot reach the next.
    /// </summary>
    private readonly PackFixture _f = new();
    private readonly string _old;
    private readonly string _new;
    private readonly string _deployment;

    public PublicationFaultTests()
    {
        _old = Path.Combine(_f.Root, "v1");
        _new = Path.Combine(_f.Root, "v2");
        _f.Publish(_old, 1001);
        // Written between the two publishes, so that v2 has content v1 lacks and the pair is a
        // normal update until a test alters it.
        _f.WriteContent("UISpine/ui/prefabs/shop.orvel3d", "shop");
        _f.Publish(_new, 1002);
        // Holds the same JSON the fixture's keys are parsed from, so the commands can decipher
        // what was published.
        _deployment = _f.WriteDeploymentFile();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The first string selects a case in Apply. The line number 10 is that of a line appended to
    /// v2's manifest, so adding or removing content in the constructor shifts it.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        // damage to the newer publication, what the fault line says
        { "line-twice", "files.txt line 10: repeats the record of line 1" },
        { "line-in-clear", "files.txt line 10: not a record: it does not decipher" },
        { "manifest-binary", "files.txt line 1: not a record" },
        { "manifest-missing", "files.txt: missing" },
        { "size-over-limit", "size 4294967296 is above the client's limit" },
        { "version-surrogate", "version.json: \"backstage\" is not valid text" },
        { "version-key-twice", "version.json: \"isShow\" is given twice" },
        { "version-zero", "version.json: \"resVer\" must be above 0" },
        { "version-binary", "version.json: not valid JSON" },
        { "version-deep", "version.json: not valid JSON" },
        { "version-array", "version.json: must be one JSON object" },
        { "version-missing", "version.json: missing" },
    };

    private void Apply(string damage)
    {
        var manifest = Path.Combine(_new, "files.txt");
        var version = Path.Combine(_new, "version.json");
        // Read before the switch because "line-twice" appends the first line again exactly as
        // stored, already enciphered.
        var lines = File.ReadAllLines(manifest);
        switch (damage)
        {
            case "line-twice": File.AppendAllText(manifest, "\n" + lines[0]); break;
            case "line-in-clear": File.AppendAllText(manifest, "\nX/x|X/x|00|1"); break;
            case "manifest-binary": File.WriteAllBytes(manifest, [0xFF, 0xFE, 0x00, 0x7C, 0x7C, 0x7C, 0xC3]); break;
            case "manifest-missing": File.Delete(manifest); break;
            // Enciphered with the right keys, so that the record deciphers and the size (2 to the
            // power 32) is what gets refused.
            case "size-over-limit": File.AppendAllText(manifest, "\n" + _f.Encipher("X/x|X/x|00|4294967296")); break;
            case "version-surrogate": File.WriteAllText(version, """{ "resVer": 1002, "backstage": "a\uDBFFb" }"""); break;
            case "version-key-twice": File.WriteAllText(version, """{ "resVer": 1002, "isShow": 1, "isShow": 0 }"""); break;
            case "version-zero": File.WriteAllText(version, """{ "resVer": 0 }"""); break;
            case "version-binary": File.WriteAllBytes(version, [0x7B, 0xFF, 0x00, 0xC3, 0x7D]); break;
            // The 5000 brackets are balanced; the nesting depth is what must be reported as a
            // fault.
            case "version-deep": File.WriteAllText(version, new string('[', 5000) + new string(']', 5000)); break;
            case "version-array": File.WriteAllText(version, "[ 1002 ]"); break;
            case "version-missing": File.Delete(version); break;
        }
    }

    private (int Code, string Out, string Err) Verify(string dir) => Run(o => Commands.Verify(dir, _deployment, null, o));

    private (int Code, string Out, string Err) Diff(string oldDir, string newDir) => Run(o => Commands.Diff(oldDir, newDir, _deployment, o));

    private static (int Code, string Out, string Err) Run(Func<CommandOutput, int> command)
    {
        var output = new CommandOutput(new StringWriter(), new StringWriter());
        var code = command(output);
        return (code, output.Out.ToString()!, output.Error.ToString()!);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void Verify_and_diff_report_a_fault_line_and_exit_1_never_a_stack_trace(string damage, string expected)
    {
        Apply(damage);

        var verify = Verify(_new);
        var diff = Diff(_old, _new);

        Assert.Equal((1, 1), (verify.Code, diff.Code));
        Assert.Contains(verify.Out.Split('\n'), l => l.Contains(expected));
        // The prefix shows that diff blames the newer publication and not the old one.
        Assert.Contains(diff.Out.Split('\n'), l => l.StartsWith("fault: new: ") && l.Contains(expected));
        Assert.DoesNotContain("   at ", verify.Out + verify.Err + diff.Out + diff.Err);
    }

    [Fact]
    public void Seeded_mutants_of_both_files_never_escape_as_an_exception()
    {
        var random = new Random(9);
        var cipher = new PackCipher(_f.Keys);
        // Taken in the clear, together with the bytes of version.json, before the loop. Every
        // round starts from these copies, so mutations do not pile up.
        var records = Manifest.Read(Path.Combine(_new, "files.txt"), _f.Keys).Records.Select(r => r.ToLine()).ToArray();
        var version = File.ReadAllBytes(Path.Combine(_new, "version.json"));
        const string Alphabet = "|/.\\:09x\u00e9\uD800 ";
        for (var i = 0; i < 100; i++)
        {
            // Half the mutants change a record before it is enciphered (what the cipher hides from byte mutation),
            // half change the bytes of "version.json".
            var lines = records.ToArray();
            var bytes = version.ToList();
            var k = random.Next(lines.Length);
            var chars = lines[k].ToList();
            // The bound is drawn again on each pass, so a mutant gets 1 to 4 edits: the first is
            // certain, the second happens with chance 3/4, the third then with 1/2 and the fourth
            // with 1/4.
            for (var m = 0; m < 1 + random.Next(4); m++)
            {
                if (i % 2 == 0) Mutate(chars, Alphabet[random.Next(Alphabet.Length)]);
                else Mutate(bytes, (byte)random.Next(256));
            }
            lines[k] = new string(chars.ToArray());
            File.WriteAllText(Path.Combine(_new, "files.txt"), string.Join('\n', lines.Select(l => l.Length == 0 ? l : cipher.EncryptLine(l))));
            File.WriteAllBytes(Path.Combine(_new, "version.json"), bytes.ToArray());

            foreach (var (code, output, error) in new[] { Verify(_new), Diff(_old, _new) })
            {
                // 0 is allowed because a mutant can be harmless, for example when a byte is
                // replaced by the same value.
                Assert.True(code is 0 or 1, $"mutant {i}: exit {code}");
                Assert.DoesNotContain("   at ", output + error);
            }
        }

        void Mutate<T>(List<T> list, T value)
        {
            // The position may equal the count, which suits only an insert. With 5 items and
            // position 5, the guards make a removal or replacement do nothing instead of throwing.
            var at = random.Next(list.Count + 1);
            switch (random.Next(3))
            {
                case 0: list.Insert(at, value); break;
                case 1 when at < list.Count: list.RemoveAt(at); break;
                case 2 when at < list.Count: list[at] = value; break;
            }
        }
    }

    [Fact]
    public void Diff_fails_when_the_content_changed_but_the_resource_version_did_not_rise()
    {
        // Puts resVer back to 1001 while v2 still holds the extra shop panel.
        File.Copy(Path.Combine(_old, "version.json"), Path.Combine(_new, "version.json"), overwrite: true);

        var (code, output, _) = Diff(_old, _new);

        Assert.Equal(1, code);
        Assert.Contains("fault: the content changed but resVer did not rise (1001 -> 1001): clients of the old publication would never update", output);
    }

    [Fact]
    public void Diff_of_equal_content_under_the_same_version_succeeds()
    {
        // The same folder on both sides: an unchanged resVer is accepted when no content changed.
        var (code, output, _) = Diff(_old, _old);

        Assert.Equal(0, code);
        Assert.Contains("0 new, 0 changed, 0 gone; resVer 1001 -> 1001", output);
    }
}
