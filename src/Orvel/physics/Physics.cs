/*
 * Finds the closest box a ray meets by searching the active scene and then the persistent one.
 * Raycast fills one Ray, which Walk and the recursive Visit pass on by reference, so each accepted
 * hit lowers Best and tightens the limit for the boxes after it. Intersect does the geometry on
 * each box's world-space bounds.
 */
using System.Numerics;

namespace Orvel;

/// <summary>Ray casts against the enabled box colliders of active objects in the loaded scenes.</summary>
public static class Physics
{
    /// <summary>Nearest hit of a ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything)
    {
        hit = default;
        var engine = Engine.CurrentOrNull;
        // A zero direction would normalize to NaN, and no distance compares as within a NaN limit.
        if (engine is null || direction == Vector3.Zero || float.IsNaN(maxDistance)) return false;
        // With a unit direction, the slab parameters are world distances and can be compared with
        // maxDistance directly.
        var ray = new Ray { Origin = origin, Direction = Vector3.Normalize(direction), Best = maxDistance, Mask = layerMask };
        Walk(engine.SceneLoader.ActiveScene.m_roots, ref ray);
        Walk(engine.SceneLoader.PersistentScene.m_roots, ref ray);
        if (ray.Hit is null) return false;
        hit = new RaycastHit(ray.Hit, origin + ray.Direction * ray.Best, ray.Best);
        return true;
    }

    private struct Ray
    {
        public Vector3 Origin, Direction;
        public float Best;
        public int Mask;
        public BoxCollider? Hit;
    }

    // Walks the live, active objects without allocating.
    private static void Walk(SlotList<SceneObject> roots, ref Ray ray)
    {
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], ref ray);
    }

    private static void Visit(SceneObject go, ref Ray ray)
    {
        // Returning here prunes the whole subtree, whereas a layer mismatch below skips only this
        // object's own colliders.
        if (go.m_destroyed || !go.m_activeInHierarchy) return;
        if ((ray.Mask & (1 << go.Layer)) != 0)
        {
            var comps = go.m_components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not BoxCollider box || box.m_destroyed || !box.Enabled) continue;
                var (min, max) = box.Bounds;
                // A box exactly at the limit counts, and on a tie the box visited later wins.
                if (Intersect(ray.Origin, ray.Direction, min, max, out float d) && d <= ray.Best)
                {
                    ray.Best = d;
                    ray.Hit = box;
                }
            }
        }
        var children = go.m_transform.m_children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].m_owner!, ref ray);
    }

    /// <summary>Slab test; the distance is 0 when the origin lies inside the box.</summary>
    private static bool Intersect(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float dist)
    {
        // Starting at 0 rejects boxes behind the origin: slab parameters -4 to -2 leave tmin 0
        // above tmax -2.
        float tmin = 0f, tmax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            // A ray nearly parallel to this slab can only hit if it starts between the faces; this
            // also avoids dividing by zero.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) { dist = 0; return false; }
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            // A negative direction component meets the high face first, so the pair is put in
            // entry, exit order.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) { dist = 0; return false; }
        }
        dist = tmin;
        return true;
    }
}
