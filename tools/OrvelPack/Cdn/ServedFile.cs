using Microsoft.Net.Http.Headers;

namespace OrvelPack;

/// <summary>
/// A file the local CDN serves, as found for a request path: every step that leads to it (each folder under the
/// served root, then the file), its content type and the validators of its current version. <see cref="Check"/> looks
/// at every step again, so a repeated request costs one look per step and no new objects while the file stays as it was.
/// </summary>
internal sealed class ServedFile
{
    private readonly FileInfo[] _steps;
    private readonly Lock _gate = new();
    private Validators? _current;

    /// <param name="steps">Each folder on the way, then the file; the last one's path is the one opened.</param>
    public ServedFile(FileInfo[] steps)
    {
        _steps = steps;
        FullPath = steps[^1].FullName;
        ContentType = ContentTypeOf(FullPath);
    }

    public string FullPath { get; }

    public string ContentType { get; }

    /// <summary>
    /// The validators of the file as it is now; null when a step is gone, became a link, or the file is a folder or
    /// cannot be looked at. New validators (and their header texts) are made only when the length or time changed.
    /// </summary>
    public Validators? Check()
    {
        try
        {
            // The steps' cached states are refreshed in place: one request at a time per file.
            lock (_gate)
            {
                foreach (var step in _steps)
                {
                    step.Refresh();
                    var attributes = step.Attributes;
                    if ((int)attributes == -1 || (attributes & FileAttributes.ReparsePoint) != 0) return null;
                }
                var file = _steps[^1];
                if ((file.Attributes & FileAttributes.Directory) != 0) return null;
                var length = file.Length;
                var ticks = file.LastWriteTimeUtc.Ticks;
                var current = _current;
                if (current is null || current.Length != length || current.Ticks != ticks) _current = current = new Validators(length, ticks);
                return current;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string ContentTypeOf(string path)
    {
        var extension = Path.GetExtension(path.AsSpan());
        if (extension.Equals(".json", StringComparison.OrdinalIgnoreCase)) return "application/json";
        if (extension.Equals(".txt", StringComparison.OrdinalIgnoreCase)) return "text/plain; charset=utf-8";
        return "application/octet-stream";
    }

    /// <summary>One version of a file: its length, its time, and the header values made from them.</summary>
    internal sealed class Validators
    {
        private EntityTagHeaderValue? _tag;

        public Validators(long length, long ticks)
        {
            Length = length;
            Ticks = ticks;
            Modified = new DateTimeOffset(ticks - ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
            ETag = $"\"{length:x}-{ticks:x}\"";
            LastModified = HeaderUtilities.FormatDate(Modified);
        }

        public long Length { get; }

        /// <summary>The last write time in UTC ticks.</summary>
        public long Ticks { get; }

        /// <summary>The last write time to the second, as Last-Modified states it.</summary>
        public DateTimeOffset Modified { get; }

        public string ETag { get; }

        public string LastModified { get; }

        /// <summary>The ETag parsed, for conditional and range requests.</summary>
        public EntityTagHeaderValue Tag => _tag ??= new EntityTagHeaderValue(ETag);
    }
}
