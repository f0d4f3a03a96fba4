using VOKRA;

namespace Vokra.Tests;

/// <summary>Writes a deployment settings file with test keys and applies it; disposing restores the empty settings.</summary>
public sealed class TestDeployment : IDisposable
{
    public const string PackKey = "Vk7#pQ2z";
    public const string IvHex = "1A2B3C4D5E6F7081";
    public const string EncryptKey = "57";

    private readonly TempFolder m_folder = new("dep");
    public string Folder => m_folder.Path;
    public string FilePath => Path.Combine(Folder, DeploymentSettings.FileName);

    public TestDeployment(string? json = null)
    {
        File.WriteAllText(FilePath, json ?? DefaultJson);
        AppConst.ReloadDeployment(FilePath);
    }

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only doubled braces insert a
    /// constant, so tests can compare against the same constants.
    /// </summary>
    public static string DefaultJson => $$"""
        {
          "CdnUrl": "http://127.0.0.1:8080/cdn",
          "CdnFallbackUrl": "http://127.0.0.1:8081/cdn/",
          "SubPackArr": "pack1|pack2|pack3",
          "PackName": "https://store.example/app",
          "EncryptKey": "{{EncryptKey}}",
          "ZipKey": "12345",
          "DesKey": "abcdefgh",
          "PackKey": "{{PackKey}}",
          "WXAPPID": "wx0123456789abcdef",
          "TextCipherIV": "{{IvHex}}"
        }
        """;

    public void Dispose()
    {
        AppConst.Apply(DeploymentSettings.Empty);
        m_folder.Dispose();
    }
}
