using System.Numerics;

namespace Orvel;

/// <summary>
/// Draws the canvases assigned to it and the world-space canvases on layers in its culling mask, in order of depth.
/// Objects on layers outside the mask are not drawn (nor hit) through it. The view is orthographic: the render area
/// spans twice <see cref="OrthographicSize"/> world units vertically around the camera's position.
/// </summary>
public sealed class Camera : Behaviour
{
    [CopiedField] private int m_cullingMask = Layers.Everything;
    [CopiedField] private float m_depth;
    [CopiedField] private float m_orthographicSize = 5f;
    [CopiedField] private Color m_backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    [NotCopied] internal int m_registrationOrder;

    public int CullingMask { get => m_cullingMask; set => m_cullingMask = value; }
    public float Depth { get => m_depth; set => m_depth = value; }
    public float OrthographicSize { get => m_orthographicSize; set => m_orthographicSize = value > 0 ? value : m_orthographicSize; }
    public Color BackgroundColor { get => m_backgroundColor; set => m_backgroundColor = value; }

    /// <summary>Whether this camera draws objects on the layer.</summary>
    public bool DrawsLayer(int layer) => (uint)layer < 32u && (m_cullingMask & (1 << layer)) != 0;

    protected override void OnEnable()
    {
        var ui = UiSystem.Of(SceneObject);
        if (ui is null) return;
        m_registrationOrder = ui.NextRegistration();
        ui.m_cameras.Add(this);
    }

    protected override void OnDisable() => UiSystem.Of(SceneObject)?.m_cameras.Remove(this);

    /// <summary>Maps a world point to render pixels (origin top-left) for a render area of the given size.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world, Vector2 renderSize)
    {
        float k = renderSize.Y * 0.5f / m_orthographicSize;
        var p = Transform.Position;
        return new Vector2((world.X - p.X) * k + renderSize.X * 0.5f, renderSize.Y - ((world.Y - p.Y) * k + renderSize.Y * 0.5f));
    }
}
