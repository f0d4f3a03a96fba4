namespace OrvelPack;

/// <summary>An error in the content: the file (relative to the content folder), the line, the field and what is wrong.</summary>
internal sealed class ContentException(string file, int line, string field, string message) : Exception(message)
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Field { get; } = field;

    public override string ToString() => Field.Length > 0 ? $"{File}:{Line}: {Field}: {Message}" : $"{File}:{Line}: {Message}";
}
