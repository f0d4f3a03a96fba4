using System.Globalization;
using System.Text;
using Orvel;

namespace VOKRA;

/// <summary>
/// The client settings: a map of text keys to text values, filled from the settings text of the world bundle,
/// merged from server texts, or set one pair at a time; read through getters with fixed defaults.
/// <para>Settings text: one pair per line (lines end at CR LF, LF or CR), "key=value" split at the first '='; a line starting with "//" is a comment;
/// key and value are trimmed; "\n" in a value becomes a line feed; later lines win.</para>
/// </summary>
public class ClientSetting
{
    private static ClientSetting? sInstance;
    private static readonly object s_lock = new();

    protected Dictionary<string, string>? mData;
    public byte[]? backStageStream;
    public string? backParamString;

    public static ClientSetting Instance
    {
        get
        {
            if (sInstance is not null) return sInstance;
            lock (s_lock) return sInstance ??= new ClientSetting();
        }
    }

    public ClientSetting()
    {
        mData = new Dictionary<string, string>();
        ReLoadClientSettingData();
    }

    /// <summary>The map itself.</summary>
    public Dictionary<string, string>? ConfigData => mData;

    /// <summary>Empties the map.</summary>
    public virtual void ReLoadClientSettingData()
    {
        if (mData is null) mData = new Dictionary<string, string>();
        else mData.Clear();
    }

    /// <summary>
    /// Loads the settings text from the world bundle ("Data/ClientSetting"): replaces the map and returns true,
    /// or returns false and leaves the map as it was.
    /// </summary>
    public virtual bool ReLoadClientSettingDataRes()
    {
        if (!EnginePlatform.IsPlaying) return false;
        var bundlePath = FileHelper.CheckBundleName("Data/ClientSetting");
        var text = LoadedBundleCtrl.Instance.GetLoadedBundle(bundlePath) is { } record
            ? TextOfLoadedBundle(record)
            : TextOfBundleFile(bundlePath);
        if (text is null) return false;
        var map = new Dictionary<string, string>();
        Parse(Encoding.UTF8.GetBytes(text), map, null);
        mData = map;
        Util.Log("Res 文件：" + text);
        return true;
    }

    /// <summary>The settings text of the world bundle that the load module holds (the engine refuses a second copy).</summary>
    private static string? TextOfLoadedBundle(LoadedBundle record)
    {
        if (record.Bundle is { } bundle)
            foreach (var name in bundle.GetAllAssetNames()) Util.Log(name);
        return (record.LoadAsset("ClientSetting", typeof(TextAsset)) as TextAsset)?.Text;
    }

    /// <summary>Reads, deciphers and opens the world bundle's file, takes the settings text and unloads the bundle.</summary>
    private static string? TextOfBundleFile(string bundlePath)
    {
        var file = FileHelper.GetAPKPath(FileHelper.SearchFilePath(AppConst.WorldBundName, bundlePath));
        string address = (File.Exists(file) ? "file://" : "jar:file://") + file;
        byte[]? bytes = ReadFileBlocking(file);
        if (bytes is null)
        {
            Util.LogError("error : " + address);
            return null;
        }
        var bundle = AssetBundle.LoadFromMemory(CommonTools.DeEncrypthFile(bytes));
        if (bundle is null) return null;
        foreach (var name in bundle.GetAllAssetNames()) Util.Log(name);
        var text = bundle.Contains("ClientSetting") ? bundle.LoadAsset<TextAsset>("ClientSetting")?.Text : null;
        bundle.Unload(false);
        return text;
    }

