using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace VOKRA;

/// <summary>
/// Decides whether a CDN publication may be installed, from its "files.txt", "version.json" and "files.sig" bytes
/// and the deployment's public key (<see cref="DeploymentSettings.UpdatePublicKey"/>). With a key it refuses a
/// missing, malformed or wrong signature, a resource version below the installed one (rollback) and a signing time
/// more than <see cref="FreezeAllowance"/> before the installed publication's (freeze). Without a key everything is
/// accepted, and that updates are unsigned is logged once per checker. Every refusal logs one error line, a trusted
/// publication one line too.
/// </summary>
public sealed class PublicationTrust
{
    /// <summary>The tip the update window shows when a publication is refused.</summary>
    public const string RefusedTip = "更新内容校验失败,将使用已安装的资源";

    private readonly ECDsa? m_key;
    private readonly string m_keyId = "";
    private bool m_unsignedLogged;

    /// <summary>How much older than the installed publication a new one may be signed.</summary>
    public TimeSpan FreezeAllowance { get; }

    /// <summary>The configured key's id (<see cref="PublicationSignature.KeyId"/>); "" without a key.</summary>
    public string KeyId => m_keyId;

    /// <summary>Whether a public key is configured (publications must then be signed).</summary>
    public bool IsConfigured => m_key is not null;

    public PublicationTrust(ECDsa? publicKey, TimeSpan freezeAllowance)
    {
        m_key = publicKey;
        if (publicKey is not null) m_keyId = PublicationSignature.KeyId(publicKey);
        FreezeAllowance = freezeAllowance < TimeSpan.Zero ? TimeSpan.Zero : freezeAllowance;
    }

    /// <summary>The checker of a deployment: its public key (none when empty) and freeze allowance.</summary>
    public static PublicationTrust FromDeployment(DeploymentSettings settings)
    {
        ECDsa? key = null;
        if (settings.UpdatePublicKey.Length > 0)
        {
            key = PublicationSignature.ReadPublicKey(settings.UpdatePublicKey, out var fault);
            // The settings reader refuses such a file; settings made in code may still hold one. Never fall back to unsigned.
            if (key is null) throw new ArgumentException($"\"{nameof(DeploymentSettings.UpdatePublicKey)}\": {fault}", nameof(settings));
        }
        return new PublicationTrust(key, TimeSpan.FromHours(settings.UpdateFreezeHours));
    }

    /// <summary>
    /// Checks one publication. <paramref name="signatureFile"/> is null when the CDN has no "files.sig";
    /// <paramref name="installedSignedAt"/> is null when the installed publication carries no signature (a package copy).
    /// <paramref name="patchesTxt"/> is the CDN's "patches.txt" (null when it has none): a signature of format 2 covers
    /// it and holds only with it; one of format 1 covers none.
    /// </summary>
    public TrustVerdict Check(ReadOnlySpan<byte> filesTxt, ReadOnlySpan<byte> versionJson, byte[]? signatureFile,
                              int installedResVersion, DateTimeOffset? installedSignedAt, byte[]? patchesTxt = null)
    {
        if (m_key is null)
        {
            const string unsigned = "Updates are unsigned: no UpdatePublicKey is configured, so publications are installed unchecked.";
            if (!m_unsignedLogged) Orvel.EngineLog.Warning(unsigned); // ungated: that nothing is checked is always on record
            m_unsignedLogged = true;
            return new TrustVerdict(TrustOutcome.Unsigned, null, unsigned);
        }
        if (signatureFile is null)
            return Refuse(TrustOutcome.Missing, null, $"the CDN's publication has no {PublicationSignature.FileName}, and this client accepts only signed publications");
        var signature = PublicationSignature.Parse(signatureFile, out var fault);
        if (signature is null)
            return Refuse(TrustOutcome.Malformed, null, $"the CDN's {PublicationSignature.FileName} is malformed: {fault}");
        if (!Verify(signature, filesTxt, versionJson, patchesTxt))
        {
            var who = signature.KeyIdText == m_keyId ? "by the configured key" : $"it names key {signature.KeyIdText}, the configured key is {m_keyId}";
            var what = signature.Format >= 2
                ? $"{ResManifest.FileName}, {VersionJsonInfo.FileName} and {PatchIndex.FileName}{(patchesTxt is null ? $" (the CDN has no {PatchIndex.FileName})" : "")}"
                : $"{ResManifest.FileName} and {VersionJsonInfo.FileName}";
            return Refuse(TrustOutcome.Wrong, signature, $"the CDN's {PublicationSignature.FileName} is not a valid signature of its {what} {who}");
        }
        var resVer = ReadResVer(versionJson);
        if (resVer is { } v && v < installedResVersion)
            return Refuse(TrustOutcome.Rollback, signature, $"the CDN's resource version {v} is lower than the installed {installedResVersion} (rollback)");
        if (installedSignedAt is { } installed && signature.SignedAt < installed - FreezeAllowance)
            return Refuse(TrustOutcome.Freeze, signature,
                $"the CDN's publication was signed at {Format(signature.SignedAt)}, more than {FreezeAllowance.TotalHours.ToString(CultureInfo.InvariantCulture)} hours before the installed one ({Format(installed)}) (freeze)");
        var trusted = $"Publication signed at {Format(signature.SignedAt)} by key {m_keyId} is trusted.";
        Orvel.EngineLog.Info(trusted); // ungated, like the refusals: which publication runs is always on record
        return new TrustVerdict(TrustOutcome.Trusted, signature, trusted);
    }

