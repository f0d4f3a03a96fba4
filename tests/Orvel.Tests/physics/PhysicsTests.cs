/*
 * Checks downward raycasts against box colliders and the bounds those boxes report. xUnit builds a
 * new instance of the class for every test case, so each one starts with a fresh engine and an
 * empty set of colliders, and Dispose ends that engine afterwards. Box places a collider by its
 * top face, which makes an expected hit distance simply the ray's start height minus that top.
 */
using System.Numerics;

namespace Orvel.Tests;

public sealed class PhysicsTests : IDisposable
{
    private readonly Engine m_engine = new();

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// The centre goes half the height below the wanted top. With the default height of 1, a top of
    /// 5 puts the centre at 4.5 and the box spans 4 to 5.
    /// </summary>
    private static BoxCollider Box(string name, float top, int layer, Vector3? size = null)
    {
        var go = new SceneObject(name) { Layer = layer };
        var box = go.AddComponent<BoxCollider>();
        box.Size = size ?? new Vector3(10, 1, 10);
        go.Transform.Position = new Vector3(0, top - box.Size.Y / 2, 0);
        return box;
    }

    public static TheoryData<string, string?, float> Cases => new()
    {
        // which setup, expected hit, expected distance from y = 10 down
        { "nearest", "high", 5f },
        { "mask-ground", "low", 9f },
        { "high-disabled", "low", 9f },
        { "high-inactive", "low", 9f },
        { "high-destroyed", "low", 9f },
        { "short-ray", null, 0f },
        { "nothing-on-mask", null, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Downward_ray_hits_the_nearest_enabled_box_on_the_mask(string setup, string? expected, float distance)
    {
        // Both boxes lie under the ray at x = z = 0, so from y = 10 the tops at 5 and 1 give
        // distances 5 and 9. The low box is hit only when the setup takes the high one out.
        var high = Box("high", 5, Layers.Default);
        Box("low", 1, Layers.Ground);
        int mask = Layers.Everything;
        float max = float.PositiveInfinity;
        switch (setup)
        {
            case "mask-ground": mask = Layers.GetMask("ground"); break;
            case "high-disabled": high.Enabled = false; break;
            case "high-inactive": high.SceneObject.SetActive(false); break;
            case "high-destroyed": EngineObject.DestroyImmediate(high.SceneObject); break;
            // A ray of length 4 ends at y = 6, one unit above the high box.
            case "short-ray": max = 4f; break;
            case "nothing-on-mask": mask = Layers.GetMask("UI"); break;
        }

        bool hit = Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var info, max, mask);

        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, info.SceneObject.Name);
        Assert.Equal(distance, info.Distance, 4);
        Assert.Equal(new Vector3(0, 10 - distance, 0), info.Point);
    }

    [Fact]
    public void Box_bounds_follow_position_and_scale_and_a_ray_from_inside_hits_at_zero()
    {
        var box = Box("b", 0, Layers.Default, new Vector3(2, 2, 2));
        // Scale applies to the centre offset as well as the size. On x the offset 1 becomes 2 and
        // the half width 1 becomes 2, giving 0 to 4. On y the object sits at -1 with half height
        // 1, giving -2 to 0.
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        box.Center = new Vector3(1, 0, 0);
        var (min, max) = box.Bounds;
        Assert.Equal(new Vector3(0, -2, -1), min);
        Assert.Equal(new Vector3(4, 0, 1), max);

        Assert.True(Physics.Raycast(new Vector3(1, -1, 0), -Vector3.UnitY, out var inside));
        Assert.Equal(0f, inside.Distance);
        Assert.False(Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out _));
        // A direction without length must miss, even though this origin lies on the edge of the
        // bounds.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }
}
