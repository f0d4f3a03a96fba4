using System.Text.Json;
using Orvel;

namespace VOKRA;

/// <summary>
/// The keys and addresses of one deployment, read from "deployment.json" (see docs/deployment.md).
/// A missing or malformed file gives one error line and empty values.
/// </summary>
public sealed class DeploymentSettings
{
    /// <summary>File name looked for in the package folder.</summary>
    public const string FileName = "deployment.json";

    public string CdnUrl { get; init; } = "";
    public string CdnFallbackUrl { get; init; } = "";
    public string SubPackArr { get; init; } = "";
    public string PackName { get; init; } = "";
    public string EncryptKey { get; init; } = "";
    public string ZipKey { get; init; } = "";
    public string DesKey { get; init; } = "";
    public string PackKey { get; init; } = "";
    public string WXAPPID { get; init; } = "";

    /// <summary>The 8-byte initialisation vector of the text cipher.</summary>
    public byte[] TextCipherIV { get; init; } = [];

    /// <summary>Where the file was read from; empty for the empty settings.</summary>
    public string SourcePath { get; init; } = "";

    public static DeploymentSettings Empty { get; } = new();

    /// <summary>A path given by the launcher; null uses the package folder's file.</summary>
    public static string? OverridePath { get; set; }

    /// <summary>The file that <see cref="Load()"/> reads.</summary>
    public static string ResolvePath() =>
        !string.IsNullOrEmpty(OverridePath) ? OverridePath! : EnginePlatform.PackageFolder + "/" + FileName;

    public static DeploymentSettings Load() => Load(ResolvePath());

    /// <summary>Reads a settings file; on any failure logs one error line and returns the empty settings.</summary>
    public static DeploymentSettings Load(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path))
            {
                EngineLog.Error($"Deployment settings not found: {path}; running with empty keys and addresses.");
                return Empty;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Deployment settings unreadable: {path}: {e.Message}; running with empty keys and addresses.");
            return Empty;
        }
        if (!TryParse(text, path, out var settings, out var error))
        {
            EngineLog.Error($"Deployment settings malformed: {path}: {error}; running with empty keys and addresses.");
            return Empty;
        }
        return settings;
    }

    /// <summary>Parses the JSON text of a settings file.</summary>
    public static bool TryParse(string json, string sourcePath, out DeploymentSettings settings, out string error)
    {
        settings = Empty;
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "the top level is not an object"; return false; }
            var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var p in root.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString() ?? "";
                else if (p.Value.ValueKind == JsonValueKind.Number) values[p.Name] = p.Value.GetRawText();
                else { error = $"\"{p.Name}\" is not a text"; return false; }
            }
            string Get(string key) => values.TryGetValue(key, out var v) ? v.Trim() : "";
            byte[] iv = [];
            var ivText = Get(nameof(TextCipherIV));
            if (ivText.Length > 0 && !TryParseHex(ivText, out iv)) { error = "\"TextCipherIV\" is not 8 bytes of hexadecimal digits"; return false; }
            if (iv.Length != 0 && iv.Length != 8) { error = "\"TextCipherIV\" is not 8 bytes of hexadecimal digits"; return false; }
            var key = Get(nameof(EncryptKey));
            if (key.Length > 0 && !byte.TryParse(key, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _))
            { error = "\"EncryptKey\" is not a decimal byte (0-255)"; return false; }
            var packKey = Get(nameof(PackKey));
            if (packKey.Length > 0 && System.Text.Encoding.UTF8.GetByteCount(packKey) != 8)
            { error = "\"PackKey\" is not eight ASCII characters"; return false; }
            settings = new DeploymentSettings
            {
                CdnUrl = WithSlash(Get(nameof(CdnUrl))),
                CdnFallbackUrl = WithSlash(Get(nameof(CdnFallbackUrl))),
                SubPackArr = Get(nameof(SubPackArr)),
                PackName = Get(nameof(PackName)),
                EncryptKey = key,
                ZipKey = Get(nameof(ZipKey)),
                DesKey = Get(nameof(DesKey)),
                PackKey = packKey,
                WXAPPID = Get(nameof(WXAPPID)),
                TextCipherIV = iv,
                SourcePath = sourcePath,
            };
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static string WithSlash(string url) => url.Length == 0 || url.EndsWith('/') ? url : url + "/";

    private static bool TryParseHex(string text, out byte[] bytes)
    {
        var digits = new string(text.Where(c => !char.IsWhiteSpace(c) && c != '-' && c != ':').ToArray());
        if (digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase)) digits = digits[2..];
        try
        {
            bytes = Convert.FromHexString(digits);
            return true;
        }
        catch (FormatException)
        {
            bytes = [];
            return false;
        }
    }
}
