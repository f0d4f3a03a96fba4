using System.Numerics;

namespace Orvel;

/// <summary>Ray casts against the enabled box colliders of active objects in the loaded scenes.</summary>
public static class Physics
{
    /// <summary>Nearest hit of a ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything)
    {
        hit = default;
        if (direction == Vector3.Zero) return false;
        var dir = Vector3.Normalize(direction);
        bool found = false;
        float best = maxDistance;
        foreach (var box in EngineObject.FindObjectsOfType<BoxCollider>())
        {
            if (!box.Enabled || (layerMask & (1 << box.Layer)) == 0) continue;
            var (min, max) = box.Bounds;
            if (Intersect(origin, dir, min, max, out float d) && d <= best)
            {
                best = d;
                hit = new RaycastHit(box, origin + dir * d, d);
                found = true;
            }
        }
        return found;
    }

    /// <summary>Slab test; the distance is 0 when the origin lies inside the box.</summary>
    private static bool Intersect(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float dist)
    {
        float tmin = 0f, tmax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) { dist = 0; return false; }
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) { dist = 0; return false; }
        }
        dist = tmin;
        return true;
    }
}
