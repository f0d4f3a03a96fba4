/*
 * Checks the texts that make patches usable: the ciphered index read by PatchIndex.ReadStrict, the
 * size and MD5 by which version.json names that index, and the signature over the publication. The
 * index tests write entries and read them back, then put one bad line after a good one and expect
 * the whole index to be refused. The signature tests sign byte arrays, pass the result through its
 * text form and verify it with matching and altered content. Format 2 covers the patch index and
 * format 1 does not, and neither may verify as the other.
 */
using System.Security.Cryptography;
using System.Text;
using VOKRA;

namespace Vokra.Tests.update;

public class PatchIndexTests
{
    private const string Md5A = "0123456789abcdef0123456789abcdef";
    private const string Md5B = "fedcba9876543210fedcba9876543210";

    /// <summary>
    /// Lines are enciphered one by one, so a fault in the plain text gets past deciphering and
    /// reaches the field checks.
    /// </summary>
    private static string Cipher(string plain) => CommonTools.EncryptDES(plain);

    [Fact]
    public void Entries_written_as_text_read_back_strictly()
    {
        using var dep = new TestDeployment();
        // The entries sit at the edges of what is allowed: one target with two different bases, a
        // size of 0 and the largest long.
        PatchEntry[] entries =
        [
            new("a.bundle", Md5A, PatchIndex.PatchStoredName(Md5B, Md5A), 1234, Md5B),
            new("a.bundle", Md5B, PatchIndex.PatchStoredName(Md5B.ToUpperInvariant(), Md5B), 0, Md5A),
            new("Dll/logic.bytes", Md5A, "patches/x.zpatch", long.MaxValue, Md5A),
        ];
        var text = PatchIndex.ToText(entries);
        Assert.DoesNotContain("a.bundle", text); // ciphered like files.txt
        Assert.Equal(entries, PatchIndex.ReadStrict(Encoding.UTF8.GetBytes(text), out var fault));
        Assert.Equal("", fault);
        Assert.Equal($"patches/{Md5B}-{Md5A}.zpatch", entries[0].PatchStoredName);
        // The first name is patches/B-A.zpatch, so replacing A by B gives patches/B-B.zpatch. The
        // second was made from an upper-case MD5, so equality shows that names are put in lower
        // case.
        Assert.Equal(entries[0].PatchStoredName.Replace(Md5A, Md5B), entries[1].PatchStoredName);
        // Blank lines are skipped, and an index without entries is an empty list, not the null
        // that marks a refusal.
        Assert.Empty(PatchIndex.ReadStrict("\n\n", out _)!);
    }

    /// <summary>
    /// Each first string is the plain text of the index's second line. The last row repeats the
    /// first line's target and base with the MD5 in upper case, so duplicates are found regardless
    /// of case.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { $"a|{Md5A}|p|1", "line 2: 4 fields, not 5" },
        { $"a|{Md5A}|p|1|{Md5B}|x", "line 2: 6 fields, not 5" },
        { $"../a|{Md5A}|p|1|{Md5B}", "target \"../a\" is not a safe relative path" },
        { $"a|{Md5A}|/etc/p|1|{Md5B}", "patch \"/etc/p\" is not a safe relative path" },
        { $"a|{Md5A}|p\\q|1|{Md5B}", "is not a safe relative path" },
        { $"a|{Md5A}|p|-1|{Md5B}", "patch size \"-1\" is not a non-negative integer" },
        { $"a|{Md5A}|p|1e3|{Md5B}", "patch size \"1e3\"" },
        { $"a|{Md5A}|p|99999999999999999999|{Md5B}", "patch size" },
        { $"a|{Md5A}|p||{Md5B}", "patch size \"\"" },
        { $"a|{Md5A[..31]}|p|1|{Md5B}", "base MD5" },
        { $"a|{Md5A}|p|1|{Md5B[..31]}g", "patch MD5" },
        { $"ok|{Md5A.ToUpperInvariant()}|q|1|{Md5B}", "target \"ok\" has a second patch for base " + Md5A },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_strict_reader_refuses_the_whole_index_for_one_bad_line(string second, string expected)
    {
        using var dep = new TestDeployment();
        // The first line is valid, so a null result shows that good entries are not kept when
        // another line fails.
        var text = Cipher($"ok|{Md5A}|p|1|{Md5B}") + "\n" + Cipher(second) + "\n";
        Assert.Null(PatchIndex.ReadStrict(text, out var fault));
        Assert.Contains(expected, fault);
        Assert.StartsWith("line 2: ", fault);
    }

    [Fact]
    public void Bytes_that_are_not_text_are_refused()
    {
        // The byte 0xFF cannot occur in UTF-8, so decoding has to fail rather than substitute
        // characters.
        Assert.Null(PatchIndex.ReadStrict([0xff, 0xfe, 0x00], out var fault));
        Assert.Contains("UTF-8", fault);
    }

