using System.Reflection;

namespace Orvel;

/// <summary>The hot-update run time of the running engine (see <see cref="HotUpdateState"/>).</summary>
public static class HotUpdateRuntime
{
    private static HotUpdateState S => Engine.Current.HotUpdate;

    /// <summary>Checks that <paramref name="bytes"/> are a managed assembly image and records them as metadata for an
    /// assembly compiled ahead of time. Returns <see cref="LoadImageErrorCode.OK"/> or the reason for refusing.</summary>
    public static LoadImageErrorCode LoadMetadataForAOTAssembly(byte[]? bytes, HomologousImageMode mode) => S.LoadMetadataForAOTAssembly(bytes, mode);

    /// <summary>Loads a game-logic assembly from bytes into a load context of its own; null (and an error line) on failure.</summary>
    public static Assembly? LoadAssembly(byte[]? assemblyBytes, byte[]? symbols = null) => S.LoadAssembly(assemblyBytes, symbols);
}
