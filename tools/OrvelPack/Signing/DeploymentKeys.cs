using System.Text;
using VOKRA;

namespace OrvelPack;

/// <summary>
/// The cipher keys of one deployment (EncryptKey, PackKey, TextCipherIV), read from its "deployment.json" with the
/// framework's own reader. Unlike the framework, which runs on with empty keys, the tool refuses missing or bad keys:
/// it would otherwise publish files that no client can read.
/// </summary>
public sealed class DeploymentKeys
{
    /// <summary>The framework's view of the same settings; applied before every cipher call.</summary>
    public DeploymentSettings Settings { get; }

    public DeploymentKeys(DeploymentSettings settings)
    {
        if (!byte.TryParse(settings.EncryptKey, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _))
            throw new PackException("EncryptKey must be the decimal text of a byte (0-255)");
        if (settings.PackKey.Length != 8 || Encoding.UTF8.GetByteCount(settings.PackKey) != 8)
            throw new PackException("PackKey must be eight ASCII characters");
        if (settings.TextCipherIV.Length != 8)
            throw new PackException("TextCipherIV must be 8 bytes written as 16 hexadecimal digits");
        Settings = settings;
    }

    /// <summary>The byte-cipher key.</summary>
    public byte CipherKey => byte.Parse(Settings.EncryptKey, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Keys from the text of a deployment settings file; <paramref name="where"/> names it in messages.</summary>
    public static DeploymentKeys Parse(string json, string where)
    {
        DeploymentSettings settings;
        string error;
        bool parsed;
        try
        {
            parsed = DeploymentSettings.TryParse(json, where, out settings, out error);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // The JSON reader refuses some text (an unpaired surrogate) by throwing; that is a bad file all the same.
            throw new PackException($"deployment settings {where}: not readable: {e.Message}");
        }
        if (!parsed) throw new PackException($"deployment settings {where}: {error}");
        try
        {
            return new DeploymentKeys(settings);
        }
        catch (PackException e)
        {
            throw new PackException($"deployment settings {where}: {e.Message}");
        }
    }

    /// <summary>Reads the keys from a deployment settings file; a missing file or key is a <see cref="PackException"/>.</summary>
    public static DeploymentKeys Load(string path)
    {
        if (!File.Exists(path))
            throw new PackException($"deployment settings not found: {path} (pass --deployment FILE)");
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"cannot read deployment settings {path}: {e.Message}");
        }
        // The framework reads this file itself when its constants are first used; point it at the same one.
        DeploymentSettings.OverridePath ??= Path.GetFullPath(path);
        return Parse(text, path);
    }
}
