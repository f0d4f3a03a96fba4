/*
 * Builds the repository's sample content with ContentBuilder and then loads a few of the written
 * bundles through an Engine, so a build that reports success but writes unusable bundles still
 * fails.
 */
using Orvel;

namespace OrvelPack.Tests;

public class BuildSampleTests
{
    private static string SampleContent()
    {
        // Walks up from the test binaries until a folder holds Slot.slnx. Above the filesystem
        // root Parent is null, which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Slot.slnx"))) return Path.Combine(dir.FullName, "samples", "SampleContent");
        throw new DirectoryNotFoundException("The repository root (Slot.slnx) is not above the test folder.");
    }

    [Fact]
    public void The_sample_content_builds_and_its_panel_and_settings_load()
    {
        using var c = new ContentFolder();
        var r = ContentBuilder.Build(new BuildOptions(SampleContent(), c.Out, ContentFolder.Key));
        // The joined build errors become the assertion message, so a failed build explains itself.
        Assert.True(r.Success, string.Join("\n", r.Errors));
        Assert.Contains("UISpine/ui/prefabs/versionupdate.orvel3d", r.Outputs);
        Assert.Contains("SceneSpine/data.orvel3d", r.Outputs);

        using var e = new Engine();
        var panel = c.Load("UISpine/ui/prefabs/versionupdate.orvel3d").LoadAsset<SceneObject>("VersionUpdatePanel");
        Assert.NotNull(panel);
        Assert.Contains("IS_DEBUG=1", c.Load("SceneSpine/data.orvel3d").LoadAsset<TextAsset>("ClientSetting")!.Text);
        Assert.Equal(2, c.Load("SceneSpine/sound/bgm.orvel3d").LoadAsset<AudioClip>("Main")!.Channels);
    }
}