    private static byte[]? ReadFileBlocking(string file)
    {
        try
        {
            if (File.Exists(file)) return File.ReadAllBytes(file);
            return EnginePlatform.ReadBlocking("jar:file://" + file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Remembers the bytes and merges them as a settings text.</summary>
    public void ReloadClientBackstage(byte[]? strStream)
    {
        backStageStream = strStream;
        if (strStream is null)
        {
            Util.Log("ReloadClientBackstage 文件不存在：");
            return;
        }
        mData ??= new Dictionary<string, string>();
        Parse(strStream, mData, "ReloadClientBackstage");
    }

    /// <summary>Remembers the string and merges it as a settings text.</summary>
    public void ReloadBackParam(string? strData)
    {
        backParamString = strData;
        if (string.IsNullOrEmpty(strData))
        {
            Util.Log("ReloadBackParam 文件不存在：");
            return;
        }
        mData ??= new Dictionary<string, string>();
        Parse(Encoding.UTF8.GetBytes(strData), mData, "ReloadBackParam");
    }

    /// <summary>Applies the settings-text rules to <paramref name="target"/>; with a log tag, logs every stored pair.</summary>
    internal static void Parse(byte[] bytes, Dictionary<string, string> target, string? logTag)
    {
        // A leading byte-order mark is not part of the first key (nor does it hide a first-line comment).
        int bom = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        var text = Encoding.UTF8.GetString(bytes, bom, bytes.Length - bom);
        // Lines end at CR LF, LF or a lone CR.
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.AsSpan(start).IndexOfAny('\r', '\n');
            end = end < 0 ? text.Length : start + end;
            ParseLine(text.AsSpan(start, end - start), target, logTag);
            start = end + (end + 1 < text.Length && text[end] == '\r' && text[end + 1] == '\n' ? 2 : 1);
        }
    }

    private static void ParseLine(ReadOnlySpan<char> line, Dictionary<string, string> target, string? logTag)
    {
        if (line.StartsWith("//")) return;
        int eq = line.IndexOf('=');
        if (eq <= 0 || eq == line.Length - 1) return;
        var key = line[..eq].Trim().ToString();
        var value = line[(eq + 1)..].Trim().ToString().Replace("\\n", "\n");
        bool existed = target.ContainsKey(key);
        target[key] = value;
        if (logTag is not null)
            Util.Log((existed ? logTag + "：key:" : "Add " + logTag + "：key:") + key + "  val:" + value);
    }

    public virtual bool GetBoolValue(string key)
    {
        if (mData is null || key is null || !mData.TryGetValue(key, out var v)) return false;
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i != 0;
    }

    public virtual int GetIntValue(string key)
    {
        if (mData is null || key is null || !mData.TryGetValue(key, out var v)) return -1;
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
    }

    public virtual string GetStringValue(string key)
    {
        if (mData is null || key is null || !mData.TryGetValue(key, out var v)) return "";
        return v;
    }

    public virtual float GetFloatValue(string key)
    {
        if (mData is null || key is null || !mData.TryGetValue(key, out var v)) return -1;
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0;
    }

    /// <summary>Sets one pair, then writes the whole map to the settings file.</summary>
    public virtual void SetValueByKeyAndValue(string key, string setValue)
    {
        mData ??= new Dictionary<string, string>();
        mData[key] = setValue ?? "";
        DataTableToCsvT();
    }

    public virtual void SetValueByKeyAndValue(string key, int setValue) =>
        SetValueByKeyAndValue(key, setValue.ToString(CultureInfo.InvariantCulture));

    /// <summary>The install data folder + "/ResData/" + the file name (logged).</summary>
    public static string FileCSV(string _strFileName)
    {
        var path = EnginePlatform.InstallDataFolder + "/ResData/" + _strFileName;
        Util.Log(path);
        return path;
    }

    /// <summary>Writes the map as "key=value" lines to "ResData/Data/ClientSetting.csv"; a refused write is logged.</summary>
    public void DataTableToCsvT()
    {
        if (mData is null) return;
        var sb = new StringBuilder();
        foreach (var (k, v) in mData) sb.Append(k).Append('=').Append(v).Append("\r\n");
        if (sb.Length > 0) sb.Length--;
        var path = FileCSV("Data/ClientSetting.csv");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, sb.Length > 0 ? sb + Environment.NewLine : "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError("ClientSetting.csv write failed: " + path + ": " + e.Message);
        }
    }

    /// <summary>The "Domain" setting; null (with an error line) when it is not configured.</summary>
    public static string? WebDonmain()
    {
        var domain = Instance.GetStringValue("Domain");
        if (string.IsNullOrEmpty(domain))
        {
            Util.LogError("请配置ClientSetting Domain");
            return null;
        }
        return domain;
    }

    public static int PlatformId() => 2;

    /// <summary>Reads a file of the package folder synchronously; null (logged) on error.</summary>
    public static byte[]? getTextForStreamingAssets(string path)
    {
        var folder = EnginePlatform.PackageFolder;
        string address = EnginePlatform.Kind == RuntimePlatform.Android ? folder + path : "file:///" + folder + path;
        byte[]? bytes;
        try
        {
            bytes = EnginePlatform.ReadBlocking(address);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            bytes = null;
        }
        if (bytes is null)
        {
            Util.LogError("error : " + address);
            return null;
        }
        Util.Log("t_WWW.text=  " + Encoding.UTF8.GetString(bytes));
        return bytes;
    }

    /// <summary>Drops the shared instance (tests).</summary>
    internal static void ResetStatics()
    {
        lock (s_lock) sInstance = null;
    }
}
