using System.Globalization;
using System.Text.Json;
using Orvel;

namespace VOKRA;

/// <summary>
/// The keys and addresses of one deployment, read from "deployment.json" (see docs/deployment.md).
/// A missing or malformed file gives one error line and empty values; a name that is not a setting gives a warning.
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

    /// <summary>The public key that signs publications (PEM or Base64 SubjectPublicKeyInfo); empty: updates are unsigned.</summary>
    public string UpdatePublicKey { get; init; } = "";

    /// <summary>Hours a publication may be signed before the installed one and still be taken (the freeze rule).</summary>
    public int UpdateFreezeHours { get; init; }

    /// <summary>
    /// Whether the update window may offer, once the update keeps failing, to start on the installed resources
    /// (default true); false keeps the player waiting for the update.
    /// </summary>
    public bool OfferOfflineStart { get; init; } = true;

    /// <summary>The 8-byte initialisation vector of the text cipher.</summary>
    public byte[] TextCipherIV { get; init; } = [];

    /// <summary>Where the file was read from; empty for the empty settings.</summary>
    public string SourcePath { get; init; } = "";

    public static DeploymentSettings Empty { get; } = new();

    public DeploymentSettings() { }

    private DeploymentSettings(DeploymentSettings other)
    {
        CdnUrl = other.CdnUrl;
        CdnFallbackUrl = other.CdnFallbackUrl;
        SubPackArr = other.SubPackArr;
        PackName = other.PackName;
        EncryptKey = other.EncryptKey;
        ZipKey = other.ZipKey;
        DesKey = other.DesKey;
        PackKey = other.PackKey;
        WXAPPID = other.WXAPPID;
        UpdatePublicKey = other.UpdatePublicKey;
        UpdateFreezeHours = other.UpdateFreezeHours;
        OfferOfflineStart = other.OfferOfflineStart;
        TextCipherIV = other.TextCipherIV;
        SourcePath = other.SourcePath;
        UnknownKeys = other.UnknownKeys;
    }

    /// <summary>The same settings with another <see cref="UpdatePublicKey"/> (a launcher's own CDN, signed with its own key).</summary>
    public DeploymentSettings WithUpdatePublicKey(string publicKey) => new(this) { UpdatePublicKey = publicKey ?? "" };

    /// <summary>A path given by the launcher; null uses the package folder's file.</summary>
    public static string? OverridePath { get; set; }

    internal static void ResetStatics() => OverridePath = null;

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
        foreach (var name in settings.UnknownKeys)
            EngineLog.Warning($"Deployment settings: {path}: unknown key \"{name}\" ignored.");
        return settings;
    }

    /// <summary>Names present in the file that are not settings (a misspelt name, say); <see cref="Load(string)"/> warns about each.</summary>
    public IReadOnlyList<string> UnknownKeys { get; init; } = [];

    private static readonly string[] s_names =
        [nameof(CdnUrl), nameof(CdnFallbackUrl), nameof(SubPackArr), nameof(PackName), nameof(EncryptKey), nameof(ZipKey),
         nameof(DesKey), nameof(PackKey), nameof(WXAPPID), nameof(TextCipherIV), nameof(UpdatePublicKey), nameof(UpdateFreezeHours),
         nameof(OfferOfflineStart)];

    /// <summary>The names whose value may also be written as a JSON number.</summary>
    private static readonly string[] s_numeric = [nameof(EncryptKey), nameof(ZipKey), nameof(UpdateFreezeHours)];

    /// <summary>The names whose value may also be written as JSON true or false.</summary>
    private static readonly string[] s_boolean = [nameof(OfferOfflineStart)];

    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Parses the JSON text of a settings file. Errors and <see cref="UnknownKeys"/> name keys, never values.
    /// </summary>
    public static bool TryParse(string json, string sourcePath, out DeploymentSettings settings, out string error)
    {
        if (!SafeJson.TryRead(json, s_options, root => Read(root, sourcePath), out var result, out error))
        {
            settings = Empty;
            return false;
        }
        (settings, error) = result;
        return error.Length == 0;
    }

    private static (DeploymentSettings Settings, string Error) Read(JsonElement root, string sourcePath)
    {
        static (DeploymentSettings, string) Fail(string error) => (Empty, error);
        if (root.ValueKind != JsonValueKind.Object) return Fail("the top level is not an object");
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var unknown = new List<string>();
        foreach (var p in root.EnumerateObject())
        {
            var name = s_names.FirstOrDefault(n => string.Equals(n, p.Name, StringComparison.OrdinalIgnoreCase));
            if (name is null) { unknown.Add(p.Name); continue; }
            if (values.ContainsKey(name)) return Fail($"\"{name}\" is given twice");
            if (p.Value.ValueKind == JsonValueKind.String) values[name] = p.Value.GetString()!;
            else if (p.Value.ValueKind == JsonValueKind.Number && s_numeric.Contains(name)) values[name] = p.Value.GetRawText();
            else if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False && s_boolean.Contains(name)) values[name] = p.Value.GetRawText();
            else return Fail($"\"{name}\" is not a text");
        }
        string Get(string key) => values.TryGetValue(key, out var v) ? v.Trim() : "";
        byte[] iv = [];
        var ivText = Get(nameof(TextCipherIV));
        if (ivText.Length > 0 && (!TryParseHex(ivText, out iv) || iv.Length != 8))
            return Fail("\"TextCipherIV\" is not 8 bytes of hexadecimal digits");
        var key = Get(nameof(EncryptKey));
        if (key.Length > 0 && !byte.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            return Fail("\"EncryptKey\" is not a decimal byte (0-255)");
        var packKey = Get(nameof(PackKey));
        if (packKey.Length > 0 && System.Text.Encoding.UTF8.GetByteCount(packKey) != 8)
            return Fail("\"PackKey\" is not eight ASCII characters");
        var publicKey = Get(nameof(UpdatePublicKey));
        if (publicKey.Length > 0)
        {
            using var read = PublicationSignature.ReadPublicKey(publicKey, out var keyFault);
            if (read is null) return Fail($"\"UpdatePublicKey\": {keyFault}");
        }
        var freezeText = Get(nameof(UpdateFreezeHours));
        int freeze = 0;
        if (freezeText.Length > 0 && !int.TryParse(freezeText, NumberStyles.None, CultureInfo.InvariantCulture, out freeze))
            return Fail("\"UpdateFreezeHours\" is not a whole number of hours (0 or more)");
        var offlineText = Get(nameof(OfferOfflineStart));
        bool offline = true;
        if (offlineText.Length > 0 && !bool.TryParse(offlineText, out offline))
            return Fail("\"OfferOfflineStart\" is not true or false");
        foreach (var url in (string[])[nameof(CdnUrl), nameof(CdnFallbackUrl)])
            if (Get(url) is { Length: > 0 } text && !IsHttpAddress(text))
                return Fail($"\"{url}\" is not an absolute http or https address");
        return (new DeploymentSettings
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
            UpdatePublicKey = publicKey,
            UpdateFreezeHours = freeze,
            OfferOfflineStart = offline,
            SourcePath = sourcePath,
            UnknownKeys = unknown,
        }, "");
    }

    private static bool IsHttpAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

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
