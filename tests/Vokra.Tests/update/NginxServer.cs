using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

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
/// nginx on a free loopback port with a configuration file of its own: serving one folder, or with a server block and
/// http-level lines as given ("{folder}" in them stands for the server's own folder); stopped on dispose.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process m_process;

    public static string? Executable =>
        new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    private readonly TempFolder m_folder = new("nginx");
    public string Folder => m_folder.Path;
    public string AccessLog => Path.Combine(Folder, "access.log");

    public NginxServer(string root) : this($"root {Path.GetFullPath(root)};\n    location / {{ }}", "", 0) { }

    /// <summary>nginx with this server block body and these http-level lines.</summary>
    public static NginxServer Configured(string server, string http = "") => new(server, http, 0);

    private NginxServer(string server, string http, int _)
    {
        Directory.CreateDirectory(Path.Combine(Folder, "temp"));
        Port = FreePort();
        var conf = Path.Combine(Folder, "nginx.conf");
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{Folder}}/nginx.pid;
            error_log {{Folder}}/error.log warn;
            events { worker_connections 256; }
            http {
              access_log {{AccessLog}};
              client_body_temp_path {{Folder}}/temp/body;
              proxy_temp_path {{Folder}}/temp/proxy;
              fastcgi_temp_path {{Folder}}/temp/fastcgi;
              uwsgi_temp_path {{Folder}}/temp/uwsgi;
              scgi_temp_path {{Folder}}/temp/scgi;
              types { application/json json; text/plain txt; }
              default_type application/octet-stream;
              sendfile on;
              keepalive_requests 10000;
              {{http.Replace("{folder}", Folder)}}
              server {
                listen 127.0.0.1:{{Port}};
                {{server.Replace("{folder}", Folder)}}
              }
            }
            """);
        var start = new ProcessStartInfo(Executable!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-p", Folder, "-c", conf, "-e", Path.Combine(Folder, "error.log") }) start.ArgumentList.Add(a);
        m_process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
        var watch = Stopwatch.StartNew();
        while (!Accepts(Port))
        {
            if (m_process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(10))
                throw new InvalidOperationException("nginx did not come up: " + SafeRead(Path.Combine(Folder, "error.log")));
            Thread.Sleep(20);
        }
    }

    public string[] Log() => File.Exists(AccessLog) ? File.ReadAllLines(AccessLog) : [];

    private static string SafeRead(string path)
    {
        try { return File.ReadAllText(path); }
        catch (IOException) { return ""; }
    }

    private static int FreePort() => Loopback.UnusedPort();

    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        try
        {
            if (!m_process.HasExited)
            {
                m_process.Kill();
                m_process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        m_process.Dispose();
        m_folder.Dispose();
    }
}
