using System.Diagnostics;

namespace OrvelPack;

/// <summary>
/// nginx (the real CDN peer) on a free loopback port, run in the foreground from a configuration file of its own in
/// <see cref="Folder"/>: one server block with the given body, and further http-level lines (written first, so a log format they define can name the access log). "{folder}" in the
/// body and lines stands for <see cref="Folder"/>. Stopped on dispose.
/// </summary>
public sealed class NginxProcess : IDisposable
{
    private readonly Process m_process;

    /// <summary>The nginx program, or null where it is not installed (Debian: nginx-light).</summary>
    public static string? Executable => new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    public string Folder { get; }
    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    public string AccessLog => Path.Combine(Folder, "access.log");
    public string ErrorLog => Path.Combine(Folder, "error.log");

    /// <summary>The process, for callers that track what they started.</summary>
    public Process Process => m_process;

    /// <param name="accessLog">The arguments of the http-level access_log line ("{folder}/access.log" by default; "off").</param>
    /// <param name="listen">Parameters after the listen address (e.g. "backlog=1024").</param>
    public NginxProcess(string folder, string server, string http = "", string? accessLog = null, int workerConnections = 256, string listen = "")
    {
        var exe = Executable ?? throw new InvalidOperationException("nginx is not installed (apt-get install nginx-light)");
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Path.Combine(Folder, "temp"));
        Port = LoopbackPort.Free();
        var conf = Path.Combine(Folder, "nginx.conf");
        string F(string text) => text.Replace("{folder}", Folder, StringComparison.Ordinal);
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{Folder}}/nginx.pid;
            error_log {{ErrorLog}} warn;
            events { worker_connections {{workerConnections}}; }
            http {
              {{F(http)}}
              access_log {{F(accessLog ?? "{folder}/access.log")}};
              client_body_temp_path {{Folder}}/temp/body;
              proxy_temp_path {{Folder}}/temp/proxy;
              fastcgi_temp_path {{Folder}}/temp/fastcgi;
              uwsgi_temp_path {{Folder}}/temp/uwsgi;
              scgi_temp_path {{Folder}}/temp/scgi;
              types { application/json json; text/plain txt; }
              default_type application/octet-stream;
              sendfile on;
              keepalive_requests 100000;
              server {
                listen 127.0.0.1:{{Port}} {{listen}};
                {{F(server)}}
              }
            }
            """);
        var start = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-p", Folder, "-c", conf, "-e", ErrorLog }) start.ArgumentList.Add(a);
        m_process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
        var watch = Stopwatch.StartNew();
        while (!LoopbackPort.Accepts(Port))
        {
            if (m_process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                var why = SafeRead(ErrorLog);
                Dispose();
                throw new InvalidOperationException("nginx did not come up: " + why);
            }
            Thread.Sleep(20);
        }
    }

    /// <summary>nginx serving <paramref name="root"/> as it is.</summary>
    public static NginxProcess Serving(string root, string folder, string http = "", string? accessLog = null, int workerConnections = 256, string listen = "") =>
        new(folder, $"root {Path.GetFullPath(root)};\n    location / {{ }}", http, accessLog, workerConnections, listen);

    public string[] AccessLines() => File.Exists(AccessLog) ? File.ReadAllLines(AccessLog) : [];

    private static string SafeRead(string path)
    {
        try { return File.ReadAllText(path); }
        catch (IOException) { return ""; }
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
    }
}
