using System.Text;
using System.Text.Json;

namespace OrvelPack;

/// <summary>The content of "version.json": the newest resource version and the server switches.</summary>
public sealed class VersionInfo
{
    public const string FileName = "version.json";

    public int ResVer { get; set; }
    public string Ip { get; set; } = "";
    public string Port { get; set; } = "";
    public string Backstage { get; set; } = "";
    public bool Limit { get; set; }
    public bool DyLimit { get; set; }
    public bool IsTest { get; set; }
    public int TimeDifference { get; set; }
    public string VersionLimit { get; set; } = "";
    public int IsShow { get; set; }
    public bool AlPayLimt { get; set; }
    public bool WxPayLimit { get; set; }

    /// <summary>Size and lowercase hex MD5 of the "files.txt" published with this file; written only when set.</summary>
    public long? FilesTxtSize { get; set; }
    public string? FilesTxtMd5 { get; set; }

    /// <summary>Size and lowercase hex MD5 of the "patches.txt" published with this file; written only when set.</summary>
    public long? PatchesTxtSize { get; set; }
    public string? PatchesTxtMd5 { get; set; }

    /// <summary>The signing time of the "files.sig" published with this file, as its time line writes it; written only when set.</summary>
    public string? FilesSigTime { get; set; }

    /// <summary>The JSON text, keys in the order the client reads them, then the keys that tie the publication's other texts to it.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("resVer", ResVer);
            w.WriteString("ip", Ip);
            w.WriteString("port", Port);
            w.WriteString("backstage", Backstage);
            w.WriteBoolean("limit", Limit);
            w.WriteBoolean("dyLimit", DyLimit);
            w.WriteBoolean("isTest", IsTest);
            w.WriteNumber("timeDifference", TimeDifference);
            w.WriteString("versionLimit", VersionLimit);
            w.WriteNumber("isShow", IsShow);
            w.WriteBoolean("AlPayLimt", AlPayLimt);
            w.WriteBoolean("WxPayLimit", WxPayLimit);
            if (FilesTxtSize is { } size) w.WriteNumber("filesTxtSize", size);
            if (FilesTxtMd5 is { } md5) w.WriteString("filesTxtMd5", md5);
            if (PatchesTxtSize is { } patchesSize) w.WriteNumber("patchesTxtSize", patchesSize);
            if (PatchesTxtMd5 is { } patchesMd5) w.WriteString("patchesTxtMd5", patchesMd5);
            if (FilesSigTime is { } time) w.WriteString("filesSigTime", time);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Parses a version text. Every fault (bad JSON, a key of the wrong type or given twice, text that is not valid, an
    /// unknown key) is added to <paramref name="faults"/>, never thrown; missing keys keep their defaults. With
    /// <paramref name="requireResVer"/> a missing "resVer" is a fault too. A settings file (<paramref name="settingsFile"/>) may carry comments and trailing commas
    /// but no unknown key; a "version.json" must be plain JSON, as the client's reader takes nothing else.
    /// </summary>
    /// <summary>
    /// Names the "files.txt" now in <paramref name="folder"/> in its "version.json" (size and MD5), keeping every other
    /// member as it is: for a publication whose manifest was rewritten after publishing (fixtures, harness copies).
    /// </summary>
    public static void TieToManifest(string folder)
    {
        var bytes = File.ReadAllBytes(Path.Combine(folder, Manifest.FileName));
        var path = Path.Combine(folder, FileName);
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        json["filesTxtSize"] = bytes.Length;
        json["filesTxtMd5"] = FileDigest.Md5Hex(bytes);
        File.WriteAllText(path, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    public static VersionInfo Parse(string json, List<string> faults, string where, bool requireResVer, bool settingsFile = false)
    {
        var info = new VersionInfo();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, settingsFile
                ? new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }
                : default);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            faults.Add($"{where}: not valid JSON: {e.Message}");
            return info;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                faults.Add($"{where}: must be one JSON object");
                return info;
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // The reader refuses to hand out text holding an unpaired surrogate ("\uD800"); such text is a fault.
                string name;
                try
                {
                    name = p.Name;
                }
                catch (InvalidOperationException)
                {
                    faults.Add($"{where}: a key is not valid text (an unpaired surrogate)");
                    continue;
                }
                if (!seen.Add(name))
                {
                    faults.Add($"{where}: \"{name}\" is given twice");
                    continue;
                }
                var v = p.Value;
                bool ok;
                try
                {
                    ok = name switch
                    {
                        "resVer" => TryInt(v, x => info.ResVer = x),
                        "ip" => TryString(v, x => info.Ip = x),
                        "port" => TryString(v, x => info.Port = x),
                        "backstage" => TryString(v, x => info.Backstage = x),
                        "limit" => TryBool(v, x => info.Limit = x),
                        "dyLimit" => TryBool(v, x => info.DyLimit = x),
                        "isTest" => TryBool(v, x => info.IsTest = x),
                        "timeDifference" => TryInt(v, x => info.TimeDifference = x),
                        "versionLimit" => TryString(v, x => info.VersionLimit = x),
                        "isShow" => TryInt(v, x => info.IsShow = x),
                        "AlPayLimt" => TryBool(v, x => info.AlPayLimt = x),
                        "WxPayLimit" => TryBool(v, x => info.WxPayLimit = x),
                        // Written by publish, never taken from a settings file.
                        "filesTxtSize" when !settingsFile => TryLong(v, x => info.FilesTxtSize = x),
                        "filesTxtMd5" when !settingsFile => TryString(v, x => info.FilesTxtMd5 = x),
                        "patchesTxtSize" when !settingsFile => TryLong(v, x => info.PatchesTxtSize = x),
                        "patchesTxtMd5" when !settingsFile => TryString(v, x => info.PatchesTxtMd5 = x),
                        "filesSigTime" when !settingsFile => TryString(v, x => info.FilesSigTime = x),
                        _ => Unknown(name),
                    };
                }
                catch (InvalidOperationException)
                {
                    faults.Add($"{where}: \"{name}\" is not valid text (an unpaired surrogate)");
                    continue;
                }
                if (!ok && (s_knownKeys.Contains(name) || s_publishedKeys.Contains(name)))
                    faults.Add($"{where}: \"{name}\" must be {ExpectedKind(name)}");
            }
            if (requireResVer && !seen.Contains("resVer"))
                faults.Add($"{where}: \"resVer\" is missing");
        }
        return info;

