/*
 * Creates and loads signing keys, and signs or checks the exact bytes of a publication's files.
 * Key handling reports bad input by throwing PackException, while VerifyFolder adds fault lines to
 * the caller's list and returns null. SignFolder and VerifyFolder must pass the files in the same
 * order (manifest, version, then patches if present) and choose between two or three files by the
 * same rule. Signing comes last, since any later change to a signed file breaks the match.
 */
using System.Security.Cryptography;
using VOKRA;

namespace OrvelPack;

/// <summary>
/// Key pairs and publication signatures: <c>keygen</c> writes an ECDSA P-256 pair as PEM files, <c>publish --sign-key</c>
/// writes "files.sig" over the finished "files.txt" and "version.json", <c>verify</c> checks it with the public key.
/// </summary>
public static class Signing
{
    public const string PrivateSuffix = ".private.pem";
    public const string PublicSuffix = ".public.pem";

    /// <summary>Writes NAME.private.pem (owner-only where the system allows) and NAME.public.pem; refuses to overwrite either.</summary>
    public static (string PrivatePath, string PublicPath) GenerateKeys(string outDir, string name)
    {
        // Refusing separators and dot names keeps both files directly inside outDir.
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name is "." or "..")
            throw new PackException($"key name \"{name}\" is not a plain file name");
        try
        {
            return WriteKeys(outDir, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"cannot write the keys into {outDir}: {e.Message}");
        }
    }

    private static (string, string) WriteKeys(string outDir, string name)
    {
        Directory.CreateDirectory(outDir);
        var privatePath = Path.GetFullPath(Path.Combine(outDir, name + PrivateSuffix));
        var publicPath = Path.GetFullPath(Path.Combine(outDir, name + PublicSuffix));
        // Both paths are tested before anything is written, so an existing public file does not
        // leave a new private key behind without its partner.
        foreach (var path in new[] { privatePath, publicPath })
            if (File.Exists(path)) throw new PackException($"{path} exists; keys are never overwritten (remove it or pick another --name)");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // CreateNew makes the open fail if the file has appeared since the check above, so even
        // then no private key is overwritten.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // The mode is given at creation, so the file never exists with wider rights than owner
        // read and write. Setting this property on Windows throws, hence the test.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(privatePath, options))
            writer.Write(key.ExportPkcs8PrivateKeyPem() + "\n");
        File.WriteAllText(publicPath, key.ExportSubjectPublicKeyInfoPem() + "\n");
        return (privatePath, publicPath);
    }

    /// <summary>The P-256 private key of a PEM file; a <see cref="PackException"/> for anything else.</summary>
    public static ECDsa LoadPrivateKey(string path)
    {
        var text = ReadKeyFile(path, "signing key");
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(text);
            // ImportFromPem also accepts a public key. Asking for the private parameters makes
            // such a key fail here or at the null test below, and both end in the "not an EC
            // private key" message.
            var parameters = key.ExportParameters(true);
            if (parameters.D is null) throw new CryptographicException("no private part");
            // Keys on other curves, such as P-384, import without complaint, so the curve is
            // compared by its object identifier.
            if (parameters.Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value) throw new PackException($"signing key {path}: not a P-256 key");
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new PackException($"signing key {path}: not an EC private key in PEM (make one with 'orvelpack keygen')");
        }
        catch (PackException)
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The P-256 public key of a PEM file; a <see cref="PackException"/> for anything else (a private key included).</summary>
    public static ECDsa LoadPublicKey(string path) => ParsePublicKey(ReadKeyFile(path, "public key"), path);

    /// <summary>A public key given as text (PEM or Base64); <paramref name="where"/> names it in messages.</summary>
    public static ECDsa ParsePublicKey(string text, string where) =>
        PublicationSignature.ReadPublicKey(text, out var fault) ?? throw new PackException($"public key {where}: {fault}");

    /// <summary>
    /// The what argument only names the kind of key in messages, so that both loaders can share
    /// this method.
    /// </summary>
    private static string ReadKeyFile(string path, string what)
    {
        if (!File.Exists(path)) throw new PackException($"{what} not found: {path}");
        try
        {
            var info = new FileInfo(path);
            // The size is tested before reading, so a wrong path to a huge file is not loaded into
            // memory. A file of exactly 65536 bytes still passes.
            if (info.Length > 64 * 1024) throw new PackException($"{what} {path}: {info.Length} bytes is too long for a key file");
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"cannot read {what} {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Signs the "files.txt" and "version.json" of a folder, writing "files.sig" beside them: format 1, or format 2
    /// over "patches.txt" as well when the folder has one.
    /// </summary>
    public static PublicationSignature SignFolder(string dir, ECDsa privateKey, DateTimeOffset signedAt)
    {
        var files = File.ReadAllBytes(Path.Combine(dir, Manifest.FileName));
        var version = File.ReadAllBytes(Path.Combine(dir, VersionInfo.FileName));
        var patches = Path.Combine(dir, PatchIndex.FileName);
        var signature = File.Exists(patches)
            ? PublicationSignature.Sign(privateKey, signedAt, files, version, File.ReadAllBytes(patches))
            : PublicationSignature.Sign(privateKey, signedAt, files, version);
        File.WriteAllText(Path.Combine(dir, PublicationSignature.FileName), signature.ToText());
        return signature;
    }

    /// <summary>Checks a folder's "files.sig" against its two files and the key; adds one fault line when it does not hold.</summary>
    public static PublicationSignature? VerifyFolder(string dir, ECDsa publicKey, List<string> faults)
    {
        var name = PublicationSignature.FileName;
        var path = Path.Combine(dir, name);
        try
        {
            if (!File.Exists(path))
            {
                faults.Add($"{name}: missing (the publication is not signed)");
                return null;
            }
            // Checked before reading, so an oversized file is never loaded or parsed.
            if (new FileInfo(path).Length > PublicationSignature.MaxFileLength)
            {
                faults.Add($"{name}: malformed: longer than {PublicationSignature.MaxFileLength} bytes");
                return null;
            }
            var signature = PublicationSignature.Parse(File.ReadAllBytes(path), out var fault);
            if (signature is null)
            {
                faults.Add($"{name}: malformed: {fault}");
                return null;
            }
            var manifest = Path.Combine(dir, Manifest.FileName);
            var version = Path.Combine(dir, VersionInfo.FileName);
            if (!File.Exists(manifest) || !File.Exists(version)) return null; // already a fault of the publication
            var patches = Path.Combine(dir, PatchIndex.FileName);
            var hasPatches = File.Exists(patches);
            // The format and the presence of the patch index must agree in both directions. These
            // two tests give a precise reason, where the check below could only say that the
            // signature does not match.
            if (signature.Format == 2 && !hasPatches)
            {
                faults.Add($"{name}: format 2 signs a {PatchIndex.FileName}, and there is none");
                return null;
            }
            if (signature.Format == 1 && hasPatches)
            {
                faults.Add($"{name}: format 1 does not sign {PatchIndex.FileName}: clients that check signatures ignore the patches (publish again to sign format 2)");
                return null;
            }
            var holds = signature.Format == 2
                ? signature.Verify(publicKey, File.ReadAllBytes(manifest), File.ReadAllBytes(version), File.ReadAllBytes(patches))
                : signature.Verify(publicKey, File.ReadAllBytes(manifest), File.ReadAllBytes(version));
            if (holds) return signature;
            // The key ids only select the message. Equal ids mean the right key but different
            // content; unequal ids mean that another key signed. For example, editing the version
            // file after signing gives the first message.
            var keyId = PublicationSignature.KeyId(publicKey);
            var signed = signature.Format == 2 ? $"{Manifest.FileName}, {VersionInfo.FileName} and {PatchIndex.FileName}" : $"{Manifest.FileName} and {VersionInfo.FileName}";
            faults.Add(signature.KeyIdText == keyId
                ? $"{name}: the signature does not match {signed} (changed after signing?)"
                : $"{name}: signed by key {signature.KeyIdText}, not by the given key {keyId}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            faults.Add($"{name}: cannot read: {e.Message}");
            return null;
        }
    }
}
