using System.Collections;
using System.Text;
using Orvel;

namespace VOKRA;

public partial class CVersionManager
{
    private PublicationTrust? m_trust;

    /// <summary>
    /// The CDN's "files.txt" that the version check settled on: the one the trust check passed, or the one
    /// "version.json" names by size and MD5; the download plans from exactly this text. Null when neither ran.
    /// </summary>
    private string? m_trustedManifest;

    private PublicationSignature? m_trustedSignature;

    /// <summary>The CDN's "version.json" text of this launch: as first read, then as the trust check last read it.</summary>
    private string? m_versionText;

    /// <summary>True when this launch's trust check refused the CDN's publication.</summary>
    public bool PublicationRefused { get; private set; }

    /// <summary>
    /// True when this launch found the CDN's "files.txt" or "files.sig" still not the one its "version.json" names
    /// (a cache that has not caught up): the installed resources run and the new version is not recorded.
    /// </summary>
    public bool CdnBehind { get; private set; }

    /// <summary>What the trust check found this launch; null before it ran, and for a signed client whose CDN was behind.</summary>
    public TrustVerdict? TrustVerdict { get; private set; }

    /// <summary>
    /// Checks the CDN's publication (its "version.json" text already read, in <see cref="m_versionText"/>) before
    /// anything is planned or downloaded. A "version.json" that names its "files.txt" (size and MD5) and, when signed,
    /// its "files.sig" (signing time) has them read until the named ones arrive (<see cref="ReadTied"/>); when they do
    /// not, <see cref="CdnBehind"/> is set and the installed resources stay, without the refusal tip. Without a key
    /// only an update needs "files.txt" and nothing else is checked. With a key, "files.txt" and "files.sig" are
    /// checked against the deployment's public key; for a "version.json" that does not name them, a signature that
    /// does not hold has all three read again, up to <see cref="BadTextAttempts"/> times in all. A refusal leaves
    /// <see cref="PublicationRefused"/> set, shows <see cref="PublicationTrust.RefusedTip"/> and keeps the installed
    /// resources.
    /// </summary>
    private IEnumerator CheckPublication()
    {
        PublicationRefused = false;
        CdnBehind = false;
        m_trustedManifest = null;
        m_trustedSignature = null;
        m_patches = new();
        try
        {
            m_trust ??= PublicationTrust.FromDeployment(AppConst.Deployment);
        }
        catch (ArgumentException e)
        {
            // A key that does not read refuses every publication rather than taking them unchecked.
            var line = $"Update refused: the deployment's {e.Message}; the installed resources stay in use.";
            Util.LogError(line);
            Refuse(new TrustVerdict(TrustOutcome.Malformed, null, line));
            yield break;
        }
        var info = VersionJsonInfo.Parse(m_versionText);
        string? manifest = null;
        if (!m_trust.IsConfigured)
        {
            TrustVerdict = m_trust.Check([], [], null, m_localResVersion, null);
            if (info is null || info.resVer <= m_localResVersion) yield break;
            if (info.TiesManifest)
            {
                yield return ReadTied(ResManifest.FileName, info.ManifestMatches, (bytes, match) => manifest = match ? Encoding.UTF8.GetString(bytes!) : null);
                if (manifest is null)
                {
                    Behind(ResManifest.FileName, info.resVer);
                    yield break;
                }
                m_trustedManifest = manifest;
            }
            // Unsigned, only the patches.txt that version.json names is used; any other is no patches, never a refusal.
            if (info.TiesPatches)
                yield return ReadTied(PatchIndex.FileName, info.PatchesMatch,
                    (bytes, match) => UsePatches(match ? bytes : null, match ? null : "it is not the one version.json names"));
            yield break;
        }
        byte[]? signature = null;
        byte[]? patches = null;
        for (int attempt = 1; ; attempt++)
        {
            if (info is { TiesManifest: true })
            {
                manifest = null;
                yield return ReadTied(ResManifest.FileName, info.ManifestMatches, (bytes, match) => manifest = match ? Encoding.UTF8.GetString(bytes!) : null);
                if (manifest is null)
                {
                    Behind(ResManifest.FileName, info.resVer);
                    yield break;
                }
            }
            else yield return SaveAssetFiles(TextUrl(ResManifest.FileName, attempt), text => manifest = text ?? "", cdn: true);
            // A patches.txt is read when version.json names one, or else when the signature covers one (format 2).
            bool patchesRead = false;
            patches = null;
            if (info is { TiesPatches: true })
            {
                yield return ReadTied(PatchIndex.FileName, info.PatchesMatch, (bytes, match) => (patches, patchesRead) = (bytes, match));
                if (!patchesRead)
                {
                    Behind(PatchIndex.FileName, info.resVer);
                    yield break;
                }
            }
            var manifestBytes = Encoding.UTF8.GetBytes(manifest!);
            var versionBytes = Encoding.UTF8.GetBytes(m_versionText ?? "");
            if (info is { TiesManifest: true, filesSigTime.Length: > 0 })
            {
                // The signature of this version.json carries its signing time: one by the configured key signed before it is
                // an earlier publication's. Anything else that does not hold (missing, malformed, wrong) is checked below.
                bool earlier = false;
                yield return ReadTied(PublicationSignature.FileName,
                    b => m_trust.SignatureHolds(manifestBytes, versionBytes, b, patches) || (!patchesRead && CoversPatches(b)),
                    (bytes, _) => (signature, earlier) = (bytes, EarlierOwnSignature(bytes, info.filesSigTime)));
                if (earlier)
                {
                    Behind(PublicationSignature.FileName, info.resVer);
                    yield break;
                }
                if (!patchesRead && CoversPatches(signature)) yield return ReadOptional(PatchIndex.FileName, bytes => patches = bytes, attempt);
                break; // read again already; version.json and files.txt are the ones that belong together
            }
            else yield return ReadOptional(PublicationSignature.FileName, bytes => signature = bytes, attempt);
            if (!patchesRead && CoversPatches(signature)) yield return ReadOptional(PatchIndex.FileName, bytes => patches = bytes, attempt);
            if (attempt >= BadTextAttempts || m_trust.SignatureHolds(manifestBytes, versionBytes, signature, patches)) break;
            Util.LogError($"The CDN's {PublicationSignature.FileName} does not hold over the {ResManifest.FileName} and {VersionJsonInfo.FileName} that arrived; reading the three again ({attempt}/{BadTextAttempts}).");
            yield return Pause(RetryDelay(attempt));
            yield return SaveAssetFiles(TextUrl(VersionJsonInfo.FileName, attempt + 1), text => m_versionText = text, cdn: true);
            info = VersionJsonInfo.Parse(m_versionText);
            m_textVersion = info?.resVer ?? m_textVersion;
        }
        // While a set is pending, the rollback and freeze rules hold against the last-known-good set, so that the
        // publication it came from is still accepted if the pending one fails.
        var pending = PendingSet;
        var verdict = m_trust.Check(Encoding.UTF8.GetBytes(manifest!), Encoding.UTF8.GetBytes(m_versionText ?? ""), signature,
            pending?.LastGoodVersion ?? m_localResVersion, PublicationTrust.InstalledSignedAt(pending is null ? DataPath : LastGoodSet.Folder(DataPath)), patches);
        if (!verdict.Accepted)
        {
            Refuse(verdict);
            yield break;
        }
        TrustVerdict = verdict;
        m_trustedManifest = manifest;
        m_trustedSignature = verdict.Signature;
        // Signed, patches are used only under a signature that covers them; a format-1 one leaves any patches.txt unread.
        if (verdict.Signature is { Format: >= 2 }) UsePatches(patches, patches is null ? "the CDN does not have it" : null);
    }

