namespace VOKRA;

/// <summary>The delivery snapshot of one trigger; pooled by the event bus.</summary>
public class Triggerlist : CacheObject
{
    public List<EventNode> Nodes = new();

    public override void OnRecycle() => Nodes.Clear();
}
