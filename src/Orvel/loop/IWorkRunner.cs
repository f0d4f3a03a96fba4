namespace Orvel;

/// <summary>
/// Where an engine runs its background work (asynchronous bundle decoding, web reads). The real clock's engine runs it
/// on the thread pool; the manual clock's engine runs it inside <see cref="Engine.Step"/>, at the start of the next
/// frame, so a test steps frames instead of waiting on tasks. Work reports back with <see cref="Engine.Post"/>.
/// </summary>
public interface IWorkRunner
{
    /// <summary>Queues <paramref name="work"/>. Safe from any thread.</summary>
    void Run(Action work);
}
