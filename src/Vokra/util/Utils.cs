using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using Orvel;

namespace VOKRA;

/// <summary>General helpers: splitting, colours, time, directions, scene objects, folders, hashes and byte writers.</summary>
public static class Utils
{
    private const float TwoPi = 6.2831855f;
    private static readonly DateTime s_epoch = new(1970, 1, 1, 0, 0, 0);
    private static readonly DateTime s_epochUtc = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The package folder as a plain path, without a trailing "/".</summary>
    public static string GetStreamingAssetPath() =>
        EnginePlatform.PackageFolder;

    // ---- text ------------------------------------------------------------------------------------

    /// <summary>
    /// Splits one data line into one field per column type. An empty field reads "--" unless its type is "string";
    /// a line ending in a separator has a last empty field. Null for a null or empty line.
    /// </summary>
    public static string?[]? MySplit(string? str, string[] nTypeList, string regix)
    {
        if (string.IsNullOrEmpty(str)) return null;
        var result = new string?[nTypeList.Length];
        int pos = 0;
        for (int i = 0; i < nTypeList.Length && pos <= str.Length; i++)
        {
            bool isString = string.Equals(nTypeList[i]?.ToLowerInvariant(), "string", StringComparison.Ordinal);
            int at = str.IndexOf(regix, pos, StringComparison.Ordinal);
            if (at < 0)
            {
                var rest = str.Substring(pos);
                result[i] = rest.Length == 0 && !isString ? "--" : rest;
                break;
            }
            result[i] = at == pos ? (isString ? "" : "--") : str.Substring(pos, at - pos);
            pos = at + 1;
        }
        return result;
    }

