using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace VOKRA;

/// <summary>A certificate check for web requests, offered to the game logic: the platform's standard chain validation.</summary>
public class WebRequestCertificate
{
    /// <summary>True exactly when the certificate (DER or PEM bytes) builds a chain the platform trusts.</summary>
    public virtual bool ValidateCertificate(byte[] certificateData)
    {
        if (certificateData is null || certificateData.Length == 0) return false;
        try
        {
            using var certificate = X509CertificateLoader.LoadCertificate(certificateData);
            using var chain = new X509Chain();
            return chain.Build(certificate);
        }
        catch (CryptographicException e)
        {
            Util.LogWarning("certificate rejected: " + e.Message);
            return false;
        }
    }
}
