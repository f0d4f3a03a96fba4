using Orvel;

namespace VOKRA;

/// <summary>
/// Sets a scroll view's normalized position on each of the next two frames, stopping its movement each time, and
/// then removes itself. Which axis is applied is one flag shared by every instance (<see cref="isHorizontal"/>).
/// </summary>
public class ScrollRectUtil : Behaviour
{
    /// <summary>True: the horizontal position is applied; false: the vertical one. Shared by all instances.</summary>
    public static bool isHorizontal;

    internal static void ResetStatics() => isHorizontal = false;

    private ScrollRect? _target;
    private float _horizontal;
    private float _vertical;
    private int _count;
    private bool m_removed;

    public static void SetHorizontalNormalized(ScrollRect rect, float h)
    {
        if (!Check(rect)) return;
        isHorizontal = true;
        SetNormalized(rect, h, rect.VerticalNormalizedPosition);
    }

    public static void SetVerticalNormalized(ScrollRect rect, float v)
    {
        if (!Check(rect)) return;
        isHorizontal = false;
        SetNormalized(rect, rect.HorizontalNormalizedPosition, v);
    }

    /// <summary>Stores the scroll view and both positions on its <see cref="ScrollRectUtil"/> (added when absent) and restarts its count.</summary>
    public static void SetNormalized(ScrollRect rect, float h, float v)
    {
        if (!Check(rect)) return;
        // One that already applied its two frames is on its way out: a new request gets a new one.
        var util = Array.Find(rect.GetComponents<ScrollRectUtil>(), u => !u.m_removed) ?? rect.SceneObject.AddComponent<ScrollRectUtil>();
        util._target = rect;
        util._horizontal = h;
        util._vertical = v;
        util._count = 0;
    }

    protected override void Update()
    {
        if (m_removed) return;
        if (!IsAlive(_target))
        {
            Remove();
            return;
        }
        _target!.StopMovement();
        if (isHorizontal) _target.HorizontalNormalizedPosition = _horizontal;
        else _target.VerticalNormalizedPosition = _vertical;
        _count++;
        if (_count >= 2) Remove();
    }

    private void Remove()
    {
        m_removed = true;
        Destroy(this);
    }

    private static bool Check(ScrollRect? rect)
    {
        if (IsAlive(rect)) return true;
        Util.LogError("ScrollRectUtil: no scroll view");
        return false;
    }
}
