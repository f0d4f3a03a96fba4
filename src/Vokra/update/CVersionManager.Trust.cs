using System.Collections;
using System.Text;
using Orvel;

namespace VOKRA;

public partial class CVersionManager
{
    private PublicationTrust? m_trust;

    /// <summary>The CDN's "files.txt" that the trust check passed; the download plans from exactly this text.</summary>
    private string? m_trustedManifest;

    private PublicationSignature? m_trustedSignature;

    /// <summary>The CDN's "version.json" text of this launch: as first read, then as the trust check last read it.</summary>
    private string? m_versionText;

    /// <summary>True when this launch's trust check refused the CDN's publication.</summary>
    public bool PublicationRefused { get; private set; }

    /// <summary>What the trust check found this launch; null before it ran.</summary>
    public TrustVerdict? TrustVerdict { get; private set; }

    /// <summary>
    /// Checks the CDN's publication (its "version.json" text already read, in <see cref="m_versionText"/>) against the
    /// deployment's public key before anything is planned or downloaded. With a key, "files.txt" and "files.sig" are
    /// read too; when the signature does not hold over what arrived (an answer damaged or cut short on the way), all
    /// three are read again, up to <see cref="BadTextAttempts"/> times in all. A refusal leaves
    /// <see cref="PublicationRefused"/> set, shows <see cref="PublicationTrust.RefusedTip"/> and keeps the installed
    /// resources. Without a key nothing more is read and the publication is taken as before.
    /// </summary>
    private IEnumerator CheckPublication()
    {
        PublicationRefused = false;
        m_trustedManifest = null;
        m_trustedSignature = null;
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
        if (!m_trust.IsConfigured)
        {
            TrustVerdict = m_trust.Check([], [], null, m_localResVersion, null);
            yield break;
        }
        string? manifest = null;
        byte[]? signature = null;
        for (int attempt = 1; ; attempt++)
        {
            yield return SaveAssetFiles(UpdateAddress.Join(AppConst.CdnUrl, ResManifest.FileName), text => manifest = text ?? "", cdn: true);
            yield return ReadOptional(PublicationSignature.FileName, bytes => signature = bytes);
            if (attempt >= BadTextAttempts
                || m_trust.SignatureHolds(Encoding.UTF8.GetBytes(manifest!), Encoding.UTF8.GetBytes(m_versionText ?? ""), signature)) break;
            Util.LogError($"The CDN's {PublicationSignature.FileName} does not hold over the {ResManifest.FileName} and {VersionJsonInfo.FileName} that arrived; reading the three again ({attempt}/{BadTextAttempts}).");
            yield return Pause(RetryDelay(attempt));
            yield return SaveAssetFiles(UpdateAddress.Join(AppConst.CdnUrl, VersionJsonInfo.FileName), text => m_versionText = text, cdn: true);
        }
        // While a set is pending, the rollback and freeze rules hold against the last-known-good set, so that the
        // publication it came from is still accepted if the pending one fails.
        var pending = PendingSet;
        var verdict = m_trust.Check(Encoding.UTF8.GetBytes(manifest!), Encoding.UTF8.GetBytes(m_versionText ?? ""), signature,
            pending?.LastGoodVersion ?? m_localResVersion, PublicationTrust.InstalledSignedAt(pending is null ? DataPath : LastGoodSet.Folder(DataPath)));
        if (!verdict.Accepted)
        {
            Refuse(verdict);
            yield break;
        }
        TrustVerdict = verdict;
        m_trustedManifest = manifest;
        m_trustedSignature = verdict.Signature;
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
    private IEnumerator ReadOptional(string relative, Action<byte[]?> completion)
    {
        int failures = 0;
        while (true)
        {
            var op = WebReader.Get(UpdateAddress.Join(AppConst.CdnUrl, relative));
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
