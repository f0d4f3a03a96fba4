/*
 * Checks platform facts, URL opening, the quit request and the screen and shader settings. Callers
 * reach these through static members, while the state belongs to the engine built last, so a test
 * needs an engine before its first static call. Most tests write on one side, the engine object or
 * the static member, and read on the other to show that both see the same state. Disposing the
 * engine at the end keeps that state out of the next test.
 */
using Orvel;

namespace Orvel.Tests;

public sealed class PlatformTests
{
    [Fact]
    public void Desktop_defaults_derive_folders_from_the_install_folder_and_the_data_root()
    {
        using var e = new Engine();
        Assert.Equal(RuntimePlatform.DesktopPlayer, Platform.Kind);
        Assert.False(Platform.IsMobile);
        Assert.False(Platform.IsEditor);
        Assert.True(Platform.IsPlaying);
        Assert.Equal(Platform.InstallDataFolder + "/StreamingAssets", Platform.PackageFolder);
        Assert.True(Platform.SystemMemorySize > 0);
        Assert.False(string.IsNullOrEmpty(Platform.Version));

        // The trailing slash must not survive, or the persistent folder would come out with a
        // double separator.
        e.Platform.DataRoot = "/tmp/orvel-root/";
        Assert.Equal("/tmp/orvel-root", Platform.DataRoot);
        Assert.Equal("/tmp/orvel-root/persistent", Platform.PersistentFolder);
    }

    /// <summary>
    /// The package folder depends on both the kind and the install folder: Android wraps the path
    /// in a jar address, iPhone appends /Raw and the Windows editor appends /StreamingAssets.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, true, false, "jar:file:///data/app/slot.apk!/assets")]
    [InlineData(RuntimePlatform.IPhone, true, false, "/data/app/slot.apk/Raw")]
    [InlineData(RuntimePlatform.WindowsEditor, false, true, "/data/app/slot.apk/StreamingAssets")]
    public void Posing_as_another_platform_changes_the_derived_facts(RuntimePlatform kind, bool mobile, bool editor, string package)
    {
        using var e = new Engine();
        // Kind and folder change after the engine is built, so the derived facts have to follow
        // the current values and cannot be fixed at construction.
        e.Platform.Kind = kind;
        e.Platform.InstallDataFolder = "/data/app/slot.apk";
        Assert.Equal(mobile, Platform.IsMobile);
        Assert.Equal(editor, Platform.IsEditor);
        Assert.Equal(package, Platform.PackageFolder);
    }

    [Fact]
    public void Overrides_do_not_leak_into_the_next_engine()
    {
        // The block disposes the first engine before the second is built. Its overrides cover the
        // platform, the screen and the shader keywords, and each must be back at its default
        // afterwards.
        using (var e = new Engine())
        {
            e.Platform.Kind = RuntimePlatform.Android;
            e.Platform.Version = "9.9.9";
            e.Screen.SetResolution(10, 20, true);
            Graphics.EnableShaderKeyword("_FOG_ON");
        }
        using var fresh = new Engine();
        Assert.Equal(RuntimePlatform.DesktopPlayer, Platform.Kind);
        Assert.NotEqual("9.9.9", Platform.Version);
        Assert.False(Screen.FullScreen);
        Assert.False(Graphics.IsShaderKeywordEnabled("_FOG_ON"));
    }

    [Fact]
    public void OpenUrl_hands_web_addresses_to_the_opener_and_refuses_everything_else()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var opened = new List<string>();
        // The list stands in for the system's opener, so nothing is launched and the number of
        // addresses handed over can be counted.
        e.Platform.UrlOpener = opened.Add;
        var errors = test.Errors;

        Assert.True(Platform.OpenUrl("https://example.invalid/store?id=1&x=\"a b\""));
        Assert.Equal("https://example.invalid/store?id=1&x=\"a b\"", e.Platform.LastOpenedUrl);

