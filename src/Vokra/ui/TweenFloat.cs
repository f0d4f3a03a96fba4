using Orvel;

namespace VOKRA;

/// <summary>
/// Moves one number to a target at a constant rate in game time, reporting each new value, and removes itself (or
/// its whole object) when it arrives. The last frame reports the value that reached or passed the target, then the
/// target exactly. A duration of 0 or less finishes on the first frame, whatever the time scale.
/// </summary>
public class TweenFloat : Behaviour
{
    private float m_fromValue;
    private float m_toValue;
    private float m_addNumber;
    private bool m_immediate;
    private bool m_finished;

    public bool IsAdd = true;
    public Action<float>? m_ChangeValueDelegate;
    public Action? m_FinishCallBack;
    public bool DestroyObjWhenFinish = true;

    /// <summary>The current value.</summary>
    public float m_CurrentValue => m_fromValue;

    /// <summary>A new object "TweenFloat" running the tween; none (after both callbacks ran) when start and target are equal.</summary>
    public static SceneObject? Begin(float duration, float fromValue, float toValue, Action<float>? changeValueDelegate, Action? finishCallBack, bool destroyObjWhenFinish = true)
    {
        if (fromValue == toValue)
        {
            Arrive(toValue, changeValueDelegate, finishCallBack);
            return null;
        }
        var go = new SceneObject("TweenFloat");
        Begin(go, duration, fromValue, toValue, changeValueDelegate, finishCallBack, destroyObjWhenFinish);
        return go;
    }

    /// <summary>A tween added to <paramref name="obj"/>; none (after both callbacks ran) when start and target are equal or there is no live object.</summary>
    public static TweenFloat? Begin(SceneObject? obj, float duration, float fromValue, float toValue, Action<float>? changeValueDelegate, Action? finishCallBack, bool destroyObjWhenFinish = true)
    {
        if (fromValue == toValue)
        {
            Arrive(toValue, changeValueDelegate, finishCallBack);
            return null;
        }
        if (!IsAlive(obj))
        {
            LogMgr.LogError("TweenFloat: no object to run on");
            return null;
        }
        var tween = obj!.AddComponent<TweenFloat>();
        tween.BeginTweenFloat(duration, fromValue, toValue, changeValueDelegate, finishCallBack, destroyObjWhenFinish);
        return tween;
    }

    private static void Arrive(float toValue, Action<float>? changeValueDelegate, Action? finishCallBack)
    {
        changeValueDelegate?.Invoke(toValue);
        finishCallBack?.Invoke();
    }

    /// <summary>Restarts this tween with new values.</summary>
    public void BeginTweenFloat(float duration, float fromValue, float toValue, Action<float>? changeValueDelegate, Action? finishCallBack, bool destroyObjWhenFinish = true)
    {
        DestroyObjWhenFinish = destroyObjWhenFinish;
        m_fromValue = fromValue;
        m_toValue = toValue;
        // Not a positive duration: no rate to speak of (0 would give infinity, and infinity times a time scale of 0
        // is NaN; a negative one would move away from the target). It arrives on the next frame.
        m_immediate = !(duration > 0);
        m_addNumber = m_immediate ? 0 : (toValue - fromValue) / duration;
        IsAdd = fromValue < toValue;
        m_ChangeValueDelegate = changeValueDelegate;
        m_FinishCallBack = finishCallBack;
        m_finished = false;
    }

    public void PauseTweenFloat() => Enabled = false;

    public void ContinueTweenFloat() => Enabled = true;

    protected override void Update()
    {
        if (m_finished) return;
        if (m_immediate) m_fromValue = m_toValue;
        else m_fromValue += m_addNumber * Time.DeltaTime;
        m_ChangeValueDelegate?.Invoke(m_fromValue);
        if (m_finished) return; // the callback restarted or ended it
        bool arrived = m_immediate || (IsAdd ? m_fromValue >= m_toValue : m_fromValue <= m_toValue);
        if (!arrived) return;
        m_fromValue = m_toValue;
        m_ChangeValueDelegate?.Invoke(m_toValue);
        Finish();
    }

    private void Finish()
    {
        m_finished = true;
        if (DestroyObjWhenFinish) Destroy(SceneObject);
        else Destroy(this);
        m_FinishCallBack?.Invoke();
    }
}
