/*
 * Checks that the pool manager keeps one root object while it lives and makes a new one when it is
 * read after being destroyed.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.pool;

public class ObjectPoolManagerTests
{
    [Fact]
    public void ThePoolRootIsMadeAgainOnceDestroyed()
    {
        using var f = new Framework();
        CoreEntry.CoreInit();
        var mgr = CoreEntry.gObjPoolMgr!;
        var root = mgr.ObjectPoolRoot;
        Assert.Equal("ObjectPoolRoot", root.Name);
        Assert.Same(root, mgr.ObjectPoolRoot);
        EngineObject.Destroy(root);
        f.Step();
        var again = mgr.ObjectPoolRoot;
        Assert.True(EngineObject.IsAlive(again));
        Assert.NotSame(root, again);
        // No pool has been set up here, so there is nothing to obtain.
        Assert.Null(mgr.ObtainObject(1));
    }
}
