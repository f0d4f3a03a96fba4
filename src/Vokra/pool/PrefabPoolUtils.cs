using System.Numerics;
using Orvel;

namespace VOKRA;

public static class PrefabPoolUtils
{
    /// <summary>Places <paramref name="child"/> under <paramref name="parent"/> (or at the root) with a reset local placement; it takes the parent's layer.</summary>
    public static void AddChild(SceneObject? parent, SceneObject child)
    {
        if (child is null) throw new NullReferenceException("The child scene object must not be null.");
        var t = child.Transform;
        t.SetParent(EngineObject.IsAlive(parent) ? parent!.Transform : null, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        if (EngineObject.IsAlive(parent)) child.Layer = parent!.Layer;
    }
}
