using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Orvel;

/// <summary>
/// Reads JSON that comes from outside (files, downloads). Every fault of the text or of reading a value out of it
/// (syntax, depth, invalid UTF-8 or UTF-16 such as a lone "\uD800", a value of another type or out of range, a
/// missing property, a duplicate when refused) is a false result with a reason, never an exception. A leading
/// byte-order mark is skipped. Reasons never quote the text, so they are safe to log for files that hold keys.
/// <para>A <c>read</c> function only reads the element it is given and returns plain values: the document is
/// disposed when it returns. It may throw <see cref="InvalidDataException"/> to refuse the content; the message is the
/// reason.</para>
/// </summary>
public static class SafeJson
{
    /// <summary>Parses a text. On success the caller disposes <paramref name="document"/>.</summary>
    public static bool TryParse(string? text, JsonDocumentOptions options, [NotNullWhen(true)] out JsonDocument? document, out string error)
    {
        document = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "the text is empty"; return false; }
        var json = text.AsMemory();
        if (json.Span[0] == '\uFEFF') json = json[1..];
        try
        {
            document = JsonDocument.Parse(json, options);
            error = "";
            return true;
        }
        catch (Exception e) when (IsReadFault(e))
        {
            error = Reason(e);
            return false;
        }
    }

    /// <summary>Parses UTF-8 bytes. On success the caller disposes <paramref name="document"/>.</summary>
    public static bool TryParse(ReadOnlyMemory<byte> utf8, JsonDocumentOptions options, [NotNullWhen(true)] out JsonDocument? document, out string error)
    {
        document = null;
        if (utf8.Span.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        if (utf8.IsEmpty) { error = "the text is empty"; return false; }
        try
        {
            document = JsonDocument.Parse(utf8, options);
            error = "";
            return true;
        }
        catch (Exception e) when (IsReadFault(e))
        {
            error = Reason(e);
            return false;
        }
    }

    /// <summary>Parses a text and reads a value out of its root.</summary>
    public static bool TryRead<T>(string? text, JsonDocumentOptions options, Func<JsonElement, T> read, [MaybeNullWhen(false)] out T value, out string error)
    {
        value = default;
        if (!TryParse(text, options, out var document, out error)) return false;
        using (document) return TryRead(() => read(document.RootElement), out value, out error);
    }

    /// <summary>Parses UTF-8 bytes and reads a value out of their root.</summary>
    public static bool TryRead<T>(ReadOnlyMemory<byte> utf8, JsonDocumentOptions options, Func<JsonElement, T> read, [MaybeNullWhen(false)] out T value, out string error)
    {
        value = default;
        if (!TryParse(utf8, options, out var document, out error)) return false;
        using (document) return TryRead(() => read(document.RootElement), out value, out error);
    }

    /// <summary>Runs a read of an already parsed document (a property name, one entry of many).</summary>
    public static bool TryRead<T>(Func<T> read, [MaybeNullWhen(false)] out T value, out string error)
    {
        try
        {
            value = read();
            error = "";
            return true;
        }
        catch (Exception e) when (IsReadFault(e))
        {
            value = default;
            error = Reason(e);
            return false;
        }
    }

    /// <summary>
    /// True for the exceptions that parsing or reading a <see cref="JsonDocument"/> throws on bad content: syntax and
    /// depth (<see cref="JsonException"/>), undecodable text (<see cref="ArgumentException"/>,
    /// <see cref="InvalidOperationException"/>), a value of another kind or out of range
    /// (<see cref="InvalidOperationException"/>, <see cref="FormatException"/>, <see cref="OverflowException"/>), a
    /// missing property (<see cref="KeyNotFoundException"/>), and a refusal by the reader (<see cref="InvalidDataException"/>).
    /// </summary>
    public static bool IsReadFault(Exception e) =>
        e is JsonException or ArgumentException or InvalidOperationException or FormatException or OverflowException
            or KeyNotFoundException or InvalidDataException;

    // The reader's syntax messages may quote a character of the text: those give the position only. The other
    // messages name kinds, never content.
    private static string Reason(Exception e) => e is JsonException { LineNumber: { } line } j
        ? $"not valid JSON at line {line + 1}, byte {(j.BytePositionInLine ?? 0) + 1}"
        : e.Message;
}
