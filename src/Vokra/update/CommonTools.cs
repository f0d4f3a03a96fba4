using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Security.Cryptography;
using System.Text;
using VOKRA;

/// <summary>
/// Shared helpers of the framework: the text cipher and the byte cipher, the sub-pack queries, and small
/// conversions. The text cipher's key is <see cref="AppConst.PackKey"/> and its initialisation vector <see cref="Keys"/>;
/// the byte cipher's key is <see cref="AppConst.EncryptKey"/>.
/// </summary>
public static partial class CommonTools
{
    /// <summary>Initialisation vector of the text cipher (8 bytes), from the deployment settings.</summary>
    public static byte[] Keys = [];

    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);

    [ThreadStatic] private static DES? t_des;
    [ThreadStatic] private static string? t_desKeyText;

    static CommonTools()
    {
        // Touching AppConst reads the deployment settings, which fills Keys through ApplyDeployment.
        Keys = AppConst.Deployment.TextCipherIV.ToArray();
    }

    /// <summary>Takes the text-cipher IV of new deployment settings.</summary>
    internal static void ApplyDeployment(DeploymentSettings settings) => Keys = settings.TextCipherIV.ToArray();

    /// <summary>Text cipher, forward: UTF-8, DES-CBC-PKCS#7, Base64. Returns the input unchanged on any failure.</summary>
    public static string EncryptDES(string encryptString)
    {
        if (encryptString is null || Keys is null) return encryptString!;
        try
        {
            var des = Cipher();
            var plain = Encoding.UTF8.GetBytes(encryptString);
            var cipher = des.EncryptCbc(plain, Keys, PaddingMode.PKCS7);
            return Convert.ToBase64String(cipher);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return encryptString;
        }
    }

    /// <summary>Text cipher, backward. Returns the input unchanged on any failure (so plain text reads as itself).</summary>
    public static string DecryptDES(string decryptString)
    {
        if (decryptString is null || Keys is null) return decryptString!;
        byte[]? rented = null;
        try
        {
            var plain = DecryptBuffer(decryptString, ref rented);
            if (plain < 0) return decryptString;
            var buffer = rented ?? t_plain!;
            return s_strictUtf8.GetString(buffer, 0, plain);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or FormatException)
        {
            return decryptString;
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    [ThreadStatic] private static byte[]? t_plain;
    [ThreadStatic] private static byte[]? t_cipher;

    /// <summary>
    /// Deciphers a Base64 line into a per-thread buffer (or <paramref name="rented"/> for long lines); returns the
    /// plain length, or -1 when the line is not a cipher text of this key (then the line is plain text).
    /// </summary>
    internal static int DecryptBuffer(string line, ref byte[]? rented)
    {
        int max = (line.Length / 4 + 1) * 3;
        byte[] cipherBuf, plainBuf;
        if (max <= 1024)
        {
            cipherBuf = t_cipher ??= new byte[1024];
            plainBuf = t_plain ??= new byte[1024];
        }
        else
        {
            rented = ArrayPool<byte>.Shared.Rent(max * 2);
            cipherBuf = rented;
            plainBuf = rented;
        }
        var cipherSpan = cipherBuf.AsSpan(0, max);
        if (!Convert.TryFromBase64String(line, cipherSpan, out int cipherLength) || cipherLength == 0 || cipherLength % 8 != 0)
            return -1;
        var des = Cipher();
        var plainSpan = ReferenceEquals(cipherBuf, plainBuf) ? plainBuf.AsSpan(max) : plainBuf.AsSpan();
        if (!des.TryDecryptCbc(cipherSpan[..cipherLength], Keys, plainSpan, out int plainLength, PaddingMode.PKCS7))
            return -1;
        if (ReferenceEquals(cipherBuf, plainBuf)) plainSpan[..plainLength].CopyTo(plainBuf);
        return System.Text.Unicode.Utf8.IsValid(plainBuf.AsSpan(0, plainLength)) ? plainLength : -1;
    }

    /// <summary>
    /// <see cref="DecryptDES"/> followed by a split on '|' (empty fields kept), without building the whole line first.
    /// </summary>
    internal static string[] DecryptFields(string line)
    {
        byte[]? rented = null;
        try
        {
            int n = -1;
            try { if (Keys is not null) n = DecryptBuffer(line, ref rented); }
            catch (Exception e) when (e is CryptographicException or ArgumentException or FormatException) { n = -1; }
            if (n < 0) return line.Split('|');
            var bytes = (rented ?? t_plain!).AsSpan(0, n);
            int count = System.MemoryExtensions.Count(bytes, (byte)'|') + 1;
            var fields = new string[count];
            for (int f = 0; f < count - 1; f++)
            {
                int bar = bytes.IndexOf((byte)'|');
                fields[f] = bar == 0 ? "" : Encoding.UTF8.GetString(bytes[..bar]);
                bytes = bytes[(bar + 1)..];
            }
            fields[^1] = bytes.Length == 0 ? "" : Encoding.UTF8.GetString(bytes);
            return fields;
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static DES Cipher()
    {
        var keyText = AppConst.PackKey;
        var des = t_des;
        if (des is not null && ReferenceEquals(t_desKeyText, keyText)) return des;
        des?.Dispose();
        t_des = null;
        var created = DES.Create();
        try
        {
            created.Key = Encoding.UTF8.GetBytes(keyText);
        }
        catch
        {
            created.Dispose();
            throw;
        }
        t_des = created;
        t_desKeyText = keyText;
        return created;
    }

    /// <summary>
    /// Byte cipher (its own inverse): a new array holding every byte XOR the key byte <see cref="AppConst.EncryptKey"/>.
    /// The input is left unchanged. A key that is not a decimal byte acts as 0 (the bytes are copied).
    /// No input (a failed read) gives an empty array and an error line.
    /// </summary>
    public static byte[] DeEncrypthFile(byte[]? encryptedFile)
    {
        if (encryptedFile is null)
        {
            Orvel.EngineLog.Error("DeEncrypthFile: no data to decipher.");
            return [];
        }
        byte key = ParseKey(AppConst.EncryptKey);
        var result = GC.AllocateUninitializedArray<byte>(encryptedFile.Length);
        Xor(encryptedFile, result, key);
        return result;
    }

    internal static byte ParseKey(string? text) =>
        byte.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var k) ? k : (byte)0;

    /// <summary>dst[i] = src[i] ^ key, vectorised.</summary>
    internal static void Xor(ReadOnlySpan<byte> src, Span<byte> dst, byte key)
    {
        if (dst.Length < src.Length) throw new ArgumentException("Destination is shorter than the source.", nameof(dst));
        int n = src.Length, i = 0;
        ref byte s = ref MemoryMarshal.GetReference(src);
        ref byte d = ref MemoryMarshal.GetReference(dst);
        if (Vector512.IsHardwareAccelerated && n >= Vector512<byte>.Count)
        {
            var k = Vector512.Create(key);
            for (; i <= n - 4 * Vector512<byte>.Count; i += 4 * Vector512<byte>.Count)
            {
                (Vector512.LoadUnsafe(ref s, (nuint)i) ^ k).StoreUnsafe(ref d, (nuint)i);
                (Vector512.LoadUnsafe(ref s, (nuint)(i + 64)) ^ k).StoreUnsafe(ref d, (nuint)(i + 64));
                (Vector512.LoadUnsafe(ref s, (nuint)(i + 128)) ^ k).StoreUnsafe(ref d, (nuint)(i + 128));
                (Vector512.LoadUnsafe(ref s, (nuint)(i + 192)) ^ k).StoreUnsafe(ref d, (nuint)(i + 192));
            }
            for (; i <= n - Vector512<byte>.Count; i += Vector512<byte>.Count)
                (Vector512.LoadUnsafe(ref s, (nuint)i) ^ k).StoreUnsafe(ref d, (nuint)i);
        }
        if (Vector256.IsHardwareAccelerated && n - i >= Vector256<byte>.Count)
        {
            var k = Vector256.Create(key);
            for (; i <= n - 4 * Vector256<byte>.Count; i += 4 * Vector256<byte>.Count)
            {
                (Vector256.LoadUnsafe(ref s, (nuint)i) ^ k).StoreUnsafe(ref d, (nuint)i);
                (Vector256.LoadUnsafe(ref s, (nuint)(i + 32)) ^ k).StoreUnsafe(ref d, (nuint)(i + 32));
                (Vector256.LoadUnsafe(ref s, (nuint)(i + 64)) ^ k).StoreUnsafe(ref d, (nuint)(i + 64));
                (Vector256.LoadUnsafe(ref s, (nuint)(i + 96)) ^ k).StoreUnsafe(ref d, (nuint)(i + 96));
            }
            for (; i <= n - Vector256<byte>.Count; i += Vector256<byte>.Count)
                (Vector256.LoadUnsafe(ref s, (nuint)i) ^ k).StoreUnsafe(ref d, (nuint)i);
        }
        if (Vector128.IsHardwareAccelerated && n - i >= Vector128<byte>.Count)
        {
            var k = Vector128.Create(key);
            for (; i <= n - Vector128<byte>.Count; i += Vector128<byte>.Count)
                (Vector128.LoadUnsafe(ref s, (nuint)i) ^ k).StoreUnsafe(ref d, (nuint)i);
        }
        for (; i < n; i++) Unsafe.Add(ref d, i) = (byte)(Unsafe.Add(ref s, i) ^ key);
    }
}
