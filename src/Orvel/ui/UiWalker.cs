/*
 * Turns the registered canvases into one ordered stream of visitor calls, used for both drawing
 * and hit tests. Walk has CollectRoots list the canvases that are sorted on their own, then fills
 * m_pass once per active camera and a last time for overlays. RunPass sorts each pass, works out
 * where every entry starts, and lets Node descend through its objects. The lists are fields reused
 * by each walk, so a visitor must not start another walk on the same walker.
 */
using System.Numerics;

namespace Orvel;

/// <summary>
/// Walks the UI in drawing order: cameras by depth (each with its camera-space and world-space canvases by sorting
/// layer, then sort order), then overlay canvases likewise; inside a canvas, parents before children and siblings in order.
/// A nested canvas that overrides sorting is sorted as a canvas of its own. Allocates nothing in steady state.
/// </summary>
internal sealed class UiWalker
{
    private struct DrawRoot
    {
        public Canvas Canvas;
        /// <summary>
        /// Outermost canvas above this one, or the canvas itself. Its render mode, camera and scale
        /// apply to nested canvases too.
        /// </summary>
        public Canvas Root;
        public Camera? Camera; // camera-space canvases
        public bool World;
        public int Band; // sorting layer
        public int Order;
        /// <summary>
        /// Plane distance, set for camera-space canvases and 0 otherwise.
        /// </summary>
        public float Distance;
        /// <summary>
        /// Number of canvases above this one; on a tie the outer canvas draws first.
        /// </summary>
        public int Depth;
        public int Seq;
    }

    private readonly List<DrawRoot> m_all = new();
    private readonly List<DrawRoot> m_pass = new();
    private readonly List<Camera> m_cameras = new();
    private Vector2 m_size;

    public void Walk(UiSystem ui, UiVisitor v)
    {
        // Reading the size also marks the canvases dirty when it changed, so it comes before
        // layout is used.
        m_size = ui.RenderSize;
        v.ScreenHeight = m_size.Y;
        CollectRoots(ui);

        m_cameras.Clear();
        foreach (var c in ui.m_cameras)
            if (!c.m_destroyed && c.m_enabled && c.m_owner!.m_activeInHierarchy) m_cameras.Add(c);
        // Insertion sort in place: each camera moves back while it compares lower than its
        // neighbour.
        for (int i = 1; i < m_cameras.Count; i++)
            for (int j = i; j > 0 && CompareCameras(m_cameras[j], m_cameras[j - 1]) < 0; j--)
                (m_cameras[j], m_cameras[j - 1]) = (m_cameras[j - 1], m_cameras[j]);

        foreach (var cam in m_cameras)
        {
            m_pass.Clear();
            // A camera-space canvas matches one camera, but a world-space canvas joins the pass of
            // every active camera that draws its root's layer.
            foreach (var r in m_all)
                if (ReferenceEquals(r.Camera, cam) || (r.World && cam.DrawsLayer(r.Root.m_owner!.Layer))) m_pass.Add(r);
            RunPass(v, cam);
        }
        m_pass.Clear();
        // World-space canvases are left out here, so without an active camera they are not drawn.
        foreach (var r in m_all)
            if (r.Camera is null && !r.World) m_pass.Add(r);
        RunPass(v, null);
        m_pass.Clear();
        m_all.Clear();
    }

    /// <summary>
    /// Lower depth comes first, so a camera with higher depth draws over it; equal depths follow
    /// registration order.
    /// </summary>
    private static int CompareCameras(Camera a, Camera b)
    {
        int c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.m_registrationOrder.CompareTo(b.m_registrationOrder);
    }

