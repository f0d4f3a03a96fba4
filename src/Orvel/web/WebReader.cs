using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Orvel;

/// <summary>The web reader of the running engine (see <see cref="WebReaderState"/>).</summary>
public static class WebReader
{
    private static WebReaderState S => Engine.Current.Web;

    /// <summary>
    /// Process-wide check of HTTPS server certificates. Null (the default) accepts exactly what the platform's
    /// standard validation of chain and host name accepts.
    /// </summary>
    public static RemoteCertificateValidationCallback? ServerCertificateCheck { get; set; }

    /// <summary>Starts reading an address into memory.</summary>
    public static WebReadOperation Get(string address, TimeSpan? timeout = null) => S.Get(address, timeout);

    /// <summary>Starts reading an address into a file, streaming it to disk.</summary>
    public static WebReadOperation Download(string address, string filePath, TimeSpan? timeout = null) => S.Download(address, filePath, timeout);

    /// <summary>Starts or resumes a download into a partial file (see <see cref="WebReaderState.Resume"/>).</summary>
    public static WebReadOperation Resume(string address, string partialPath, string? ifRange, bool md5 = true, TimeSpan? timeout = null) =>
        S.Resume(address, partialPath, ifRange, md5, timeout);

    public static int MaxConnectionsPerServer { get => S.MaxConnectionsPerServer; set => S.MaxConnectionsPerServer = value; }
    public static TimeSpan? DefaultTimeout { get => S.DefaultTimeout; set => S.DefaultTimeout = value; }
    public static TimeSpan ConnectTimeout { get => S.ConnectTimeout; set => S.ConnectTimeout = value; }
    public static TimeSpan StallTimeout { get => S.StallTimeout; set => S.StallTimeout = value; }

    internal static bool CheckServerCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        var check = ServerCertificateCheck;
        if (check is null) return errors == SslPolicyErrors.None;
        try { return check(sender, certificate, chain, errors); }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return false;
        }
    }
}
