using System.Globalization;
using System.Text.Json;

namespace Orvel;

/// <summary>
/// The preference store of one engine: typed int, float and string values by key, kept in memory and written to
/// "prefs.json" in the persistent folder by <see cref="Save"/> (and when the engine is disposed with unsaved changes).
/// The file is read on first use. It is written to a temporary file that then replaces the old one, so a crash while
/// saving never leaves a half-written file. A file that is not readable as a whole is moved aside with one warning and the
/// store starts empty; bad entries in a readable file are dropped with one warning naming them, the file is copied aside
/// first, and the other entries are kept. An unknown format version is read as far as it goes, with a warning.
/// <para>File format: <c>{ "format": 1, "entries": { "key": { "type": "int"|"float"|"string", "value": ... } } }</c>.</para>
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private readonly object m_lock = new();
    private readonly Func<string> m_folder;
    private Dictionary<string, Entry>? m_entries;
    private string? m_loadedFrom;
    private bool m_dirty;

    internal PreferenceStore(Func<string> folder) => m_folder = folder;

    /// <summary>The file the store reads and writes: "prefs.json" in the persistent folder.</summary>
    public string FilePath => Path.Combine(m_folder(), FileName);

    /// <summary>True when there are changes not yet saved.</summary>
    public bool IsDirty { get { lock (m_lock) return m_dirty; } }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (m_lock) return Entries().TryGetValue(Check(key), out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (m_lock) return Entries().TryGetValue(Check(key), out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (m_lock) return Entries().TryGetValue(Check(key), out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string? value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public bool HasKey(string key)
    {
        lock (m_lock) return Entries().ContainsKey(Check(key));
    }

    public void DeleteKey(string key)
    {
        lock (m_lock)
            if (Entries().Remove(Check(key))) m_dirty = true;
    }

    public void DeleteAll()
    {
        lock (m_lock)
        {
            var entries = Entries();
            if (entries.Count == 0) return;
            entries.Clear();
            m_dirty = true;
        }
    }

    /// <summary>Writes unsaved changes to the file. A failure is logged and the changes stay pending.</summary>
    public bool Save()
    {
        lock (m_lock)
        {
            if (!m_dirty || m_entries is null) return true;
            var path = m_loadedFrom ?? FilePath;
            var temp = path + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    Write(stream, m_entries);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
                m_dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Preferences could not be saved to '{path}': {e.Message}");
                try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                return false;
            }
        }
    }

    private void Set(string key, Entry entry)
    {
        lock (m_lock)
        {
            Entries()[Check(key)] = entry;
            m_dirty = true;
        }
    }

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));

    private Dictionary<string, Entry> Entries()
    {
        if (m_entries is not null) return m_entries;
        var path = FilePath;
        m_loadedFrom = path;
        m_entries = Load(path);
        return m_entries;
    }

    private Dictionary<string, Entry> Load(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new Dictionary<string, Entry>(StringComparer.Ordinal);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable for now (locked, no rights): start empty but leave the file alone.
            EngineLog.Warning($"Preferences could not be read from '{path}': {e.Message}. Starting with no preferences.");
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
        if (!SafeJson.TryRead(bytes, default, ReadFile, out var file, out var error))
        {
            var aside = AsidePath(path);
            try
            {
                File.Move(path, aside);
                EngineLog.Warning($"Preference file '{path}' is corrupt ({error}); moved it to '{aside}' and started with no preferences.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"Preference file '{path}' is corrupt ({error}) and could not be moved aside ({moveError.Message}); started with no preferences.");
            }
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
        if (file.Format != FormatVersion)
            EngineLog.Warning($"Preference file '{path}' has format version {file.Format?.ToString(CultureInfo.InvariantCulture) ?? "(none)"}, which this build does not know; read what it could as version {FormatVersion}.");
        if (file.Bad.Count > 0)
        {
            // The good entries stay and a copy keeps the bad ones.
            var aside = AsidePath(path);
            string kept;
            try
            {
                File.Copy(path, aside);
                kept = $"a copy of the file is kept at '{aside}'";
                m_dirty = true; // the next save writes the file without them
            }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
            {
                kept = $"the file could not be copied aside ({copyError.Message})";
            }
            EngineLog.Warning($"Preference file '{path}': ignored {file.Bad.Count} bad {(file.Bad.Count == 1 ? "entry" : "entries")} ({string.Join(", ", file.Bad)}) and kept the other {file.Entries.Count}; {kept}.");
        }
        return file.Entries;
    }

    private static string AsidePath(string path)
    {
        var aside = path + ".corrupt";
        return File.Exists(aside) ? path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture) : aside;
    }

    private const int FormatVersion = 1;

    /// <summary>The entries read, the bad ones as "'key' (reason)", and the format version (null when not an integer).</summary>
    private sealed record FileContent(Dictionary<string, Entry> Entries, List<string> Bad, int? Format);

    private static FileContent ReadFile(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no \"entries\" object");
        int? format = root.TryGetProperty("format", out var f) && f.ValueKind == JsonValueKind.Number && f.TryGetInt32(out var v) ? v : null;
        var result = new FileContent(new Dictionary<string, Entry>(StringComparer.Ordinal), [], format);
        foreach (var p in entries.EnumerateObject())
        {
            if (!SafeJson.TryRead(() => p.Name, out var name, out _)) { result.Bad.Add("an entry with an unreadable name"); continue; }
            if (SafeJson.TryRead(() => ReadEntry(p.Value), out var entry, out var reason)) result.Entries[name] = entry;
            else result.Bad.Add($"'{name}' ({reason})");
        }
        return result;
    }

    private static Entry ReadEntry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not an object");
        if (!e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String) throw new InvalidDataException("no type");
        if (!e.TryGetProperty("value", out var value)) throw new InvalidDataException("no value");
        return type.GetString() switch
        {
            "int" => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i)
                ? new Entry(Kind.Int, i, 0, null)
                : throw new InvalidDataException("not a 32-bit integer"),
            "float" => new Entry(Kind.Float, 0, ReadFloat(value), null),
            "string" => value.ValueKind == JsonValueKind.String
                ? new Entry(Kind.String, 0, 0, value.GetString())
                : throw new InvalidDataException("not a text"),
            _ => throw new InvalidDataException("unknown type"),
        };
    }

    private static float ReadFloat(JsonElement value)
    {
        // Finite values are numbers; NaN and the infinities are written as text.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f)) return f;
        if (value.ValueKind == JsonValueKind.String
            && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)) return f;
        throw new InvalidDataException("not a float");
    }

    private static void Write(Stream stream, Dictionary<string, Entry> entries)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("format", FormatVersion);
        w.WriteStartObject("entries");
        foreach (var (key, e) in entries.OrderBy(static kv => kv.Key, StringComparer.Ordinal))
        {
            w.WriteStartObject(key);
            switch (e.Kind)
            {
                case Kind.Int: w.WriteString("type", "int"); w.WriteNumber("value", e.Int); break;
                case Kind.Float:
                    w.WriteString("type", "float");
                    if (float.IsFinite(e.Float)) w.WriteNumber("value", e.Float);
                    else w.WriteString("value", e.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default: w.WriteString("type", "string"); w.WriteString("value", e.Text); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }
}