    /// <summary>
    /// Whether the signature file reads and is the configured key's over these two files, without logging anything:
    /// false without a key or without a signature. A client reads the three again before it refuses on this.
    /// </summary>
    public bool SignatureHolds(ReadOnlySpan<byte> filesTxt, ReadOnlySpan<byte> versionJson, byte[]? signatureFile, byte[]? patchesTxt = null)
    {
        if (m_key is null || signatureFile is null) return false;
        var signature = PublicationSignature.Parse(signatureFile, out _);
        return signature is not null && Verify(signature, filesTxt, versionJson, patchesTxt);
    }

    /// <summary>The signature over the files its format covers: format 2 needs the patches.txt, format 1 ignores any.</summary>
    private bool Verify(PublicationSignature signature, ReadOnlySpan<byte> filesTxt, ReadOnlySpan<byte> versionJson, byte[]? patchesTxt)
    {
        if (signature.Format < 2) return signature.Verify(m_key!, filesTxt, versionJson);
        return patchesTxt is not null && signature.Verify(m_key!, filesTxt, versionJson, patchesTxt);
    }

    private static TrustVerdict Refuse(TrustOutcome outcome, PublicationSignature? signature, string why)
    {
        var line = $"Update refused: {why}; the installed resources stay in use.";
        Util.LogError(line);
        return new TrustVerdict(outcome, signature, line);
    }

    private static int? ReadResVer(ReadOnlySpan<byte> versionJson)
    {
        var span = versionJson.StartsWith(Encoding.UTF8.Preamble) ? versionJson[3..] : versionJson;
        try
        {
            return VersionJsonInfo.Parse(Encoding.UTF8.GetString(span))?.resVer;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    private static string Format(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    // ---- the installed publication's signature -----------------------------------------------------------------

    /// <summary>The signing time of the installed publication, from the data folder's "files.sig"; null when there is none that reads.</summary>
    public static DateTimeOffset? InstalledSignedAt(string dataPath)
    {
        try
        {
            var path = Path.Combine(dataPath, PublicationSignature.FileName);
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > PublicationSignature.MaxFileLength) return null;
            var signature = PublicationSignature.Parse(File.ReadAllBytes(path), out var fault);
            if (signature is null) Util.LogWarning($"{path} is malformed ({fault}); the installed publication's signing time is unknown.");
            return signature?.SignedAt;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogWarning($"{PublicationSignature.FileName} in {dataPath}: {e.Message}");
            return null;
        }
    }

    /// <summary>Keeps an installed publication's signature in the data folder (atomically); false, logged, when it cannot be written.</summary>
    public static bool SaveInstalled(string dataPath, PublicationSignature signature)
    {
        try
        {
            UpdateFiles.WriteAtomic(Path.Combine(dataPath, PublicationSignature.FileName), signature.ToText());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError($"{PublicationSignature.FileName} could not be written to {dataPath}: {e.Message}");
            return false;
        }
    }
}
