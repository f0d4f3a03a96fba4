using System.Globalization;
using System.Numerics;
using System.Text;
using Orvel;

public static partial class CommonTools
{
    /// <summary>Server units per client unit: positions and lengths in thousandths, directions in thousandths of a radian.</summary>
    public static float scaleRatio = 0.001f;

    internal static void ResetStatics() => scaleRatio = 0.001f;

    /// <summary>The number's text, left-padded with spaces to width <paramref name="w"/> (never cut).</summary>
    public static string NumberToString(double num, int w) => num.ToString(CultureInfo.InvariantCulture).PadLeft(Math.Max(0, w));

    public static Vector3 ServerPosToClient(int posX, int posY) => new(scaleRatio * posX, 0, scaleRatio * posY);

    public static Quaternion ServerDirToClient(int dir) => Transform.FromEuler(new Vector3(0, scaleRatio * dir * 57.29578f, 0));

    public static float ServerValueToClient(float value) => scaleRatio * value;

    /// <summary>Height of the "ground" layer under a point (ray from height 10000 straight down); 0 with a console line when none.</summary>
    public static float GetTerrainHeight(Vector2 xzPosition)
    {
        var origin = new Vector3(xzPosition.X, 10000f, xzPosition.Y);
        if (Physics.Raycast(origin, -Vector3.UnitY, out var hit, float.PositiveInfinity, Layers.GetMask("ground")))
            return hit.Point.Y;
        EngineLog.Info("no ground--------");
        return 0;
    }

    public static float GetTerrainHeight(Vector3 position) => GetTerrainHeight(new Vector2(position.X, position.Z));

    /// <summary>UTF-8 text of the bytes before the first zero byte; "" for null, empty or a leading zero.</summary>
    public static string BytesToString(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return "";
        int zero = Array.IndexOf(bytes, (byte)0);
        return Encoding.UTF8.GetString(bytes, 0, zero < 0 ? bytes.Length : zero);
    }

    /// <summary>
    /// UTF-8 text from <paramref name="pos"/> up to the first zero byte within <paramref name="maxLen"/> bytes;
    /// "" when that zero is at <paramref name="pos"/> or when no zero occurs within <paramref name="maxLen"/> bytes.
    /// </summary>
    public static string BytesToString2(byte[] bytes, int pos, int maxLen)
    {
        // Widened so that a large maxLen ("no limit") cannot overflow into a negative end.
        int end = (int)Math.Min(bytes.Length, (long)pos + Math.Max(0, maxLen));
        if (pos < 0 || pos >= end) return "";
        int zero = Array.IndexOf(bytes, (byte)0, pos, end - pos);
        if (zero <= pos) return "";
        return Encoding.UTF8.GetString(bytes, pos, zero - pos);
    }

    /// <summary>UTF-8 bytes; null for a null or empty string.</summary>
    public static byte[]? StringToBytes(string? srcStr) => string.IsNullOrEmpty(srcStr) ? null : Encoding.UTF8.GetBytes(srcStr);
}
