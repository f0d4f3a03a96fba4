/*
 * Puts a fixed set of keys into AppConst, and throws if the settings text is rejected; call it
 * before building or enciphering.
 */
using VOKRA;

namespace Vokra.Benchmarks;

/// <summary>Applies benchmark-only deployment settings (keys made up for measuring).</summary>
internal static class BenchKeys
{
    public static void Apply()
    {
        const string json = """{ "PackKey": "Bk3$mQ9x", "TextCipherIV": "0F1E2D3C4B5A6978", "EncryptKey": "173" }""";
        if (!DeploymentSettings.TryParse(json, "bench", out var settings, out var error)) throw new InvalidOperationException(error);
        AppConst.Apply(settings);
    }
}
