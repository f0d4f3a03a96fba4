/*
 * Checks how FileHelper.CheckBundleName turns an asset path into a lower-case bundle name, by a
 * table of paths and by the registered big bundles. The big bundle list is static, so it is
 * emptied before and after each test.
 */
using VOKRA;

namespace Vokra.Tests.resource;

public class CheckBundleNameTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case, so this runs before every row of the theory.
    /// </summary>
    public CheckBundleNameTests() => FileHelper.m_bigBundles.Clear();
    public void Dispose() => FileHelper.m_bigBundles.Clear();

    [Theory]
    [InlineData("UI/Prefabs/root/FirstRes/UICtrl", "ui/prefabs/root/firstres.orvel3d")]
    [InlineData("UI/Prefabs/LoginPanel", "ui/prefabs/loginpanel.orvel3d")]
    [InlineData("Data/ClientSetting", "data.orvel3d")]
    [InlineData("Lua/Game/Main", "lua/game.orvel3d")]
    [InlineData("Lua/Main", "lua.orvel3d")]
    [InlineData("Sound/Bgm/Main", "sound/bgm.orvel3d")]
    [InlineData("Sound/Click", "sound/click.orvel3d")]
    [InlineData("Sound/Scene/Rain", "sound/scene/rain.orvel3d")]
    [InlineData("Sound/Scene/X/Y", "sound/scene/x/y.orvel3d")]
    [InlineData("UI/Font/Title", "ui/font.orvel3d")]
    [InlineData("UI/Materials/Grey", "ui/materials.orvel3d")]
    [InlineData("Effect/UI/Materials/Glow", "ui/materials.orvel3d")]
    [InlineData("ui/materials/x", "ui/materials/x.orvel3d")]
    [InlineData("Scenes/Login", "scenes/login.orvel3d")]
    [InlineData("shaders", "shaders.orvel3d")]
    [InlineData("shaders.orvel3d", "shaders.orvel3d")]
    [InlineData("UI/Prefabs/LoginPanel.ORVEL3D", "ui/prefabs/loginpanel.orvel3d")]
    [InlineData("SHADERS", "shaders.orvel3d")]
    public void PathToBundleName(string path, string bundle)
    {
        // A registered name matches anywhere in the path, with its case: Effect/UI/Materials/Glow
        // gives ui/materials.orvel3d, while ui/materials/x is not matched and keeps its own name.
        FileHelper.AddBigBundleName("UI/Materials");
        Assert.Equal(bundle, FileHelper.CheckBundleName(path));
    }

    [Fact]
    public void BigBundlesAreAddedOnceAndScannedInOrder()
    {
        FileHelper.AddBigBundleName("UI/A");
        FileHelper.AddBigBundleName("UI/A/B");
        FileHelper.AddBigBundleName("UI/A");
        Assert.Equal(["UI/A", "UI/A/B"], FileHelper.m_bigBundles);
        // Both entries fit this path; the one added first wins, even though the second is longer.
        Assert.Equal("ui/a.orvel3d", FileHelper.CheckBundleName("UI/A/B/C"));
    }
}