        // Each refusal returns false and logs one error, five in all. The list still holds one
        // address and LastOpenedUrl still names the accepted one, so a refused address leaves no
        // trace in either.
        foreach (var bad in new[] { "file:///bin/sh", "/usr/bin/xterm", "calc.exe", "", "javascript:alert(1)" })
            Assert.False(Platform.OpenUrl(bad));
        Assert.Single(opened);
        Assert.Equal(5, errors.Count);
        Assert.Equal("https://example.invalid/store?id=1&x=\"a b\"", e.Platform.LastOpenedUrl);
    }

    [Fact]
    public void OpenUrl_reports_an_opener_that_fails_without_throwing()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        // The exception comes from inside the opener. OpenUrl has to turn it into a false result,
        // since an exception that escaped would fail the test.
        e.Platform.UrlOpener = _ => throw new System.ComponentModel.Win32Exception(2, "no opener");
        Assert.False(Platform.OpenUrl("http://127.0.0.1/"));
    }

    [Fact]
    public void Quit_sets_the_quit_request()
    {
        using var e = new Engine();
        Assert.False(e.QuitRequested);
        // Quit only raises a flag on the engine and returns, leaving it to whoever runs the engine
        // to act on it.
        Platform.Quit();
        Assert.True(e.QuitRequested);
    }

    [Fact]
    public void Render_resolution_follows_the_window_until_set()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        e.Screen.Width = 2340;
        e.Screen.Height = 1080;
        Assert.Equal(new Resolution(2340, 1080), Screen.CurrentResolution);

        // Three quarters of 2340 by 1080 is exactly 1755 by 810, so rounding up adds nothing. The
        // call changes the render resolution but leaves Screen.Width at the window's 2340.
        Screen.SetResolution((int)Math.Ceiling(0.75 * Screen.Width), (int)Math.Ceiling(0.75 * Screen.Height), true);
        Assert.Equal((1755, 810), (Screen.CurrentResolution.Width, Screen.CurrentResolution.Height));
        Assert.True(Screen.FullScreen);
        Assert.Equal(2340, Screen.Width);

        // Read after the accepted call, so an equal number later shows that the refused call did
        // not count as a change. A zero width refuses the call as a whole: the full-screen flag is
        // not taken over either.
        int version = e.Screen.ResolutionVersion;
        Screen.SetResolution(0, 500, false); // refused
        Assert.Equal(1755, Screen.CurrentResolution.Width);
        Assert.True(Screen.FullScreen);
        Assert.Equal(version, e.Screen.ResolutionVersion);
    }

    [Fact]
    public void Orientation_keywords_and_detail_level_are_stored()
    {
        using var e = new Engine();
        Screen.Orientation = ScreenOrientation.AutoRotation;
        // Only the two portrait flags are switched off. The landscape flags are never written
        // here, so they must be on by default.
        Screen.AutorotateToPortrait = false;
        Screen.AutorotateToPortraitUpsideDown = false;
        Assert.Equal(ScreenOrientation.AutoRotation, e.Screen.Orientation);
        Assert.True(e.Screen.AutorotateToLandscapeLeft && e.Screen.AutorotateToLandscapeRight);
        Assert.False(e.Screen.AutorotateToPortrait || e.Screen.AutorotateToPortraitUpsideDown);

        Graphics.EnableShaderKeyword("DISTORT_OFF");
        Graphics.EnableShaderKeyword("_FOG_ON");
        Graphics.DisableShaderKeyword("_FOG_ON");
        // Disabling a keyword that was never enabled does nothing and adds no entry to the list.
        Graphics.DisableShaderKeyword("never-enabled");
        Assert.Equal(new[] { "DISTORT_OFF" }, e.Screen.EnabledKeywords);
        Assert.False(Graphics.IsShaderKeywordEnabled("distort_off")); // names are case-sensitive

        Assert.Equal(int.MaxValue, Graphics.GlobalMaximumLod);
        Graphics.GlobalMaximumLod = 500;
        Assert.Equal(500, e.Screen.GlobalMaximumLod);
    }
}
