/*
 * Awake lists the children once, and Update then switches only those that crossed the distance
 * limit since the last pass. The two arrays share an index, and childrenActive remembers what this
 * code last set, so SetActive is called only on a change. Children added after Awake are not
 * handled.
 */
using Orvel;

namespace VOKRA;

/// <summary>Switches the direct children of its object on and off by their distance to a camera, every 0.3 s.</summary>
public class DetailObject : Behaviour
{
    public float cullDistance = 40;
    [CopiedField] private Transform? camTransform;
    private Transform[] childrenTransform = [];
    private bool[] childrenActive = [];
    private float updateTimer;

    /// <summary>The camera measured against (normally set by the object template).</summary>
    internal Transform? CamTransform { get => camTransform; set => camTransform = value; }

    protected override void Awake()
    {
        var t = Transform;
        childrenTransform = new Transform[t.ChildCount];
        childrenActive = new bool[childrenTransform.Length];
        for (int i = 0; i < childrenTransform.Length; i++)
        {
            childrenTransform[i] = t.GetChild(i);
            childrenActive[i] = true;
        }
    }

    protected override void Update()
    {
        updateTimer += Time.DeltaTime;
        if (updateTimer < 0.3f) return;
        // Restarting from zero drops the overshoot, so passes are at least 0.3 s apart.
        updateTimer = 0;
        if (camTransform is null || !camTransform) return;
        var cam = camTransform.Position;
        // Comparing squares avoids a square root: 40 gives 1600, and a child exactly 40 away stays
        // on.
        float limit = cullDistance * cullDistance;
        for (int i = 0; i < childrenTransform.Length; i++)
        {
            var child = childrenTransform[i];
            // A child destroyed since Awake keeps its place in the array and is skipped.
            if (!child) continue;
            bool within = System.Numerics.Vector3.DistanceSquared(child.Position, cam) <= limit;
            if (within && !childrenActive[i])
            {
                child.SceneObject.SetActive(true);
                childrenActive[i] = true;
            }
            else if (!within && childrenActive[i])
            {
                child.SceneObject.SetActive(false);
                childrenActive[i] = false;
            }
        }
    }
}
