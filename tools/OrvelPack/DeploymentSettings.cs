using System.Text;
using System.Text.Json;

namespace OrvelPack;

/// <summary>The cipher keys of one deployment, read from its "deployment.json".</summary>
public sealed class DeploymentSettings
{
    /// <summary>The byte-cipher key as its decimal text (key "EncryptKey").</summary>
    public string EncryptKey { get; }

    /// <summary>The text-cipher key, eight ASCII characters (key "PackKey").</summary>
    public string PackKey { get; }

    /// <summary>The file the settings came from, or null when made in code.</summary>
    public string? SourcePath { get; }

    public DeploymentSettings(string encryptKey, string packKey, string? sourcePath = null)
    {
        if (!byte.TryParse(encryptKey, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _))
            throw new PackException("EncryptKey must be the decimal text of a byte (0-255).");
        if (packKey.Length != 8 || Encoding.UTF8.GetByteCount(packKey) != 8)
            throw new PackException("PackKey must be eight ASCII characters.");
        EncryptKey = encryptKey;
        PackKey = packKey;
        SourcePath = sourcePath;
    }

    /// <summary>The byte-cipher key.</summary>
    public byte CipherKey => byte.Parse(EncryptKey, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reads the keys from a deployment settings file; a missing file or key is a <see cref="PackException"/>.</summary>
    public static DeploymentSettings Load(string path)
    {
        if (!File.Exists(path))
            throw new PackException($"deployment settings not found: {path}");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new PackException($"cannot read deployment settings {path}: {e.Message}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new PackException($"deployment settings {path}: the file must hold one JSON object");
            string Read(string key)
            {
                if (!doc.RootElement.TryGetProperty(key, out var v))
                    throw new PackException($"deployment settings {path}: key \"{key}\" is missing");
                return v.ValueKind switch
                {
                    JsonValueKind.String => v.GetString()!,
                    JsonValueKind.Number => v.GetRawText(),
                    _ => throw new PackException($"deployment settings {path}: key \"{key}\" must be a string"),
                };
            }
            try
            {
                return new DeploymentSettings(Read("EncryptKey"), Read("PackKey"), Path.GetFullPath(path));
            }
            catch (PackException e) when (!e.Message.StartsWith("deployment settings", StringComparison.Ordinal))
            {
                throw new PackException($"deployment settings {path}: {e.Message}");
            }
        }
    }
}