    /// <summary>Whether the bytes are a signature file of a format that covers a patches.txt.</summary>
    private static bool CoversPatches(byte[]? bytes) => bytes is not null && PublicationSignature.Parse(bytes, out _) is { Format: >= 2 };

    /// <summary>
    /// Takes the publication's patch index from the bytes that passed the checks. An index that is missing or does not
    /// read means only that every file is downloaded whole: one line says why.
    /// </summary>
    private void UsePatches(byte[]? bytes, string? whyNot)
    {
        m_patches = new();
        var entries = bytes is null ? null : PatchIndex.ReadStrict(Encoding.UTF8.GetString(bytes), out whyNot);
        if (entries is null)
        {
            EngineLog.Warning($"The CDN's {PatchIndex.FileName} is not used ({whyNot}); changed files are downloaded whole.");
            return;
        }
        foreach (var entry in entries) m_patches[(entry.TargetStoredName, entry.BaseMd5.ToLowerInvariant())] = entry;
    }

    /// <summary>Whether the bytes are a signature file by the configured key, signed before the time <paramref name="named"/>.</summary>
    private bool EarlierOwnSignature(byte[]? bytes, string named)
    {
        if (bytes is null || PublicationSignature.Parse(bytes, out _) is not { } signature || signature.KeyIdText != m_trust!.KeyId) return false;
        return System.DateTimeOffset.TryParseExact(named, "yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture,
                   System.Globalization.DateTimeStyles.AssumeUniversal, out var at) && signature.SignedAt < at;
    }

