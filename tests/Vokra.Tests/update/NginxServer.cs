using OrvelPack;

namespace Vokra.Tests.update;

/// <summary>A fact that runs only where nginx is installed (CI installs it); elsewhere it is skipped with the reason.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxServer.Executable is null) Skip = "nginx is not installed on this machine (CI installs nginx-light); the interop test is skipped.";
    }
}

/// <summary>
/// nginx on a free loopback port with a configuration file of its own (the pipeline's <see cref="NginxProcess"/>) in a
/// temporary folder: serving one folder, or with a server block and http-level lines as given ("{folder}" in them
/// stands for the server's own folder); stopped on dispose.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly TempFolder m_folder = new("nginx");
    private readonly NginxProcess m_nginx;

    public static string? Executable => NginxProcess.Executable;

    public int Port => m_nginx.Port;
    public string BaseUrl => m_nginx.BaseUrl;
    public string Folder => m_folder.Path;
    public string AccessLog => m_nginx.AccessLog;

    public NginxServer(string root) : this($"root {Path.GetFullPath(root)};\n    location / {{ }}", "") { }

    /// <summary>nginx with this server block body and these http-level lines.</summary>
    public static NginxServer Configured(string server, string http = "") => new(server, http);

    private NginxServer(string server, string http)
    {
        try { m_nginx = new NginxProcess(Folder, server, http); }
        catch { m_folder.Dispose(); throw; }
    }

    public string[] Log() => m_nginx.AccessLines();

    public void Dispose()
    {
        m_nginx.Dispose();
        m_folder.Dispose();
    }
}
