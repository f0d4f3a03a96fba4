namespace VOKRA;

/// <summary>Lets one owner at a time change the time scale until it resets it.</summary>
public static class TimeScaleCore
{
    /// <summary>Whether some owner holds the time scale.</summary>
    public static bool m_isBeSet;

    /// <summary>Sets the time manager's time scale and takes the guard; false, without effect, while it is taken or
    /// when the time manager refuses the value.</summary>
    public static bool SetValue(float value)
    {
        if (m_isBeSet) return false;
        if (!CoreEntry.gTimeMgr.TrySetTimeScale(value)) return false;
        m_isBeSet = true;
        return true;
    }

    /// <summary>Sets the time scale back to 1 and frees the guard.</summary>
    public static void ResetValue()
    {
        CoreEntry.gTimeMgr.TimeScale = 1;
        m_isBeSet = false;
    }

    internal static void ResetStatics() => m_isBeSet = false;
}
