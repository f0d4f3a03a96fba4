using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace VOKRA;

/// <summary>
/// The signature file of a publication ("files.sig", beside "files.txt" and "version.json"; format in
/// docs/signatures.md): an ECDSA P-256 / SHA-256 signature over the signing time and the exact bytes of both files,
/// and in format 2 of "patches.txt" too. Written by the content pipeline with the private key, checked by the client
/// and by the pipeline's verify with the public key. Parsing never throws: a malformed file is a null result with the fault.
/// </summary>
public sealed class PublicationSignature
{
    public const string FileName = "files.sig";

    /// <summary>First line of a format-1 file: the format and its version (signs files.txt and version.json).</summary>
    public const string Magic = "ORVELSIG 1";

    /// <summary>First line of a format-2 file: signs files.txt, version.json and patches.txt.</summary>
    public const string Magic2 = "ORVELSIG 2";

    /// <summary>Longer files are refused unread.</summary>
    public const int MaxFileLength = 1024;

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    /// <summary>When the publication was signed (UTC, whole seconds); part of what is signed.</summary>
    public DateTimeOffset SignedAt { get; }

    /// <summary>The signing time as the file writes it ("2026-12-24T21:00:00Z").</summary>
    public string SignedAtText => FormatTime(SignedAt);

    /// <summary>The id of the key that signed (<see cref="KeyId"/>); a hint for messages, not part of what is signed.</summary>
    public string KeyIdText { get; }

    /// <summary>The signature: r and s, 32 bytes each.</summary>
    public byte[] Signature { get; }

    /// <summary>1: files.txt and version.json are signed; 2: patches.txt as well.</summary>
    public int Format { get; }

    private PublicationSignature(DateTimeOffset signedAt, string keyId, byte[] signature, int format)
    {
        SignedAt = signedAt;
        KeyIdText = keyId;
        Signature = signature;
        Format = format;
    }

    /// <summary>The format-1 message: the format line, the time, then each file's name, length and exact bytes.</summary>
    public static byte[] Message(DateTimeOffset signedAt, ReadOnlySpan<byte> filesTxt, ReadOnlySpan<byte> versionJson) =>
        Message(Magic, signedAt, filesTxt, versionJson, null);

    /// <summary>The format-2 message: as format 1 under its own format line, then patches.txt's name, length and bytes.</summary>
    public static byte[] Message(DateTimeOffset signedAt, ReadOnlySpan<byte> filesTxt, ReadOnlySpan<byte> versionJson, ReadOnlySpan<byte> patchesTxt) =>
        Message(Magic2, signedAt, filesTxt, versionJson, patchesTxt.ToArray());

    private static byte[] Message(string magic, DateTimeOffset signedAt, ReadOnlySpan<byte> filesTxt, ReadOnlySpan<byte> versionJson, byte[]? patchesTxt)
    {
        using var message = new MemoryStream();
        message.Write(Encoding.ASCII.GetBytes($"{magic}\ntime {FormatTime(signedAt)}\n{ResManifest.FileName} {filesTxt.Length}\n"));
        message.Write(filesTxt);
        message.Write(Encoding.ASCII.GetBytes($"\n{VersionJsonInfo.FileName} {versionJson.Length}\n"));
        message.Write(versionJson);
        if (patchesTxt is not null)
        {
            message.Write(Encoding.ASCII.GetBytes($"\n{PatchIndex.FileName} {patchesTxt.Length}\n"));
            message.Write(patchesTxt);
        }
        return message.ToArray();
    }

    /// <summary>Signs the two files (format 1) with a P-256 private key; the time is cut to whole seconds.</summary>
    public static PublicationSignature Sign(ECDsa privateKey, DateTimeOffset signedAt, ReadOnlySpan<byte> filesTxt, ReadOnlySpan<byte> versionJson)
    {
        byte[] files = filesTxt.ToArray(), version = versionJson.ToArray();
        return SignMessage(privateKey, signedAt, 1, at => Message(at, files, version));
    }

    /// <summary>Signs the three files of a publication with patches (format 2).</summary>
    public static PublicationSignature Sign(ECDsa privateKey, DateTimeOffset signedAt, ReadOnlySpan<byte> filesTxt, ReadOnlySpan<byte> versionJson, ReadOnlySpan<byte> patchesTxt)
    {
        byte[] files = filesTxt.ToArray(), version = versionJson.ToArray(), patches = patchesTxt.ToArray();
        return SignMessage(privateKey, signedAt, 2, at => Message(at, files, version, patches));
    }