    /// <summary>
    /// Reads a text of the publication that "version.json" names, as bytes (a file the CDN does not have is null),
    /// until <paramref name="matches"/> holds for what arrived: up to <see cref="TextMatchAttempts"/> reads, each
    /// after a growing pause and under an address of its own (<see cref="TextUrl"/>). The completion gets the last
    /// answer and whether it matched.
    /// </summary>
    private IEnumerator ReadTied(string name, Func<byte[]?, bool> matches, Action<byte[]?, bool> completion)
    {
        byte[]? last = null;
        for (int attempt = 1; ; attempt++)
        {
            yield return ReadOptional(name, bytes => last = bytes, attempt);
            if (matches(last))
            {
                completion(last, true);
                yield break;
            }
            if (attempt >= Math.Max(1, TextMatchAttempts))
            {
                completion(last, false);
                yield break;
            }
            Util.LogWarning($"The CDN's {name} is not the one its {VersionJsonInfo.FileName} names yet; reading it again ({attempt}/{TextMatchAttempts}).");
            yield return Pause(RetryDelay(attempt));
        }
    }

    /// <summary>The CDN has not caught up with its own "version.json": nothing is installed or recorded, and no tip is shown.</summary>
    private void Behind(string name, int version)
    {
        CdnBehind = true;
        m_urlResVersion = m_localResVersion;
        Util.LogWarning($"The CDN's {VersionJsonInfo.FileName} announces resource version {version}, but its {name} is still another publication's (a cache not caught up); the installed resource version {m_localResVersion} runs this launch.");
    }

    private void Refuse(TrustVerdict verdict)
    {
        TrustVerdict = verdict;
        PublicationRefused = true;
        m_urlResVersion = m_localResVersion;
        m_eventVersion.info = PublicationTrust.RefusedTip;
        Notify(EVersionState.ShowTips);
    }

    /// <summary>
    /// Reads a file under the CDN base as bytes, retried like every CDN read; a file the CDN does not have (404, 410,
    /// or a missing local file) gives null.
    /// </summary>
    private IEnumerator ReadOptional(string relative, Action<byte[]?> completion, int attempt = 1)
    {
        int failures = 0;
        while (true)
        {
            var op = WebReader.Get(TextUrl(relative, attempt));
            yield return op;
            if (op.Error is null)
            {
                NoteSuccess();
                completion(op.Bytes ?? []);
                yield break;
            }
            if (op.ResponseCode is 404 or 410 || op.Error.StartsWith("File not found", StringComparison.Ordinal))
            {
                NoteSuccess();
                completion(null);
                yield break;
            }
            failures++;
            Util.LogError(string.Format("加载失败:{0}", op.Address));
            NoteFailure(op);
            yield return Pause(RetryDelay(failures));
        }
    }

    /// <summary>After a commit: the installed publication's signature is kept, for the freeze rule of later launches.</summary>
    private void KeepTrustedSignature()
    {
        if (m_trustedSignature is { } signature) PublicationTrust.SaveInstalled(DataPath, signature);
    }
}
