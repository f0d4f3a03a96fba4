using System.ComponentModel;
using System.Diagnostics;

namespace Orvel.Raylib;

/// <summary>
/// Finds a system font that has Chinese glyphs, through fontconfig: WenQuanYi Micro Hei first, then Droid Sans
/// Fallback, then any other font fontconfig lists for Chinese.
/// </summary>
public static class SystemFontLocator
{
    /// <summary>File-name marks of the preferred fonts, best first.</summary>
    public static readonly IReadOnlyList<string> Preferred = ["wqy-microhei", "DroidSansFallback"];

    /// <summary>Where the preferred fonts live on Debian when fontconfig's tools are missing.</summary>
    public static readonly IReadOnlyList<string> KnownPaths =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    /// <summary>The path of a CJK font file, or null when none is found.</summary>
    public static string? FindCjkFont()
    {
        var listed = RunFontconfig("fc-list", ":lang=zh", "file");
        var matched = RunFontconfig("fc-match", "-f", "%{file}", "WenQuanYi Micro Hei");
        return Choose(listed, matched, File.Exists);
    }

    /// <summary>
    /// Picks the font from what fontconfig printed: <paramref name="fcListOutput"/> is <c>fc-list :lang=zh file</c>
    /// (one "path: " a line), <paramref name="fcMatchOutput"/> is <c>fc-match -f %{file} 'WenQuanYi Micro Hei'</c>,
    /// which names some font even when that one is not installed, so it only counts when it is a preferred font.
    /// </summary>
    public static string? Choose(string? fcListOutput, string? fcMatchOutput, Func<string, bool> exists)
    {
        var candidates = new List<string>();
        if (fcListOutput is not null)
        {
            foreach (var raw in fcListOutput.Split('\n'))
            {
                var line = raw.Trim();
                // "path: " or, with styles, "path: Family:style=..."; the file is what precedes the first ": ".
                int colon = line.IndexOf(": ", StringComparison.Ordinal);
                var path = (colon >= 0 ? line[..colon] : line).TrimEnd(':').Trim();
                if (path.Length > 0 && IsFontFile(path) && !candidates.Contains(path)) candidates.Add(path);
            }
        }
        candidates.Sort(StringComparer.Ordinal);
        foreach (var mark in Preferred)
        {
            var hit = candidates.FirstOrDefault(p => Path.GetFileName(p).Contains(mark, StringComparison.OrdinalIgnoreCase) && exists(p));
            if (hit is not null) return hit;
        }
        var matched = fcMatchOutput?.Trim();
        if (!string.IsNullOrEmpty(matched) && Preferred.Any(m => Path.GetFileName(matched).Contains(m, StringComparison.OrdinalIgnoreCase)) && exists(matched))
            return matched;
        var any = candidates.FirstOrDefault(exists);
        if (any is not null) return any;
        return KnownPaths.FirstOrDefault(exists);
    }

    private static bool IsFontFile(string path)
    {
        var ext = Path.GetExtension(path);
        return ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".ttc", StringComparison.OrdinalIgnoreCase)
               || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Runs a fontconfig tool with fixed arguments; null when it is missing, fails or hangs.</summary>
    private static string? RunFontconfig(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p is null) return null;
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            var read = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return p.ExitCode == 0 ? read.GetAwaiter().GetResult() : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