    [Fact]
    public void Version_json_ties_a_patches_txt_like_files_txt()
    {
        var patches = Encoding.UTF8.GetBytes("patch index");
        var md5 = Convert.ToHexStringLower(MD5.HashData(patches));
        // The MD5 is given in upper case here, while the digest was computed in lower case; the
        // tie must hold all the same.
        var tied = VersionJsonInfo.Parse($$"""{"resVer":3,"patchesTxtSize":{{patches.Length}},"patchesTxtMd5":"{{md5.ToUpperInvariant()}}"}""")!;
        Assert.True(tied.TiesPatches);
        Assert.True(tied.PatchesMatch(patches));
        Assert.False(tied.PatchesMatch([.. patches, 0]));
        Assert.False(tied.PatchesMatch(null));

        // The fields are absent, the size is negative, or the MD5 is not hex. Without a valid tie
        // nothing matches, not even the right bytes; the second body carries the correct MD5, so
        // its size alone disqualifies it.
        foreach (var body in new[] { """{"resVer":3}""", $$"""{"resVer":3,"patchesTxtSize":-1,"patchesTxtMd5":"{{md5}}"}""", """{"resVer":3,"patchesTxtSize":4,"patchesTxtMd5":"xyz"}""" })
        {
            var info = VersionJsonInfo.Parse(body)!;
            Assert.False(info.TiesPatches, body);
            Assert.False(info.PatchesMatch(patches), body);
        }
    }
}

public class PublicationSignatureFormatTests
{
    private static readonly ECDsa s_key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private static readonly DateTimeOffset s_at = new(2027, 3, 1, 8, 30, 0, TimeSpan.Zero);
    private static readonly byte[] s_files = Encoding.UTF8.GetBytes("files\n");
    private static readonly byte[] s_version = Encoding.UTF8.GetBytes("""{"resVer":7}""");
    private static readonly byte[] s_patches = Encoding.UTF8.GetBytes("patches\n");

    /// <summary>
    /// Goes through the text form, so the tests verify what a reader would get and not the object
    /// that was signed.
    /// </summary>
    private static PublicationSignature RoundTrip(PublicationSignature signature) =>
        PublicationSignature.Parse(Encoding.ASCII.GetBytes(signature.ToText()), out _)!;

    [Fact]
    public void Format_2_signs_the_patch_index_and_verifies_only_with_it()
    {
        var signed = PublicationSignature.Sign(s_key, s_at, s_files, s_version, s_patches);
        var text = signed.ToText();
        Assert.StartsWith("ORVELSIG 2\ntime 2027-03-01T08:30:00Z\n", text);
        var read = RoundTrip(signed);
        Assert.Equal(2, read.Format);
        Assert.Equal(text, read.ToText());
        Assert.True(read.Verify(s_key, s_files, s_version, s_patches));

        // Verification is over exact bytes: a changed line ending fails, and an empty index is not
        // treated as a missing one.
        Assert.False(read.Verify(s_key, s_files, s_version, Encoding.UTF8.GetBytes("patches\r\n")));
        Assert.False(read.Verify(s_key, s_files, s_version, []));
        Assert.False(read.Verify(s_key, s_files, Encoding.UTF8.GetBytes("""{"resVer":8}"""), s_patches));
        Assert.False(read.Verify(s_key, s_files, s_version)); // the format-1 check never takes a format-2 signature

        // The format line is part of what is signed: relabelling a signature as the other format breaks it.
        var relabelled = PublicationSignature.Parse(Encoding.ASCII.GetBytes(text.Replace("ORVELSIG 2", "ORVELSIG 1")), out _)!;
        // Parsing accepts the changed label because the text is still well formed; only
        // verification exposes it.
        Assert.Equal(1, relabelled.Format);
        Assert.False(relabelled.Verify(s_key, s_files, s_version));
    }

    [Fact]
    public void Format_1_still_reads_and_verifies_and_never_covers_a_patch_index()
    {
        // Signing without a patch index is what selects format 1.
        var read = RoundTrip(PublicationSignature.Sign(s_key, s_at, s_files, s_version));
        Assert.Equal(1, read.Format);
        Assert.StartsWith(PublicationSignature.Magic + "\n", read.ToText());
        Assert.True(read.Verify(s_key, s_files, s_version));
        Assert.False(read.Verify(s_key, s_files, s_version, s_patches));
        // Even an empty index counts as one, so a format 1 signature does not verify with it.
        Assert.False(read.Verify(s_key, s_files, s_version, []));
    }

    [Fact]
    public void An_unknown_format_line_is_malformed()
    {
        var text = PublicationSignature.Sign(s_key, s_at, s_files, s_version, s_patches).ToText();
        // Parse reports an unknown format by returning null and a fault text, not by throwing.
        Assert.Null(PublicationSignature.Parse(Encoding.ASCII.GetBytes(text.Replace("ORVELSIG 2", "ORVELSIG 3")), out var fault));
        Assert.Contains("first line", fault);
    }
}
