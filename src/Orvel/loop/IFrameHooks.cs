namespace Orvel;

/// <summary>A backend's part in the frame: input is polled at the start, drawing happens after late update.</summary>
public interface IFrameHooks
{
    /// <summary>Before any behaviour runs: read input devices.</summary>
    void BeginFrame(Engine engine);

    /// <summary>After late update, before end-of-frame waits resume: draw.</summary>
    void Draw(Engine engine);
}
