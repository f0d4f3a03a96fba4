/*
 * Checks the arithmetic and hierarchy rules of Transform: local against world placement, Euler
 * conversion, child order and refused parenting. Most placement tests start from Pair, whose
 * turned, scaled and shifted parent makes a mistake in the order of operations show up in the
 * numbers. Results are compared through the Near helpers, since rotations leave small rounding
 * errors. The engine field must exist before a test creates scene objects, and no test steps it,
 * so each result is expected as soon as a value is set.
 */
using System.Numerics;

namespace Orvel.Tests;

public sealed class TransformTests : IDisposable
{
    private readonly Engine m_engine = new();

    public void Dispose() => m_engine.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Takes the absolute dot product because q and -q are the same rotation; a value near 1 means
    /// the two agree.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    private static Quaternion Yaw(float degrees) => Transform.FromEuler(new Vector3(0, degrees, 0));

    /// <summary>A parent at (10,0,0), turned 90 degrees about Y, scaled 2.</summary>
    private static (Transform Parent, Transform Child) Pair()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Yaw(90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Transform;
        // Keeps the child's local values, so it starts exactly on the parent and inherits its turn
        // and scale.
        child.SetParent(parent, worldPositionStays: false);
        return (parent, child);
    }

    [Fact]
    public void World_placement_combines_parent_rotation_scale_and_position()
    {
        var (parent, child) = Pair();
        child.LocalPosition = new Vector3(0, 0, 1);
        child.LocalRotation = Yaw(30);
        child.LocalScale = new Vector3(3, 1, 1);

        // Yaw 90 turns +Z into +X; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Yaw(120), child.Rotation);
        // Scales multiply per axis: 2*3, 2*1, 2*1.
        Near(new Vector3(6, 2, 2), child.LossyScale);
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));
        Near(new Vector3(0, 120, 0), child.EulerAngles);
    }

    [Fact]
    public void Setting_world_placement_solves_for_the_local_one()
    {
        var (_, child) = Pair();
        // The offset from the parent is (0, 4, -2). Undoing the 90 degree yaw gives (2, 4, 0), and
        // halving for the scale gives the local (1, 2, 0) checked below. The local yaw is likewise
        // 45 - 90 = -45.
        child.Position = new Vector3(10, 4, -2);
        child.Rotation = Yaw(45);

        Near(new Vector3(10, 4, -2), child.Position);
        Near(new Vector3(1, 2, 0), child.LocalPosition);
        Near(Yaw(-45), child.LocalRotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_or_local_placement(bool worldPositionStays)
    {
        var (parent, _) = Pair();
        var t = new SceneObject("t").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalRotation = Yaw(10);
        t.LocalScale = new Vector3(4, 4, 4);

        t.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), t.Position);
            Near(Yaw(10), t.Rotation);
            Near(new Vector3(4, 4, 4), t.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), t.LocalPosition);
            Near(Yaw(10), t.LocalRotation);
            Near(new Vector3(4, 4, 4), t.LocalScale);
            // Scaling (1, 2, 3) by 2 gives (2, 4, 6), the yaw turns that into (6, 4, -2), and the
            // parent's x of 10 is added.
            Near(new Vector3(16, 4, -2), t.Position);
        }
        Assert.Same(parent, t.Parent);
        // A new child goes last, behind the one Pair already made.
        Assert.Same(t, parent.GetChild(parent.ChildCount - 1));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(30, 200, 10)]
    [InlineData(350, 45, 300)]
    [InlineData(10, 270, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        var back = Transform.ToEuler(q);
        // Accepts any angles that describe the same rotation; the next check is stricter and wants
        // the same numbers back, so 350 must not return as -10.
        Near(q, Transform.FromEuler(back));
        Near(new Vector3(x, y, z), back, 1e-2f);
    }

    [Fact]
    public void An_unset_rotation_means_no_rotation()
    {
        var (_, child) = Pair();
        // A default quaternion is all zeros, which is not a rotation. It has to be read as
        // identity, since normalising it would divide by zero and spread NaN into positions.
        child.LocalRotation = default;
        Assert.Equal(Quaternion.Identity, child.LocalRotation);
        // In world terms, unset also means identity, so the parent's 90 degree yaw has to be
        // cancelled.
        child.Rotation = default;
        Near(Quaternion.Identity, child.Rotation);
        Assert.False(float.IsNaN(child.Position.X));
    }

    [Fact]
    public void Yaw_in_degrees_turns_about_the_vertical_axis()
    {
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Children_keep_order_and_sibling_indices_move_them()
    {
        var p = new SceneObject("p").Transform;
        var kids = new[] { "a", "b", "c" }.Select(n => { var t = new SceneObject(n).Transform; t.SetParent(p); return t; }).ToArray();
        Assert.Equal("a b c", string.Join(" ", p.Children.Select(c => c.Name)));

        // Moves c to the front, giving c a b. That already puts a at index 1, so the next call
        // leaves the order alone.
        kids[2].SetAsFirstSibling();
        kids[0].SetSiblingIndex(1);
        Assert.Equal("c a b", string.Join(" ", p.Children.Select(c => c.Name)));
        Assert.Equal(2, kids[1].GetSiblingIndex());
        Assert.Throws<ArgumentOutOfRangeException>(() => p.GetChild(3));
    }

    [Fact]
    public void DetachChildren_keeps_world_placement_and_makes_roots()
    {
        var (parent, child) = Pair();
        child.LocalPosition = new Vector3(0, 0, 1);
        // Taken before detaching, because the same world position must afterwards hold without the
        // parent's turn and scale.
        var world = child.Position;
        parent.DetachChildren();
        Assert.Null(child.Parent);
        Assert.Equal(0, parent.ChildCount);
        Near(world, child.Position);
        Assert.Contains(child.SceneObject, m_engine.SceneLoader.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void Parenting_under_a_descendant_or_across_template_and_live_is_refused()
    {
        var (parent, child) = Pair();
        // Accepting this would make the hierarchy a loop. The last two checks confirm that the
        // refused calls left the original parent and child as they were.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        var template = SceneObject.CreateTemplate("t");
        Assert.Throws<InvalidOperationException>(() => template.Transform.SetParent(parent));
        Assert.Same(parent, child.Root);
        Assert.True(child.IsChildOf(parent));
    }
}
