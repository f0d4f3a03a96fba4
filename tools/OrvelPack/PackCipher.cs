using System.Security.Cryptography;
using System.Text;

namespace OrvelPack;

/// <summary>
/// The one place where the tool calls the text and byte ciphers that the client uses to read what it publishes.
/// </summary>
internal sealed class PackCipher
{
    private readonly byte _fileKey;
    private readonly byte[] _textKey;

    public PackCipher(DeploymentSettings settings)
    {
        _fileKey = settings.CipherKey;
        _textKey = Encoding.UTF8.GetBytes(settings.PackKey);
    }

    /// <summary>Enciphers one manifest line.</summary>
    public string EncryptLine(string text)
    {
        using var des = DES.Create();
        des.Key = _textKey;
        return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(text), _textKey, PaddingMode.PKCS7));
    }

    /// <summary>Deciphers one manifest line; a line that is not enciphered comes back unchanged.</summary>
    public string DecryptLine(string line)
    {
        try
        {
            using var des = DES.Create();
            des.Key = _textKey;
            return Encoding.UTF8.GetString(des.DecryptCbc(Convert.FromBase64String(line), _textKey, PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            return line;
        }
    }

    /// <summary>The byte cipher: its own inverse, returns a new array.</summary>
    public byte[] CipherBytes(byte[] data)
    {
        var result = new byte[data.Length];
        for (var i = 0; i < data.Length; i++) result[i] = (byte)(data[i] ^ _fileKey);
        return result;
    }
}