    private void CollectRoots(UiSystem ui)
    {
        m_all.Clear();
        foreach (var c in ui.m_canvases)
        {
            if (c.m_destroyed || !c.m_enabled || !c.m_owner!.m_activeInHierarchy) continue;
            int depth = 0;
            var root = c;
            // Climbs to the outermost canvas: one nested inside two others ends with depth 2.
            for (var p = c.ParentCanvas(); p is not null; p = p.ParentCanvas()) { root = p; depth++; }
            // A nested canvas without its own sorting gets no entry, because Node reaches it while
            // walking its parent canvas.
            if (!ReferenceEquals(root, c) && !c.OverrideSorting) continue;
            if (!ReferenceEquals(root, c) && !NestedVisible(c, root)) continue;
            // Layer and order come from the canvas itself, while the switch below goes by the
            // root's render mode.
            var entry = new DrawRoot { Canvas = c, Root = root, Band = ui.SortingLayers.ValueOf(c.SortingLayerName), Order = c.SortingOrder, Depth = depth, Seq = c.m_registrationOrder };
            switch (root.RenderMode)
            {
                case RenderMode.WorldSpace:
                    entry.World = true;
                    break;
                case RenderMode.ScreenSpaceCamera when root.WorldCamera is { } cam && !cam.m_destroyed:
                    // A hidden camera hides its canvases; only a missing camera makes the canvas an overlay.
                    if (!cam.m_enabled || !cam.m_owner!.m_activeInHierarchy) continue;
                    entry.Camera = cam;
                    entry.Distance = root.PlaneDistance;
                    break;
            }
            m_all.Add(entry);
        }
    }

    /// <summary>A nested canvas is drawn only when every canvas between it and its root is enabled.</summary>
    private static bool NestedVisible(Canvas c, Canvas root)
    {
        // Starts at the parent, as the caller has already checked the canvas itself. Objects
        // without a canvas are passed over.
        for (var t = c.m_owner!.m_transform.m_parent; t is not null; t = t.m_parent)
        {
            var pc = Canvas.FindCanvas(t.m_owner!);
            if (pc is null) continue;
            if (!pc.m_enabled) return false;
            if (ReferenceEquals(pc, root)) break;
        }
        return true;
    }

