namespace VOKRA;

/// <summary>A second handle on the map of <see cref="ClientSetting.Instance"/>.</summary>
public class ResSetting : ClientSetting
{
    private static ResSetting? instance;
    private static readonly object s_lock = new();

    public static new ResSetting Instance
    {
        get
        {
            if (instance is not null) return instance;
            lock (s_lock) return instance ??= new ResSetting();
        }
    }

    /// <summary>Shares the very map object of <see cref="ClientSetting.Instance"/>.</summary>
    public override void ReLoadClientSettingData() => mData = ClientSetting.Instance.ConfigData;

    internal static new void ResetStatics()
    {
        lock (s_lock) instance = null;
    }
}
