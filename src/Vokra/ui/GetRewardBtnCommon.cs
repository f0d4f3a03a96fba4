using System.Collections;
using Orvel;

namespace VOKRA;

/// <summary>
/// Keeps a reward button from being clicked twice in a row: each click turns the object's box collider off for one
/// second of game time. Clicks come from the object's button, or from a caller of <see cref="OnClick"/>. When the
/// object is hidden before the second is up, the collider is turned on again as soon as it is shown.
/// </summary>
public class GetRewardBtnCommon : Behaviour
{
    private const float LockSeconds = 1f;

    private BoxCollider? mCollider;
    private Button? m_button;
    private Routine? m_lastWait;
    private bool m_waiting;

    protected override void Awake()
    {
        mCollider = GetComponent<BoxCollider>();
        SetColliderActive(true);
        m_button = GetComponent<Button>();
        m_button?.OnClick.AddListener(OnClick);
    }

    protected override void OnEnable()
    {
        // A hide stops the waiting routines: nothing else would turn the collider back on.
        if (m_waiting && (m_lastWait is null || m_lastWait.IsDone))
        {
            m_waiting = false;
            SetColliderActive(true);
        }
    }

    protected override void OnDestroy()
    {
        if (IsAlive(m_button)) m_button!.OnClick.RemoveListener(OnClick);
    }

    /// <summary>Enables or disables the box collider, when there is one.</summary>
    public void SetColliderActive(bool flag)
    {
        if (IsAlive(mCollider)) mCollider!.Enabled = flag;
    }

    /// <summary>Disables the collider now and enables it again one second later.</summary>
    public void OnClick()
    {
        SetColliderActive(false);
        m_waiting = true;
        m_lastWait = StartRoutine(EnableLater());
    }

    private IEnumerator EnableLater()
    {
        yield return new WaitSeconds(LockSeconds);
        m_waiting = false;
        SetColliderActive(true);
    }
}
