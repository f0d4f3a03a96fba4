/*
 * Checks that the engine's list of loaded bundles stays in load order while bundles are unloaded,
 * released and loaded again. The main test applies each change to a plain list as well and
 * compares the two, by enumeration, count and index.
 */
using Orvel.TestSupport;
using static Orvel.Tests.AssetFixtures;

namespace Orvel.Tests;

/// <summary>The loaded-bundle list keeps load order through unloads, releases, reloads and the close-up of holes.</summary>
public sealed class LoadedBundleOrderTests
{
    /// <summary>
    /// Loading also enters the bundle in the engine's list, so a test creates its TestEngine before
    /// calling this.
    /// </summary>
    private static AssetBundle Load(string name)
        => AssetBundle.LoadFromMemory(Bundle(name, new BundleEntry("a", AssetKind.Text, AssetPayloads.Text([1]))))!;

    [Fact]
    public void Unloading_and_reloading_keeps_load_order()
    {
        using var test = new TestEngine();
        var e = test.Engine;
        var bundles = Enumerable.Range(0, 100).Select(i => Load("b" + i)).ToList();
        var expected = new List<AssetBundle>(bundles);

        // Every third one unloaded, two released, one reloaded: enough holes to be closed up on the way.
        for (int i = 0; i < 100; i += 3) { bundles[i].Unload(false); expected.Remove(bundles[i]); }
        // Releasing the data takes a bundle off the list just as unloading does, and frees its
        // name for a reload.
        bundles[4].ReleaseData(); expected.Remove(bundles[4]);
        bundles[5].ReleaseData(); expected.Remove(bundles[5]);
        var again = Load("b4");
        // The reloaded "b4" goes to the end, not back to its old place. The list now has 100 - 34
        // - 2 + 1 = 65 bundles.
        expected.Add(again);
        Assert.Equal(expected, e.LoadedAssetBundles);
        Assert.Equal(expected, AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(expected.Count, e.LoadedAssetBundles.Count);
        Assert.Same(expected[10], e.LoadedAssetBundles[10]);
        Assert.Same(again, e.LoadedAssetBundles[^1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => e.LoadedAssetBundles[expected.Count]);

        // Skips the bundles that are already gone and unloads 38 more, which leaves 27, with "b61"
        // first and the reloaded "b4" still last.
        for (int i = 1; i < 60; i++) if (i % 3 != 0 && i is not 4 and not 5) { bundles[i].Unload(false); expected.Remove(bundles[i]); }
        Assert.Equal(expected, e.LoadedAssetBundles);
        Assert.Same(expected[0], e.FindAssetBundle(expected[0].Name));

        AssetBundle.UnloadAllAssetBundles(false);
        Assert.Empty(e.LoadedAssetBundles);
        // The name "b0" can be loaded again after everything is unloaded, and the new bundle is
        // alone in the list.
        Assert.Same(Load("b0"), Assert.Single(e.LoadedAssetBundles));
    }

    [Fact]
    public void Changing_the_list_while_enumerating_it_throws()
    {
        using var test = new TestEngine();
        var a = Load("a");
        Load("b");
        // The first pass unloads "a", and the enumerator must notice the change instead of going
        // on over a shifted list.
        Assert.Throws<InvalidOperationException>(() => { foreach (var b in test.Engine.LoadedAssetBundles) a.Unload(false); });
    }
}
