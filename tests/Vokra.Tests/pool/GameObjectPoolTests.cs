/*
 * Tests the pool that copies one template object, with its limits on idle copies and on growth. A
 * copy is idle, inactive and counted in AvailablePrefabCount, or handed out and counted in
 * UnrecycledPrefabCount; Obtain and Recycle move it between the two. Copies the pool gives up are
 * destroyed, which the tests confirm after stepping a frame. The last test covers the helper that
 * places a child under a parent.
 */
using System.Numerics;
using Orvel;
using VOKRA;

namespace Vokra.Tests.pool;

public class GameObjectPoolTests
{
    [Fact]
    public void IdleCopiesAreCappedAndRecyclesAboveTheCapAreDestroyed()
    {
        using var f = new Framework();
        var template = new SceneObject("Bolt");
        var parent = new SceneObject("Holder");
        var pool = new GameObjectPool(template, parent, initialSize: 3, growth: 1, availableItemsMaximum: 3);
        Assert.Equal(3, pool.AvailablePrefabCount);
        Assert.Equal(-1f, pool.HoldTime);
        Assert.All(parent.Transform.Children, t => Assert.False(t.SceneObject.ActiveSelf));

        // Three copies come from the idle stock and the fourth has to be made, so the cap limits
        // idle copies and not how many may be out.
        var out4 = Enumerable.Range(0, 4).Select(_ => pool.ObtainPrefabInstance()!).ToArray();
        Assert.Equal(4, pool.UnrecycledPrefabCount);
        Assert.Equal(0, pool.AvailablePrefabCount);
        Assert.All(out4, o => Assert.True(o.ActiveSelf));
        Assert.Equal(4, out4.Distinct().Count());

        // The first three returns fill the idle list to its maximum of 3, so the fourth is logged
        // and destroyed.
        foreach (var o in out4) pool.RecyclePrefabInstance(o);
        Assert.Equal(3, pool.AvailablePrefabCount);
        Assert.Equal(0, pool.UnrecycledPrefabCount);
        Assert.Equal(0f, pool.HoldTime);
        Assert.Contains("-------------------DestroyPrefab:: " + out4[3].Name, f.Lines(LogKind.Log));
        f.Step();
        Assert.False(EngineObject.IsAlive(out4[3]));

        // A second recycle of an idle instance does not list it twice.
        pool.RecyclePrefabInstance(out4[0]);
        Assert.Equal(3, pool.AvailablePrefabCount);
        Assert.Contains("More items recycled than obtained", f.Lines(LogKind.Log));
        Assert.Throws<ArgumentNullException>(() => pool.RecyclePrefabInstance(null!));
    }

    [Fact]
    public void GrowthAllocatesInBatchesUnderTheCap()
    {
        using var f = new Framework();
        var template = new SceneObject("Bolt");
        // A batch is cut to the cap: growth 3 with a maximum of 2 makes two copies.
        var pool = new GameObjectPool(template, null, 0, growth: 3, availableItemsMaximum: 2);
        var a = pool.ObtainPrefabInstance()!;
        Assert.True(a.ActiveSelf);
        Assert.Equal(1, pool.AvailablePrefabCount); // two made, one handed out
        Assert.Equal(Vector3.Zero, a.Transform.Position);

        // A cap of 0 still allows one copy to be made when one is asked for; otherwise such a pool
        // could never serve anybody.
        var none = new GameObjectPool(template, null, 0, growth: 3, availableItemsMaximum: 0);
        Assert.NotNull(none.ObtainPrefabInstance());
        var empty = new GameObjectPool(null, null);
        Assert.Null(empty.ObtainPrefabInstance());
        // With no template Obtain returns null, and that failed call is not counted as a copy in
        // use.
        Assert.Equal(0, empty.UnrecycledPrefabCount);
    }

    [Fact]
    public void ClearingWaitsForEveryInstanceToComeBack()
    {
        using var f = new Framework();
        var pool = new GameObjectPool(new SceneObject("Bolt"), null, initialSize: 2);
        var a = pool.ObtainPrefabInstance()!;
        // While one copy is out the call leaves the idle one in place. Only after the return below
        // does clearing empty the pool.
        pool.ClearnAllPoolObject();
        Assert.Equal(1, pool.AvailablePrefabCount);
        pool.RecyclePrefabInstance(a);
        pool.ClearnAllPoolObject();
        Assert.Equal(0, pool.AvailablePrefabCount);
        f.Step();
        Assert.False(EngineObject.IsAlive(a));
    }

    /// <summary>
    /// Growth is checked before the maximum, so the row with both at -1 reports growth.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "growth must be greater than 0!")]
    [InlineData(-1, -1, "growth must be greater than 0!")]
    [InlineData(1, -1, "availableItemsMaximum must be at least 0!")]
    public void BadSettingsAreRefused(int growth, int max, string message)
    {
        using var f = new Framework();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new GameObjectPool(new SceneObject("Bolt"), null, 0, growth, max));
        // Only the start is compared, because ArgumentOutOfRangeException can add the parameter
        // name to its message.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void AddChildResetsPlacementAndTakesTheLayer()
    {
        using var f = new Framework();
        var parent = new SceneObject("P") { Layer = 5 };
        // The parent is moved off the origin so that a local position of zero differs from a world
        // position of zero.
        parent.Transform.Position = new Vector3(3, 0, 0);
        var child = new SceneObject("C");
        child.Transform.LocalScale = new Vector3(2, 2, 2);
        PrefabPoolUtils.AddChild(parent, child);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        Assert.Equal(5, child.Layer);
        // A null parent is allowed and detaches the child, while a null child throws.
        PrefabPoolUtils.AddChild(null, child);
        Assert.Null(child.Transform.Parent);
        Assert.Throws<NullReferenceException>(() => PrefabPoolUtils.AddChild(parent, null!));
    }
}