    /// <summary>Colour from six hexadecimal digits RRGGBB (no "#"); opaque black for any other length.</summary>
    public static Color GetColorByString(string strColor)
    {
        if (strColor is null || strColor.Length != 6) return new Color(0, 0, 0, 1);
        float C(int at) => int.Parse(strColor.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Color(C(0), C(2), C(4), 1);
    }

    // ---- time ------------------------------------------------------------------------------------

    /// <summary>"hh:mm:ss" of a number of seconds (hours may be longer); "00:00:00" for 0 or less.</summary>
    public static string GetTimeDiffFormatString(int timeDiff)
    {
        if (timeDiff <= 0) return "00:00:00";
        int hours = timeDiff / 3600, minutes = timeDiff % 3600 / 60, seconds = timeDiff % 60;
        return string.Format(CultureInfo.InvariantCulture, "{0,2:D2}:{1,2:D2}:{2,2:D2}", hours, minutes, seconds);
    }

    public static DateTime UnixTimestamp2LocalTime(long timestamp) => s_epochUtc.AddSeconds(timestamp).ToLocalTime();

    /// <summary>Whole seconds since 1970-01-01 00:00:00, taking the value as it is (no time-zone conversion).</summary>
    public static long LocalTime2UnixTimestamp(DateTime dateTime) => (long)(dateTime - s_epoch).TotalSeconds;

    // ---- directions ------------------------------------------------------------------------------

    /// <summary>Server direction (radians) to a rotation about the vertical axis by 90 − rad·180/π degrees.</summary>
    public static Quaternion DirServerToClient(float rad) => Transform.FromEuler(new Vector3(0, 90f - rad * 180f / MathF.PI, 0));

    /// <summary>Rotation to server direction: π/2 − yaw·π/180, yaw in 0..360.</summary>
    public static float DirClientToServer(Quaternion rotate)
    {
        float yaw = Transform.ToEuler(rotate).Y % 360f;
        if (yaw < 0) yaw += 360f;
        return MathF.PI / 2f - yaw * MathF.PI / 180f;
    }

    /// <summary>The angle brought into 0..2π (a negative whole multiple of 2π gives 2π).</summary>
    public static float NormaliseDirection(float fDirection)
    {
        float f = fDirection;
        if (f >= TwoPi) f -= (int)(f / TwoPi) * TwoPi;
        else if (f < 0) f += ((int)(f / -TwoPi) + 1) * TwoPi;
        else return f;
        return Math.Clamp(f, 0f, TwoPi);
    }

    // ---- scene objects ---------------------------------------------------------------------------

    /// <summary>Instantiates under a parent (world placement kept), then local position 0, scale 1, and the name when given.</summary>
    public static SceneObject BindObjToParent(SceneObject resObject, SceneObject parentObject, string? name)
    {
        var copy = EngineObject.Instantiate(resObject);
        var t = copy.Transform;
        t.SetParent(parentObject.Transform, true);
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        if (name is not null) copy.Name = name;
        return copy;
    }

    /// <summary>Destroys every child of <paramref name="grid"/> (at the end of the frame) and detaches them all.</summary>
    public static void CleanGrid(SceneObject grid)
    {
        var t = grid.Transform;
        for (int i = 0; i < t.ChildCount; i++) EngineObject.Destroy(t.GetChild(i).SceneObject);
        t.DetachChildren();
    }

    // ---- files and folders -----------------------------------------------------------------------

    /// <summary>Makes sure the folder of <paramref name="targetPath"/> (a folder, or a file when its last part has a '.') exists.</summary>
    public static void CheckTargetPath(string targetPath)
    {
        var path = targetPath.Replace('\\', '/');
        int dot = path.LastIndexOf('.'), slash = path.LastIndexOf('/');
        if (dot > 0 && dot > slash && slash >= 0) path = path.Substring(0, slash);
        if (path.Length == 0 || Directory.Exists(path)) return;
        var prefix = "";
        foreach (var segment in path.Split('/'))
        {
            prefix += segment + "/";
            if (segment.Length == 0 || Directory.Exists(prefix)) continue;
            Directory.CreateDirectory(prefix);
        }
    }

    /// <summary>Deletes a folder with everything in it; nothing for a missing folder.</summary>
    public static void DeleteFolder(string path)
    {
        if (!Directory.Exists(path)) return;
        foreach (var file in Directory.GetFiles(path)) File.Delete(file);
        foreach (var dir in Directory.GetDirectories(path)) DeleteFolder(dir);
        Directory.Delete(path);
    }

    /// <summary>Copies the files directly in <paramref name="srcPath"/> (not sub-folders) into <paramref name="distPath"/>, overwriting.</summary>
    public static void CopyPathFile(string srcPath, string distPath)
    {
        if (!Directory.Exists(srcPath)) return;
        CheckTargetPath(distPath);
        foreach (var file in Directory.GetFiles(srcPath))
            File.Copy(file, distPath + "/" + Path.GetFileName(file), overwrite: true);
    }

    // ---- hashes ----------------------------------------------------------------------------------

    /// <summary>MD5 of a file's content as 32 upper-case hex digits; "" (logged) on failure.</summary>
    public static string GetMD5Hash(string pathName)
    {
        try
        {
            using var stream = new FileStream(pathName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return Convert.ToHexString(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogMgr.OrvelLog("read md5 file error :" + pathName + " e: " + e);
            return "";
        }
    }

    // ---- bytes -----------------------------------------------------------------------------------

    public static void CopyTo(byte[] src, int srcindex, byte[] dst, int dstindex, int len) => Array.Copy(src, srcindex, dst, dstindex, len);

    public static void WriteUInt64(byte[] src, int index, ulong value) => System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(src.AsSpan(index), value);
    public static void WriteUInt32(byte[] src, int index, uint value) => System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(src.AsSpan(index), value);
    public static void WriteUInt16(byte[] src, int index, ushort value) => System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(src.AsSpan(index), value);

    /// <summary>The value's 4 bytes in the machine's byte order.</summary>
    public static void WriteFloat(byte[] src, int index, float value) => BitConverter.TryWriteBytes(src.AsSpan(index, 4), value);

    /// <summary>The value's 8 bytes in the machine's byte order.</summary>
    public static void WriteDouble(byte[] src, int index, double value) => BitConverter.TryWriteBytes(src.AsSpan(index, 8), value);
}
