/*
 * Publishes content with one sub-pack, moves that sub-pack's bundles from the package folder to
 * the data folder, and checks that the load module resolves and loads them beside the main
 * content. The files are moved and the sub-pack is named to the file lookup before the module is
 * initialised.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.resource;

public class SubPackTests
{
    [Fact]
    public void ASubPackBringsItsManifestAndBundles()
    {
        using var c = new ResContent();
        c.Write("UI/Textures/Logo.png", ResContent.Png());
        c.Prefab("UI/Prefabs/Main", """{ "title": "main" }""");
        c.Prefab("SubSpine/Bonus/UI/Prefabs/BonusPanel", """{ "title": "bonus", "icon": "UI/Textures/Logo" }""");
        var table = c.Publish();

        // The sub-pack was downloaded: its files sit in the data folder under the enciphered sub-pack name.
        var subFolder = Util.DataPath + AppConst.SubName + "/" + CommonTools.SubPackFolder("Bonus") + "/" + AppConst.MainName + "/";
        foreach (var (logical, record) in table)
        {
            // Bundles without this prefix, such as the logo's, stay in the package folder, so the
            // panel's icon is a dependency that crosses both folders.
            if (!logical.StartsWith("Bonus/", StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(subFolder + record[0])!);
            File.Move(c.Package + "/Asset/" + record[0], subFolder + record[0]);
        }
        FileLookupSources.SubPackNames = () => ["Bonus"];
        var m = c.Module();

        // A path without the sub-pack prefix resolves to the lower-case bundle name that carries
        // it, and the calls below use that full name.
        Assert.Equal("bonus/ui/prefabs/bonuspanel.orvel3d", m.ManifestHasSubBundleInfo("UI/Prefabs/BonusPanel.orvel3d"));
        Assert.Equal("Bonus", m.CheckSubPack("bonus/ui/prefabs/bonuspanel.orvel3d"));
        Assert.Equal(["ui/textures/logo.orvel3d"], m.GetDependencies("bonus/ui/prefabs/bonuspanel.orvel3d"));
        Assert.True(m.ManifestHasBundleInfo("bonus/ui/prefabs/bonuspanel.orvel3d", true));

        var panel = m.LoadPrefab("UI/Prefabs/BonusPanel")!;
        var probe = panel.GetComponent<ResProbe>()!;
        Assert.Equal("bonus", probe.title);
        Assert.Equal("Logo", probe.icon!.Name);
        Assert.Contains("bonus/ui/prefabs/bonuspanel.orvel3d", m.HandLoaded);
        Assert.Equal("main", m.LoadPrefab("UI/Prefabs/Main")!.GetComponent<ResProbe>()!.title);
        Assert.Empty(c.Errors);
    }
}
