namespace Orvel;

/// <summary>Where copied text goes: the system clipboard of a backend, or a process-local one headless.</summary>
public interface IClipboard
{
    /// <summary>The copied text ("" when there is none).</summary>
    string Text { get; set; }
}
