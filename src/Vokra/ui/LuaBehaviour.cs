using Orvel;

namespace VOKRA;

/// <summary>
/// A cell of a recycling scroll list: the list sends "ScrollCellIndex" with the cell's index to every cell it shows,
/// and this forwards it, with the cell's object, to <see cref="mCellCallBack"/> when one is set. The engine hooks are
/// left empty for subclasses.
/// </summary>
public class LuaBehaviour : Behaviour
{
    public Action<SceneObject, int>? mCellCallBack;

    /// <summary>The cell's index; 0 unless a subclass sets it.</summary>
    public int Index { get; protected set; }

    protected override void Awake() { }

    protected override void Start() { }

    protected override void Update() { }

    protected override void OnEnable() { }

    protected override void OnDisable() { }

    protected override void OnDestroy() { }

    public void ScrollCellIndex(int idx) => mCellCallBack?.Invoke(SceneObject, idx);
}
