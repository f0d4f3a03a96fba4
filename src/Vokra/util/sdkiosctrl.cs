using Orvel;

namespace VOKRA;

/// <summary>The iOS login, payment and sharing bridge; inert on this build.</summary>
#pragma warning disable CS8981 // the bridge's public name, which games call, is lowercase
public class sdkiosctrl : SingletonBehaviour<sdkiosctrl>
#pragma warning restore CS8981
{
    public void SendWxLogin() { }

    public void pay(string appid, string partnerid, string prepayid, string package, string noncestr, string timestamp, string sign) { }

    public void aliPay(string code) { }

    public string RequestIDFA() => "";

    public void OpenSettingPanel() { }

    /// <summary>The native side's login result.</summary>
    public void LogonCallback(string msg) => EngineLog.Info(msg);

    public void ShareCallBack(string msg) { }

    /// <summary>The native SDKs are not part of this build: creation fails here, after the base registered the instance,
    /// so the inert operations stay callable.</summary>
    public override void Init() => throw new NotImplementedException("sdkiosctrl: the iOS SDK bridge is not part of this build.");
}