        bool Unknown(string name)
        {
            if (settingsFile) faults.Add($"{where}: unknown key \"{name}\"");
            return true;
        }
    }

    /// <summary>Reads the switches of a publication from a settings file shaped like "version.json" (without "resVer").</summary>
    public static VersionInfo LoadSwitches(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"cannot read settings {path}: {e.Message}");
        }
        var faults = new List<string>();
        var info = Parse(text, faults, $"settings {path}", requireResVer: false, settingsFile: true);
        if (faults.Count > 0) throw new PackException(string.Join(Environment.NewLine, faults));
        return info;
    }

    /// <summary>A copy with another resource version.</summary>
    public VersionInfo WithResVer(int version)
    {
        var copy = (VersionInfo)MemberwiseClone();
        copy.ResVer = version;
        return copy;
    }

    private static readonly HashSet<string> s_knownKeys =
        ["resVer", "ip", "port", "backstage", "limit", "dyLimit", "isTest", "timeDifference", "versionLimit", "isShow", "AlPayLimt", "WxPayLimit"];

    private static readonly HashSet<string> s_publishedKeys = ["filesTxtSize", "filesTxtMd5", "patchesTxtSize", "patchesTxtMd5", "filesSigTime"];

    private static string ExpectedKind(string key) => key switch
    {
        "resVer" or "timeDifference" or "isShow" or "filesTxtSize" or "patchesTxtSize" => "an integer",
        "limit" or "dyLimit" or "isTest" or "AlPayLimt" or "WxPayLimit" => "true or false",
        _ => "a string",
    };

    private static bool TryInt(JsonElement v, Action<int> set)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var x)) return false;
        set(x);
        return true;
    }

    private static bool TryLong(JsonElement v, Action<long> set)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var x) || x < 0) return false;
        set(x);
        return true;
    }

    private static bool TryString(JsonElement v, Action<string> set)
    {
        if (v.ValueKind != JsonValueKind.String) return false;
        set(v.GetString()!);
        return true;
    }

    private static bool TryBool(JsonElement v, Action<bool> set)
    {
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        set(v.GetBoolean());
        return true;
    }
}