    private void RunPass(UiVisitor v, Camera? cam)
    {
        var list = m_pass;
        for (int i = 1; i < list.Count; i++)
            for (int j = i; j > 0 && CompareRoots(list[j], list[j - 1]) < 0; j--)
                (list[j], list[j - 1]) = (list[j - 1], list[j]);
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var baseAffine = RootAffine(r.Root, cam);
            float alpha = 1f;
            bool blocks = true;
            var rootT = r.Root.m_owner!.m_transform;
            UiAffine affine = baseAffine;
            var ct = r.Canvas.m_owner!.m_transform;
            // Such an entry isn't reached through its parents, so their mapping, alpha and
            // blocking are gathered here. Starting at ct.m_parent leaves the canvas's own groups
            // to Node, which would otherwise apply them twice. Masks above it are not pushed and
            // so don't clip it.
            if (!ReferenceEquals(r.Canvas, r.Root) && ct.m_parent is not null)
            {
                ct.EnsureRect();
                affine = AffineOf(ct.m_parent, rootT, baseAffine, ref alpha, ref blocks).Then(ct.LocalPosition, ct.LocalScale, ct.LocalRotation);
            }
            Node(v, r.Canvas.m_owner!.m_transform, affine, alpha, blocks, false, true, cam, r.Canvas);
        }
    }

    /// <summary>
    /// Negative means a draws first and lies behind b. Later keys count only when the earlier ones
    /// tie: at equal layer and order, distance 100 draws before 50.
    /// </summary>
    private static int CompareRoots(in DrawRoot a, in DrawRoot b)
    {
        int c = a.Band.CompareTo(b.Band);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = b.Distance.CompareTo(a.Distance); // farther first
        if (c != 0) return c;
        c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    }

    private UiAffine RootAffine(Canvas root, Camera? cam)
    {
        var rt = root.RectTransform;
        rt.EnsureLayout();
        if (root.RenderMode != RenderMode.WorldSpace)
        {
            // Screen-space canvases are scaled evenly and centred on the render area.
            float s = root.ComputeScale(m_size);
            return new UiAffine(s, s, m_size.X * 0.5f, m_size.Y * 0.5f);
        }
        var m = rt.LocalToWorldMatrix;
        // Pixels per world unit: at height 720 and orthographic size 5, k is 72. In a 1280 wide
        // area a point one unit right of the camera lands at x = 640 + 72 = 712.
        float k = cam is null ? 1f : m_size.Y * 0.5f / cam.OrthographicSize;
        var cp = cam?.Transform.Position ?? Vector3.Zero;
        return new UiAffine(m.M11 * k, m.M12 * k, m.M21 * k, m.M22 * k, (m.M41 - cp.X) * k + m_size.X * 0.5f, (m.M42 - cp.Y) * k + m_size.Y * 0.5f);
    }

    /// <summary>Mapping, alpha and raycast blocking of a nested canvas, accumulated from its root canvas down.</summary>
    private static UiAffine AffineOf(Transform t, Transform root, in UiAffine rootAffine, ref float alpha, ref bool blocks)
    {
        // The recursion must come before the group loop, since alpha and blocks have to hold the
        // parents' result when this object's groups are applied.
        var parent = ReferenceEquals(t, root) || t.m_parent is null ? rootAffine : AffineOf(t.m_parent, root, rootAffine, ref alpha, ref blocks);
        t.EnsureRect();
        var comps = t.m_owner!.m_components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.m_enabled && !g.m_destroyed)
            {
                // Inherited 0.5 with an own alpha of 0.8 gives 0.4, or 0.8 when parent groups are
                // ignored.
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
            }
        // The root's own placement is already part of rootAffine, so its local transform is not
        // applied again.
        return ReferenceEquals(t, root) || t.m_parent is null ? rootAffine : parent.Then(t.LocalPosition, t.LocalScale, t.LocalRotation);
    }

    /// <summary>
    /// Visits an object, then its children. Alpha, blocking, raycaster state and canvas are passed
    /// by value, so a change made here reaches the subtree but not the siblings.
    /// </summary>
    private void Node(UiVisitor v, Transform t, in UiAffine parentAffine, float alpha, bool blocks, bool raycasterOn, bool isRoot, Camera? cam, Canvas canvas)
    {
        var go = t.m_owner!;
        if (!go.m_activeInHierarchy || go.m_destroyed) return;
        var rt = t as RectTransform;
        RectF local = default;
        if (rt is not null) { rt.EnsureLayout(); local = rt.Rect; }
        var affine = isRoot ? parentAffine : parentAffine.Then(t.LocalPosition, t.LocalScale, t.LocalRotation);
        bool clip = false, showGraphic = true;
        // All components are read before any graphic is reported, so a group or mask takes effect
        // wherever it stands in the list.
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when !c.m_destroyed:
                    // A disabled nested canvas hides its subtree. One that overrides sorting has
                    // its own entry and would be visited twice if the walk went on.
                    if (!isRoot && (!c.m_enabled || c.OverrideSorting)) return;
                    canvas = c;
                    // Replaces the inherited state: a nested canvas needs its own raycaster to be
                    // hit.
                    raycasterOn = GraphicRaycaster.IsOn(go);
                    break;
                case CanvasGroup g when g.m_enabled && !g.m_destroyed:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
                case RectMask2D m when m.m_enabled && !m.m_destroyed:
                    clip = true;
                    break;
                case Mask m when m.m_enabled && !m.m_destroyed:
                    clip = true;
                    showGraphic = m.ShowMaskGraphic;
                    break;
            }
        }
        var screen = rt is not null ? affine.ToScreen(local, m_size.Y) : default;
        // The layer test skips this object's graphics only; its children are still visited and
        // tested by their own layers.
        if (rt is not null && (cam is null || cam.DrawsLayer(go.Layer)))
        {
            // Graphics are reported before the clip is pushed, so a mask doesn't clip its own
            // graphic. A hidden mask graphic is reported too, with visible false, and can still be
            // hit.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.m_enabled && !g.m_destroyed)
                    v.Graphic(g, affine, local, screen, alpha, blocks && raycasterOn, showGraphic, canvas);
        }
        // The clip is the rectangle's screen bounds, even for a turned mask. Without a rectangle
        // nothing is pushed, and clearing the flag keeps PopClip paired with PushClip.
        if (clip && rt is not null) v.PushClip(screen); else clip = false;
        var children = t.m_children;
        for (int i = 0; i < children.Count; i++)
            Node(v, children[i], affine, alpha, blocks, raycasterOn, false, cam, canvas);
        if (clip) v.PopClip();
    }
}
