using Orvel;

namespace VOKRA;

/// <summary>Destroys its scene object once <see cref="Delay"/> seconds of game time have passed; a delay of 0 or less never does.</summary>
public class AutoDestroy : Behaviour
{
    public float Delay = 2f;
    private float _count;

    public void Reset() => _count = 0;

    protected override void Awake() => _count = 0;

    protected override void Update()
    {
        if (_count >= Delay) return;
        _count += Time.DeltaTime;
        if (_count >= Delay) Destroy(SceneObject);
    }
}