    private static PublicationSignature SignMessage(ECDsa privateKey, DateTimeOffset signedAt, int format, Func<DateTimeOffset, byte[]> message)
    {
        if (privateKey.KeySize != 256) throw new ArgumentException("the key is not a P-256 key", nameof(privateKey));
        var at = DateTimeOffset.FromUnixTimeSeconds(signedAt.ToUnixTimeSeconds());
        var signature = privateKey.SignData(message(at), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return new PublicationSignature(at, KeyId(privateKey), signature, format);
    }

    /// <summary>Whether this format-1 signature is the key's over these two files; false for a format-2 signature.</summary>
    public bool Verify(ECDsa publicKey, ReadOnlySpan<byte> filesTxt, ReadOnlySpan<byte> versionJson) =>
        Format == 1 && VerifyMessage(publicKey, Message(SignedAt, filesTxt, versionJson));

    /// <summary>Whether this format-2 signature is the key's over these three files; false for a format-1 signature.</summary>
    public bool Verify(ECDsa publicKey, ReadOnlySpan<byte> filesTxt, ReadOnlySpan<byte> versionJson, ReadOnlySpan<byte> patchesTxt) =>
        Format == 2 && VerifyMessage(publicKey, Message(SignedAt, filesTxt, versionJson, patchesTxt));

    private bool VerifyMessage(ECDsa publicKey, byte[] message)
    {
        try
        {
            return publicKey.VerifyData(message, Signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>The file's text: four lines, each ending with a line feed.</summary>
    public string ToText() =>
        $"{(Format == 2 ? Magic2 : Magic)}\ntime {FormatTime(SignedAt)}\nkey {KeyIdText}\nsignature {Convert.ToBase64String(Signature)}\n";

    /// <summary>Reads a signature file; null with <paramref name="fault"/> when it is not exactly of the format.</summary>
    public static PublicationSignature? Parse(ReadOnlySpan<byte> bytes, out string fault)
    {
        if (bytes.Length == 0) { fault = "it is empty"; return null; }
        if (bytes.Length > MaxFileLength) { fault = $"it is {bytes.Length} bytes long, more than {MaxFileLength}"; return null; }
        foreach (var b in bytes)
            if (b > 0x7E || (b < 0x20 && b != '\n')) { fault = "it holds bytes other than printable ASCII and line feeds"; return null; }
        var lines = Encoding.ASCII.GetString(bytes).Split('\n');
        if (lines.Length != 5 || lines[4].Length != 0) { fault = "it is not four lines each ending with a line feed"; return null; }
        int format = lines[0] == Magic ? 1 : lines[0] == Magic2 ? 2 : 0;
        if (format == 0) { fault = $"its first line is not \"{Magic}\" or \"{Magic2}\""; return null; }
        if (!Field(lines[1], "time", out var timeText)
            || !DateTimeOffset.TryParseExact(timeText, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at))
        {
            fault = "its time line is not \"time YYYY-MM-DDTHH:MM:SSZ\"";
            return null;
        }
        if (!Field(lines[2], "key", out var keyId) || keyId.Length != 16 || !keyId.All(Uri.IsHexDigit))
        {
            fault = "its key line is not \"key\" and 16 hexadecimal digits";
            return null;
        }
        byte[] signature;
        try
        {
            signature = Field(lines[3], "signature", out var sigText) ? Convert.FromBase64String(sigText) : [];
        }
        catch (FormatException)
        {
            signature = [];
        }
        if (signature.Length != 64) { fault = "its signature line is not \"signature\" and 64 bytes in Base64"; return null; }
        fault = "";
        return new PublicationSignature(at.ToUniversalTime(), keyId.ToLowerInvariant(), signature, format);
    }

    private static bool Field(string line, string name, out string value)
    {
        value = line.StartsWith(name + " ", StringComparison.Ordinal) ? line[(name.Length + 1)..] : "";
        return value.Length > 0;
    }

    /// <summary>A signing time as the file's time line writes it.</summary>
    public static string FormatTime(DateTimeOffset at) => at.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>A key's id: the first 16 hex digits of the SHA-256 of its public key (SubjectPublicKeyInfo DER).</summary>
    public static string KeyId(ECDsa key) => Convert.ToHexStringLower(SHA256.HashData(key.ExportSubjectPublicKeyInfo()))[..16];

    /// <summary>
    /// Reads a P-256 public key from PEM text (one "PUBLIC KEY" block; text around it, such as a note, is ignored) or
    /// from the bare Base64 of its SubjectPublicKeyInfo. Null with <paramref name="fault"/> for anything else, a
    /// private key included.
    /// </summary>
    public static ECDsa? ReadPublicKey(string text, out string fault)
    {
        var body = text.Trim();
        if (body.Contains("PRIVATE KEY", StringComparison.Ordinal))
        {
            fault = "it is a private key; only the public key may be given";
            return null;
        }
        if (body.Contains("-----BEGIN", StringComparison.Ordinal))
        {
            if (!PemEncoding.TryFind(body, out var pem) || body[pem.Label] != "PUBLIC KEY"
                || body[pem.Location.End..].Contains("-----BEGIN", StringComparison.Ordinal))
            {
                fault = "its PEM text is not one public key";
                return null;
            }
            body = body[pem.Base64Data];
        }
        var key = ECDsa.Create();
        try
        {
            var der = Convert.FromBase64String(new string(body.Where(c => !char.IsWhiteSpace(c)).ToArray()));
            key.ImportSubjectPublicKeyInfo(der, out var read);
            if (read != der.Length) throw new CryptographicException("trailing bytes");
            if (key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                key.Dispose();
                fault = "it is not a P-256 key";
                return null;
            }
            fault = "";
            return key;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            key.Dispose();
            fault = "it is not a public key in PEM or Base64";
            return null;
        }
        catch (PlatformNotSupportedException)
        {
            // A well-formed key on a curve the platform does not know.
            key.Dispose();
            fault = "it is not a P-256 key";
            return null;
        }
    }
}
