using System.Globalization;
using System.Text;

namespace OrvelPack;

/// <summary>
/// The caching rules of a publication (docs/cdn.md) as nginx configuration: one file for the origin that serves the
/// publication folder and one for a caching edge in front of it, both included inside a <c>server</c> block. The
/// texts that change in place ("version.json", "files.txt", "files.sig", "patches.txt") are cached for a short time only; the
/// stored files under "Asset/", whose names change with their content, for a year and as immutable.
/// </summary>
public static class CdnRules
{
    /// <summary>The folder of the publication the rules are written into (hidden: neither server serves it).</summary>
    public const string Folder = ".cdn";
    public const string OriginFile = "nginx-origin.conf";
    public const string EdgeFile = "nginx-edge.conf";

    /// <summary>The upstream the edge configuration sends its misses to; defined by the edge's http block.</summary>
    public const string Upstream = "orvel_origin";

    /// <summary>The cache zone the edge configuration uses; defined by the edge's http block (proxy_cache_path).</summary>
    public const string Zone = "orvel_cdn";

    /// <summary>How long a stored file may be cached: a year.</summary>
    public const int AssetSeconds = 365 * 24 * 3600;

    /// <summary>The default time the texts may be cached, in seconds.</summary>
    public const int DefaultTextSeconds = 60;

    private static readonly string[] s_texts = [VersionInfo.FileName, Manifest.FileName, VOKRA.PublicationSignature.FileName, VOKRA.PatchIndex.FileName];

    /// <summary>The Cache-Control value of the texts.</summary>
    public static string TextCacheControl(int textSeconds) => $"public, max-age={Seconds(textSeconds)}";

    /// <summary>The Cache-Control value of the stored files.</summary>
    public static string AssetCacheControl => $"public, max-age={AssetSeconds}, immutable";

    /// <summary>The origin's rules: the headers on each kind of file; the rules folder itself is not served.</summary>
    public static string Origin(int textSeconds)
    {
        var b = new StringBuilder();
        b.Append("# Cache rules of a publication, for the nginx server whose root is the publication folder.\n");
        b.Append("# Include inside its server block. Written by orvelpack publish; see docs/cdn.md.\n");
        // add_header without "always": an answer other than 2xx/3xx (a 404 of a file not published yet) carries no caching header.
        foreach (var text in s_texts)
            b.Append($"location = /{text} {{\n    add_header Cache-Control \"{TextCacheControl(textSeconds)}\";\n}}\n");
        b.Append($"location ^~ /{Publisher.AssetFolder}/ {{\n    add_header Cache-Control \"{AssetCacheControl}\";\n}}\n");
        b.Append($"location ^~ /{Folder}/ {{\n    return 404;\n}}\n");
        return b.ToString();
    }

    /// <summary>
    /// The edge's rules: every file comes from the upstream <see cref="Upstream"/> through the cache zone
    /// <see cref="Zone"/>, for as long as the origin's Cache-Control allows (the same times stand in when the origin
    /// sends none); the query is part of the cache key, so "files.txt?v=1002" is never answered with an earlier copy.
    /// </summary>
    public static string Edge(int textSeconds)
    {
        var b = new StringBuilder();
        b.Append("# Cache rules of a publication, for an nginx caching edge in front of its origin.\n");
        b.Append($"# Include inside the edge's server block. Its http block defines the origin and the cache, for example:\n");
        b.Append($"#   upstream {Upstream} {{ server origin.example:80; keepalive 16; }}\n");
        b.Append($"#   proxy_cache_path /var/cache/nginx/orvel levels=1:2 keys_zone={Zone}:16m max_size=10g inactive=30d use_temp_path=off;\n");
        b.Append("# Written by orvelpack publish; see docs/cdn.md.\n");
        b.Append($"proxy_cache {Zone};\n");
        b.Append("proxy_cache_key $scheme$proxy_host$request_uri;\n");
        b.Append("proxy_cache_lock on;\n");
        // No revalidation: nginx's validators of a file count whole seconds and its size, so two texts written within one
        // second with the same length look alike; an expired text is fetched whole (they are small).
        b.Append("proxy_cache_revalidate off;\n");
        b.Append("proxy_http_version 1.1;\n");
        b.Append("proxy_set_header Connection \"\";\n");
        b.Append("add_header X-Cache-Status $upstream_cache_status;\n");
        foreach (var text in s_texts)
            b.Append($"location = /{text} {{\n    proxy_pass http://{Upstream};\n    proxy_cache_valid 200 {Seconds(textSeconds)}s;\n}}\n");
        b.Append($"location ^~ /{Publisher.AssetFolder}/ {{\n    proxy_pass http://{Upstream};\n    proxy_cache_valid 200 {AssetSeconds}s;\n}}\n");
        b.Append("location / {\n    return 404;\n}\n");
        return b.ToString();
    }

    /// <summary>Writes both files into <paramref name="publicationDir"/>/<see cref="Folder"/>, each through a temporary file.</summary>
    public static void Write(string publicationDir, int textSeconds)
    {
        var dir = Path.Combine(publicationDir, Folder);
        Directory.CreateDirectory(dir);
        foreach (var (name, text) in new[] { (OriginFile, Origin(textSeconds)), (EdgeFile, Edge(textSeconds)) })
        {
            var path = Path.Combine(dir, name);
            File.WriteAllText(path + ".tmp", text, new UTF8Encoding(false));
            File.Move(path + ".tmp", path, overwrite: true);
        }
    }

    private static string Seconds(int seconds) => Math.Max(0, seconds).ToString(CultureInfo.InvariantCulture);
}
