using System.Globalization;
using System.Numerics;
using Orvel;
using VOKRA;

public static partial class CommonTools
{
    /// <summary>
    /// Reads the image file <paramref name="strImage"/> of the package folder and shows it: <paramref name="nType"/> 0
    /// gives the texture to the raw image (and enables it), 1 gives the image a whole-texture sprite with pivot (0, 0).
    /// False with an error line when the file cannot be read or decoded, or the component is missing.
    /// </summary>
    public static bool LoadImageIO(Component? pCompont, string strImage, Vector2 imageSize, int nType)
    {
        double started = ClockNow();
        string path = EnginePlatform.PackageFolder + "/" + strImage;
        byte[]? bytes = ReadImageFile(path);
        if (bytes is null) return false;

        var texture = new Texture2D(strImage, Math.Max(1, (int)imageSize.X), Math.Max(1, (int)imageSize.Y));
        if (!texture.LoadImage(bytes))
        {
            Util.LogError("LoadImageIO: '" + path + "' is not an image");
            return false;
        }
        if (!EngineObject.IsAlive(pCompont))
        {
            Util.LogError("LoadImageIO: no component to show '" + strImage + "'");
            return false;
        }
        if (nType == 0)
        {
            var raw = pCompont as RawImage ?? pCompont!.GetComponent<RawImage>();
            if (raw is not null)
            {
                raw.Texture = texture;
                raw.Enabled = true;
            }
        }
        else if (nType == 1)
        {
            var image = pCompont as Image ?? pCompont!.GetComponent<Image>();
            if (image is not null)
                image.Sprite = new Sprite(texture.Name, texture, new RectF(0, 0, texture.Width, texture.Height), Vector2.Zero);
        }
        EngineLog.Info("IO加载用时：" + (ClockNow() - started).ToString(CultureInfo.InvariantCulture));
        EngineLog.Info("IO 加载完成！");
        return true;
    }

    /// <summary>The engine's clock at this moment (a frame's time stamps stand still within a call); a stopwatch without an engine.</summary>
    private static double ClockNow() =>
        Engine.CurrentOrNull is { } engine ? engine.Clock.Now : System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    private static byte[]? ReadImageFile(string path)
    {
        if (path.Contains("://", StringComparison.Ordinal))
        {
            // A package inside the application archive is read through the web reader.
            var fromArchive = EnginePlatform.ReadBlocking(path);
            if (fromArchive is null) Util.LogError("LoadImageIO: cannot read '" + path + "'");
            return fromArchive;
        }
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var bytes = new byte[file.Length];
            file.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Util.LogError("LoadImageIO: cannot read '" + path + "': " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Appends <paramref name="desc"/> and a line break to the text file <paramref name="fileNmae"/> of the writable
    /// folder (the persistent folder on Android, <see cref="Util.DataPath"/> elsewhere), creating it when missing.
    /// Rooted names and names with a ".." step are refused; false with an error line when refused or unwritable.
    /// </summary>
    public static bool Append2File(string fileNmae, string desc)
    {
        if (string.IsNullOrEmpty(fileNmae) || Path.IsPathRooted(fileNmae) || fileNmae.Contains(':')
            || fileNmae.Split('/', '\\').Any(step => step == ".."))
        {
            Util.LogError("Append2File refused the file name '" + fileNmae + "'");
            return false;
        }
        string folder = EnginePlatform.Kind == RuntimePlatform.Android ? EnginePlatform.PersistentFolder : Util.DataPath.TrimEnd('/');
        folder = folder.Replace("/Assets", "", StringComparison.Ordinal);
        string path = folder + "/" + fileNmae;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var writer = new StreamWriter(path, append: true);
            writer.WriteLine(desc);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Util.LogError("Append2File: cannot write '" + path + "': " + e.Message);
            return false;
        }
    }
}
