using System.Diagnostics;
using Orvel;

namespace Vokra.Tests.launcher;

/// <summary>
/// On a machine with no CJK font at all the launcher still draws its Chinese texts with the game's own font: the
/// launcher runs in a window under Xvfb in a private mount namespace where the system font folders are empty, and the
/// login button's label must look as the content font draws it (the reference next to this file), not as '?' boxes.
/// Set VOKRA_RECORD_REFERENCE=1 to write the reference again from a run.
/// </summary>
[Collection(LauncherCollection.Name)]
[Trait("Category", "Harness")]
public class LauncherFontTests(LauncherHome home)
{
    /// <summary>The label "进入游戏" of the login button, in render pixels of the 1280 x 720 picture.</summary>
    private static readonly (int X, int Y, int W, int H) Label = (570, 574, 140, 36);

    private static readonly string[] FontFolders =
    [
        "/usr/share/fonts", "/usr/local/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "fonts"),
    ];

    private static string Reference([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "login-button-label.png");

    private static (int Code, string Output) Run(string home, string shot, bool hideFonts)
    {
        var launcher = Vokra.Harness.Workbench.LauncherDll;
        var window = $"xvfb-run -a -s '-screen 0 1280x720x24' dotnet '{launcher}' --screenshot '{shot}' --frames 150";
        string script;
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (hideFonts)
        {
            // Every font folder becomes an empty tmpfs, visible to this process tree only; fontconfig then lists nothing.
            var mounts = string.Concat(FontFolders.Where(Directory.Exists).Select(f => $"mount -t tmpfs none '{f}' && "));
            script = $"{mounts}echo \"fonts listed: $(fc-list 2>/dev/null | wc -l)\" && {window}";
            psi.FileName = "unshare";
            // As root a mount namespace is enough; otherwise a user namespace maps this user to root inside it.
            if (Environment.UserName != "root") psi.ArgumentList.Add("--map-root-user");
            foreach (var a in new[] { "--mount", "--propagation", "private", "sh", "-c", script }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(window);
        }
        psi.Environment["VOKRA_LAUNCHER_HOME"] = home;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3))) { p.Kill(true); throw new Xunit.Sdk.XunitException("the launcher did not exit"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static (int Width, int Height, Color32[] Pixels) Decode(string png)
    {
        using var engine = new Engine();
        var texture = new Texture2D("shot", 1, 1);
        Assert.True(texture.LoadImage(File.ReadAllBytes(png)), png);
        return (texture.Width, texture.Height, texture.Pixels.ToArray());
    }

    private static Color32[] Crop(string png)
    {
        var (w, _, pixels) = Decode(png);
        var crop = new Color32[Label.W * Label.H];
        for (int y = 0; y < Label.H; y++)
        for (int x = 0; x < Label.W; x++) crop[y * Label.W + x] = pixels[(Label.Y + y) * w + Label.X + x];
        return crop;
    }

    /// <summary>The share of pixels that differ by more than a little in any channel.</summary>
    private static double Differing(Color32[] a, Color32[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i++)
            if (Math.Abs(a[i].R - b[i].R) > 24 || Math.Abs(a[i].G - b[i].G) > 24 || Math.Abs(a[i].B - b[i].B) > 24) n++;
        return (double)n / a.Length;
    }

    [Fact]
    public void Without_any_system_font_the_login_button_is_drawn_with_the_content_font()
    {
        using var folder = new TempFolder("font-shots");
        var hidden = Path.Combine(folder, "hidden.png");
        var (code, output) = Run(home.Folder, hidden, hideFonts: true);
        Assert.True(code == 0, output);
        Assert.Contains("fonts listed: 0", output);
        Assert.Contains("UI text whose template names the font 'GameFont' draws with that content font.", output);
        Assert.DoesNotContain("built-in Latin font", output);
        var label = Crop(hidden);

        if (Environment.GetEnvironmentVariable("VOKRA_RECORD_REFERENCE") == "1")
            File.WriteAllBytes(Reference(), TestMedia.Png(Label.W, Label.H, (x, y) => label[y * Label.W + x]));
        var reference = ReadReference(Reference());
        Assert.True(Differing(label, reference) < 0.02, $"the label differs from the content font's rendering in {Differing(label, reference):P1} of its pixels; see {hidden}");

        // With the system fonts in view the picture is the same: the content font draws either way.
        var visible = Path.Combine(folder, "visible.png");
        (code, output) = Run(home.Folder, visible, hideFonts: false);
        Assert.True(code == 0, output);
        Assert.True(Differing(Crop(visible), label) < 0.02);
        Directory.Delete(folder, true);
    }

    /// <summary>The reference crop (a picture of exactly the label's size).</summary>
    private static Color32[] ReadReference(string png)
    {
        var (w, h, pixels) = Decode(png);
        Assert.Equal((Label.W, Label.H), (w, h));
        return pixels;
    }

    [Fact]
    public void The_reference_is_a_label_and_not_question_marks()
    {
        // '?' boxes from the built-in font are much narrower than four ideographs: the label's ink spans most of the crop.
        var reference = ReadReference(Reference());
        int left = Label.W, right = -1;
        for (int y = 0; y < Label.H; y++)
        for (int x = 0; x < Label.W; x++)
        {
            var c = reference[y * Label.W + x];
            if (c.R > 230 && c.G > 230 && c.B > 230) { left = Math.Min(left, x); right = Math.Max(right, x); }
        }
        Assert.InRange(right - left, 95, 125);
    }
}
