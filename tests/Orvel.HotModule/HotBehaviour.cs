namespace Orvel.HotModule;

/// <summary>A behaviour that lives in a module loaded from bytes; it reports its callbacks to the engine log.</summary>
public sealed class HotBehaviour : Behaviour
{
    public int Updates;
    public List<HotBehaviour>? Peers;
    public int Pings;

    protected override void Awake() => EngineLog.Info("hot: awake");

    protected override void Start() => EngineLog.Info("hot: start on " + Platform.Kind);

    protected override void Update()
    {
        Updates++;
        if (Updates == 2) EngineLog.Info("hot: second update");
    }

    public void Ping() => Pings++;

    protected override void OnDestroy() => EngineLog.Info("hot: destroyed");
}
