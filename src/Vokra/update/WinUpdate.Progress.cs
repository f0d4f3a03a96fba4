/*
 * Turns update progress records into changes on the window's bars, labels and tip box.
 * OnUpdateResEvent switches on the record's state: plain messages go through Tip, bar movement
 * through Fraction and then SetFill. The record is reused by its sender, so the handler takes the
 * values it needs during the call and keeps no reference to it. What outlives a call is the
 * widgets' state and apkUrl, which the two tip box states set before they open the box.
 */
namespace VOKRA;

public partial class WinUpdate
{
    /// <summary>
    /// Shows one progress record: the update face's bar, byte counter and tip for the controller's states, the
    /// initialisation face's bar and tip for <see cref="EVersionState.ShowPross"/> and <see cref="EVersionState.ShowTips"/>,
    /// and the tip box for <see cref="EVersionState.NoInternet"/> and <see cref="EVersionState.ApkUpdate"/>.
    /// Any other state changes nothing.
    /// </summary>
    public void OnUpdateResEvent(VersionProgressEvent data)
    {
        if (data is null) return;
        switch (data.state)
        {
            case EVersionState.Extracting:
                // A curPro of 0 marks the start: it shows the bar, empties it and sets the tip.
                // Later records only move the fill, so they rely on that first one having made the
                // bar visible.
                if (data.curPro != 0)
                {
                    SetFill(_proPross, Fraction(data.curPro, data.dataLength));
                }
                else
                {
                    SetActive(_proBar, true);
                    // Set directly, because Fraction would give a full bar if the starting record
                    // had a dataLength of 0.
                    SetFill(_proPross, 0f);
                    SetText(_txtTip, "首包资源解压中，不耗费流量...");
                }
                break;
            case EVersionState.ExtracSuccess:
                SetText(_txtTip, "首包资源解压成功");
                break;
            case EVersionState.NoInternet:
                SetActive(_proBar, false);
                SetText(_txtTip, "");
                // Drops an address left by an earlier ApkUpdate, so this box does not open with it
                // still set.
                apkUrl = "";
                ShowTipBox("无可用网络信号,请检查网络!", singleButton: true);
                break;
            case EVersionState.ApkUpdate:
                SetActive(_proBar, false);
                SetText(_txtTip, "");
                apkUrl = data.info ?? "";
                ShowTipBox("发现大版本更新,是否前往链接!", singleButton: true);
                break;
            case EVersionState.ResUpdating:
            case EVersionState.PackageUpdating:
                SetActive(_proBar, true);
                SetFill(_proPross, Fraction(data.curPro, data.dataLength));
                SetText(_updatePro, string.Format("{0} / {1}", Util.GetFileLengthStr(data.curPro), Util.GetFileLengthStr(data.dataLength)));
                SetText(_txtTip, "资源更新中...");
                break;
            case EVersionState.ResUpdateFail:
                Tip("资源更新失败", clearCounter: true);
                break;
            case EVersionState.ResExtractSuccess:
                Tip("资源解压成功", clearCounter: true);
                break;
            case EVersionState.ResExtractFail:
                Tip("资源解压失败", clearCounter: true);
                break;
            case EVersionState.PackageCfgFail:
                Tip("获取分包配置出错", clearCounter: false);
                break;
            case EVersionState.PackageUpdateSuccess:
                Tip("准备游戏", clearCounter: true);
                break;
            case EVersionState.PackageUpdateFail:
                Tip(" 资源更新失败", clearCounter: true);
                break;
            case EVersionState.PackageExtracting:
                Tip("资源解压中...", clearCounter: true);
                break;
            case EVersionState.PackageExtractSuccess:
                Tip("资源解压成功", clearCounter: false);
                break;
            case EVersionState.PackageExtractFail:
                Tip("解压失败", clearCounter: false);
                break;
            case EVersionState.ShowPross:
                SetActive(Progress, true);
                SetFill(Progress, Fraction(data.curPro, 100));
                // Tests the raw percent, not the clamped fill, and runs again for each further
                // record at 100 or above.
                if (data.curPro >= 100) checkAniEnd();
                break;
            case EVersionState.ShowTips:
                SetActive(_tip, true);
                SetText(_tip, data.info ?? "");
                break;
            // ResUpdateSuccess, AllPackageDownloaded and unknown values change nothing.
        }
    }

    /// <summary>
    /// Leaves the bar's visibility and fill alone; without clearCounter the last byte counter also
    /// stays on screen.
    /// </summary>
    private void Tip(string text, bool clearCounter)
    {
        SetText(_txtTip, text);
        if (clearCounter) SetText(_updatePro, "");
    }

    /// <summary>
    /// <paramref name="part"/> of <paramref name="total"/> in single precision, within 0-1. Nothing to do
    /// (a total of 0 or less) counts as done: a full bar.
    /// </summary>
    internal static float Fraction(long part, long total)
    {
        // Must precede the division: 0 / 0 in floating point is NaN, which Math.Clamp passes
        // through.
        if (total <= 0) return 1f;
        // The cast makes this a float division: 3 of 4 gives 0.75, where integers would give 0. A
        // part of 5 of 4 clamps to 1, a negative one to 0.
        return Math.Clamp((float)part / total, 0f, 1f);
    }

    private static void SetFill(Orvel.Image? image, float fill)
    {
        if (IsAlive(image)) image!.FillAmount = fill;
    }
}
