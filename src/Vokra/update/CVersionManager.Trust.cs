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

    /// <summary>True when this launch's trust check refused the CDN's publication.</summary>
    public bool PublicationRefused { get; private set; }

    /// <summary>What the trust check found this launch; null before it ran.</summary>
    public TrustVerdict? TrustVerdict { get; private set; }

    /// <summary>
    /// Checks the CDN's publication (its "version.json" text already read) against the deployment's public key before
    /// anything is planned or downloaded. With a key, "files.txt" and "files.sig" are read too; a refusal leaves
    /// <see cref="PublicationRefused"/> set, shows <see cref="PublicationTrust.RefusedTip"/> and keeps the installed
    /// resources. Without a key nothing more is read and the publication is taken as before.
    /// </summary>
    private IEnumerator CheckPublication(string? versionText)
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
        yield return SaveAssetFiles(UpdateAddress.Join(AppConst.CdnUrl, ResManifest.FileName), text => manifest = text ?? "", cdn: true);
        byte[]? signature = null;
        yield return ReadOptional(PublicationSignature.FileName, bytes => signature = bytes);
        // While a set is pending, the rollback and freeze rules hold against the last-known-good set, so that the
        // publication it came from is still accepted if the pending one fails.
        var pending = PendingSet;
        var verdict = m_trust.Check(Encoding.UTF8.GetBytes(manifest!), Encoding.UTF8.GetBytes(versionText ?? ""), signature,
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
                completion(op.Bytes ?? []);
                yield break;
            }
            if (op.ResponseCode is 404 or 410 || op.Error.StartsWith("File not found", StringComparison.Ordinal))
            {
                completion(null);
                yield break;
            }
            failures++;
            Util.LogError(string.Format("加载失败:{0}", op.Address));
            if (failures == FailTipAfter) Notify(EVersionState.ResUpdateFail);
            yield return new WaitRealSeconds(RetryDelay(failures));
        }
    }

    /// <summary>After a commit: the installed publication's signature is kept, for the freeze rule of later launches.</summary>
    private void KeepTrustedSignature()
    {
        if (m_trustedSignature is { } signature) PublicationTrust.SaveInstalled(DataPath, signature);
    }
}
