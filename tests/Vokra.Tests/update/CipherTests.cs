/*
 * Pins down the text and byte ciphers of CommonTools, whose output has to stay readable across
 * releases of the data. The text tests create a TestDeployment before the first cipher call, and
 * one then overwrites the static AppConst.PackKey. EncryptDES and DecryptDES hand their input back
 * when they can't process it, so several tests check for that as well as for the round trip.
 */
using VOKRA;

namespace Vokra.Tests.update;

public class CipherTests
{
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("Asset/ab12|UISpine/ui/prefabs/loginpanel.orvel3d|9f86d081|20480")]
    [InlineData("资源/文件|中文名称|ÄÖÜ|😀")]
    [InlineData("exactly8")]
    public void TextCipherRoundTrips(string text)
    {
        using var dep = new TestDeployment();
        var enc = CommonTools.EncryptDES(text);
        // Without this check a cipher that returned its input unchanged would pass the round trip.
        Assert.NotEqual(text, enc);
        Assert.Equal(text, CommonTools.DecryptDES(enc));
    }

    [Theory]
    // Expected values made independently with: openssl enc -des-cbc -K <hex of PackKey> -iv <IV> -base64
    [InlineData("a|b|c|12", "bd7BHARWxmBlrAkdo15Pcg==")]
    [InlineData("资源/文件|x", "clnrfUzWzKgsGKi4yT7+zQ==")]
    public void TextCipherIsDesCbcPkcs7Base64(string plain, string cipher)
    {
        // The first text is exactly 8 bytes, so PKCS7 adds a whole block of padding: 16 bytes, or
        // 24 Base64 characters.
        using var dep = new TestDeployment();
        Assert.Equal(cipher, CommonTools.EncryptDES(plain));
        Assert.Equal(plain, CommonTools.DecryptDES(cipher));
    }

    [Theory]
    [InlineData("a|b|c|12")]          // not Base64
    [InlineData("QUJD")]              // Base64, but not a whole cipher block
    [InlineData("QUJDREVGR0g=")]      // one block whose padding does not check out
    [InlineData("")]
    public void DecryptOfPlainTextReturnsItUnchanged(string text)
    {
        using var dep = new TestDeployment();
        Assert.Equal(text, CommonTools.DecryptDES(text));
    }

    [Fact]
    public void LongLinesUseThePooledBuffer()
    {
        using var dep = new TestDeployment();
        // Each repeat is 11 bytes in UTF-8 against 8-byte blocks, so some of the three-byte
        // characters straddle a block boundary.
        var text = string.Concat(Enumerable.Repeat("长|record|", 300));
        Assert.Equal(text, CommonTools.DecryptDES(CommonTools.EncryptDES(text)));
    }

    [Fact]
    public void BadKeyFallsThroughUnchanged()
    {
        using var dep = new TestDeployment();
        AppConst.PackKey = "short";
        Assert.Equal("abc", CommonTools.EncryptDES("abc"));
        // This text does decrypt under the deployment's key, so getting it back unchanged is due
        // to the five-character key.
        Assert.Equal("bd7BHARWxmBlrAkdo15Pcg==", CommonTools.DecryptDES("bd7BHARWxmBlrAkdo15Pcg=="));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(31)]
    [InlineData(64)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(4099)]
    public void ByteCipherIsXorWithTheKeyAndItsOwnInverse(int length)
    {
        using var dep = new TestDeployment();
        var input = new byte[length];
        // Seeding with the length makes each case repeatable.
        new Random(length).NextBytes(input);
        var copy = input.ToArray();

        var once = CommonTools.DeEncrypthFile(input);

        Assert.NotSame(input, once);
        Assert.Equal(copy, input);
        Assert.Equal(length, once.Length);
        // XOR with one constant undoes itself: 200 becomes 241, and 241 becomes 200 again.
        for (int i = 0; i < length; i++) Assert.Equal((byte)(input[i] ^ 57), once[i]);
        Assert.Equal(input, CommonTools.DeEncrypthFile(once));
    }

    [Theory]
    [InlineData("s1|UISpine/a.orvel3d|ABC|100")]
    [InlineData("资源|中文||42|x")]
    [InlineData("|||")]
    [InlineData("no bars")]
    public void FieldsOfACipheredOrPlainLineMatchDecryptThenSplit(string record)
    {
        using var dep = new TestDeployment();
        var line = CommonTools.EncryptDES(record);
        Assert.Equal(record.Split('|'), CommonTools.DecryptFields(line));
        Assert.Equal(record.Split('|'), CommonTools.DecryptFields(record));
        // The trailing bar leaves an empty last field, so "no bars" gives 201 fields, which the
        // split must keep.
        var longRecord = string.Concat(Enumerable.Repeat(record + "|", 200));
        Assert.Equal(longRecord.Split('|'), CommonTools.DecryptFields(CommonTools.EncryptDES(longRecord)));
    }
}
