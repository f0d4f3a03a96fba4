using System.Text.Json;
using Orvel;

namespace VOKRA;

/// <summary>The remote "version.json": the newest resource version and the server switches.</summary>
public sealed class VersionJsonInfo
{
    public const string FileName = "version.json";

    public int resVer;
    public string ip = "";
    public string port = "";
    public string backstage = "";
    public bool limit;
    public bool dyLimit;
    public bool isTest;
    public int timeDifference;
    public string versionLimit = "";
    /// <summary>True exactly when "isShow" is the integer 1.</summary>
    public bool isShow;
    public bool AlPayLimt;
    public bool WxPayLimit;

    /// <summary>Size in bytes of the "files.txt" published with this file ("filesTxtSize"); -1 when not given.</summary>
    public long filesTxtSize = -1;
    /// <summary>Lowercase hex MD5 of that "files.txt" ("filesTxtMd5"); "" when not given.</summary>
    public string filesTxtMd5 = "";
    /// <summary>Signing time of the "files.sig" published with this file ("filesSigTime", as its time line writes it); "" when unsigned.</summary>
    public string filesSigTime = "";

    /// <summary>Size in bytes of the "patches.txt" published with this file ("patchesTxtSize"); -1 when not given.</summary>
    public long patchesTxtSize = -1;
    /// <summary>Lowercase hex MD5 of that "patches.txt" ("patchesTxtMd5"); "" when not given.</summary>
    public string patchesTxtMd5 = "";

    /// <summary>Whether this file names the "files.txt" published with it (both size and MD5 are given and read).</summary>
    public bool TiesManifest => filesTxtSize >= 0 && filesTxtMd5.Length == 32;

    /// <summary>Whether this file names a "patches.txt" published with it (both size and MD5 are given and read).</summary>
    public bool TiesPatches => patchesTxtSize >= 0 && patchesTxtMd5.Length == 32;

    /// <summary>
    /// Parses the body. Missing keys and values of another type read as the type's default, except "resVer".
    /// Returns null (with an error line) when the text is not a JSON object or cannot be read (bad syntax, text that
    /// is not valid UTF-16 such as a lone "\uD800", too deep), or when "resVer" is missing or not a whole number
    /// above 0: without it there is no version to compare with.
    /// </summary>
    public static VersionJsonInfo? Parse(string? body)
    {
        if (string.IsNullOrWhiteSpace(body)) { EngineLog.Error("version.json is empty."); return null; }
        if (!SafeJson.TryRead(body, default, root => (Info: Read(root), ResVerFault: ResVerFault(root)), out var read, out var error))
        {
            EngineLog.Error("version.json is malformed: " + error);
            return null;
        }
        if (read.Info is null)
        {
            EngineLog.Error("version.json is not a JSON object.");
            return null;
        }
        if (read.ResVerFault is { } fault)
        {
            EngineLog.Error("version.json has no usable resource version: \"resVer\" " + fault + ".");
            return null;
        }
        return read.Info;
    }

    /// <summary>Why the object's "resVer" is not a whole number above 0; null when it is one (or the root is no object).</summary>
    private static string? ResVerFault(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return null;
        if (!root.TryGetProperty("resVer", out var v)) return "is missing";
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return n > 0 ? null : $"is {n}, not above 0";
        var raw = v.GetRawText();
        return "is not a whole number: " + (raw.Length > 40 ? raw[..40] + "..." : raw);
    }

    private static VersionJsonInfo? Read(JsonElement root) => root.ValueKind != JsonValueKind.Object ? null : new VersionJsonInfo
    {
        resVer = Int(root, "resVer"),
        ip = Str(root, "ip"),
        port = Str(root, "port"),
        backstage = Str(root, "backstage"),
        limit = Bool(root, "limit"),
        dyLimit = Bool(root, "dyLimit"),
        isTest = Bool(root, "isTest"),
        timeDifference = Int(root, "timeDifference"),
        versionLimit = Str(root, "versionLimit"),
        isShow = Int(root, "isShow") == 1,
        AlPayLimt = Bool(root, "AlPayLimt"),
        WxPayLimit = Bool(root, "WxPayLimit"),
        filesTxtSize = TieSize(root, "filesTxtSize"),
        filesTxtMd5 = TieMd5(root, "filesTxtMd5"),
        patchesTxtSize = TieSize(root, "patchesTxtSize"),
        patchesTxtMd5 = TieMd5(root, "patchesTxtMd5"),
        filesSigTime = Str(root, "filesSigTime"),
    };

    private static long TieSize(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) && n >= 0 ? n : -1;

    private static string TieMd5(JsonElement o, string key) =>
        Str(o, key) is { Length: 32 } md5 && md5.All(Uri.IsHexDigit) ? md5.ToLowerInvariant() : "";

    /// <summary>Whether <paramref name="bytes"/> are the "files.txt" this file names (false when it names none).</summary>
    public bool ManifestMatches(byte[]? bytes) => TiesManifest && Matches(bytes, filesTxtSize, filesTxtMd5);

    /// <summary>Whether <paramref name="bytes"/> are the "patches.txt" this file names (false when it names none).</summary>
    public bool PatchesMatch(byte[]? bytes) => TiesPatches && Matches(bytes, patchesTxtSize, patchesTxtMd5);

    private static bool Matches(byte[]? bytes, long size, string md5) =>
        bytes is not null && bytes.LongLength == size
        && Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)) == md5;

    private static int Int(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : 0;

    private static bool Bool(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.True;

    private static string Str(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
