/*
 * Awake picks or builds the material and writes the static parameters once. Start then restarts
 * the clock, and Update runs Step each frame, as does any ForceUpdate call. Step waits out the
 * delay, lets NextFrame choose the sheet frame, and ends in Show or Hide, which change only the
 * material's alpha. The steps share startTime, which first measures the delay and then the age of
 * the current frame, so its resets must stay in order. OnDestroy destroys the material held at
 * that point.
 */
using System.Numerics;
using Orvel;

namespace VOKRA;

/// <summary>
/// Drives the effect material of the object's <see cref="EffectRenderer"/>: textures, colour, UV transforms, the mask
/// switch and draw order at creation; then, every frame in real time, a sprite-sheet frame ("_UVTile") and a start
/// delay during which the effect is invisible. Zero or negative sheet columns or rows count as 1.
/// </summary>
public class EffectMaterialScript : Behaviour
{
    public enum BlendMode
    {
        AlphaBlend = 0,
        Additive = 1,
    }

    public enum LayerMode
    {
        Front = 0,
        Middle = 1,
        Back = 2,
    }

    public enum SeqType
    {
        TimeSequence = 0,
        TimeRandom = 1,
        FixedFrame = 2,
    }

    /// <summary>The shortest time per frame in the time modes.</summary>
    public const float EPSILON = 1e-5f;

    public Shader? AlphaBlendShader;
    public Shader? AdditiveShader;
    public Material? material;
    public BlendMode blend = BlendMode.AlphaBlend;
    public LayerMode layer = LayerMode.Middle;
    public SeqType seqType = SeqType.TimeSequence;
    public Color color = Color.White;
    public float brightness = 1f;
    public Texture2D? mainTex;
    public Texture2D? maskTex;
    public float uoffset;
    public float voffset;
    public float uscale = 1f;
    public float vscale = 1f;
    public float uvrotate;
    public float maskuoffset;
    public float maskvoffset;
    public float maskuscale = 1f;
    public float maskvscale = 1f;
    public float maskuvrotate;
    public int tileCol = 1;
    public int tileRow = 1;
    /// <summary>
    /// Seconds per frame in the two time modes, but the frame number itself in FixedFrame, where
    /// the fraction is cut off.
    /// </summary>
    public float seqValue;
    public float delay;
    public bool once;

    [NotCopied] private float startTime;
    /// <summary>
    /// Time waited as stored by the previous delayed step, not the current one.
    /// </summary>
    [NotCopied] private float begintime;
    [NotCopied] private bool bDelayStart;
    [NotCopied] private bool bDelayEnd;
    [NotCopied] private int tile;
    [NotCopied] private bool alphaChanged = true;

    /// <summary>The current sprite-sheet frame.</summary>
    public int Tile => tile;

    protected override void Awake()
    {
        var renderer = GetComponent<EffectRenderer>();
        if (renderer is null)
        {
            LogMgr.LogError("EffectMaterialScript: no effect renderer on " + SceneObject.Name);
            return;
        }
        if (!IsAlive(material))
        {
            var shader = blend == BlendMode.Additive ? AdditiveShader : AlphaBlendShader;
            var created = new Material("EffectMaterial", shader);
            renderer.MaterialInstance = created;
            material = created;
            startTime = Time.RealTimeSinceStartup;
            material.SetTexture("_MainTex", mainTex);
            if (maskTex is not null) material.SetTexture("_MaskTex", maskTex);
        }
        else
        {
            if (!IsAlive(renderer.SharedMaterial)) renderer.SharedMaterial = material;
            // Replaces the assigned material with the renderer's instance, so later writes go
            // through that. This branch sets no textures; the material brings its own.
            material = renderer.MaterialInstance;
            startTime = Time.RealTimeSinceStartup;
        }
        ApplyParameters(material);
    }

    /// <summary>
    /// Called only from Awake: of the fields read here, only color's alpha is used again later, by
    /// Show.
    /// </summary>
    private void ApplyParameters(Material m)
    {
        if (maskTex is not null)
        {
            m.DisableKeyword("MASK_OFF");
            m.EnableKeyword("MASK_ON");
        }
        else
        {
            m.DisableKeyword("MASK_ON");
            m.EnableKeyword("MASK_OFF");
        }
        m.Color = color;
        m.SetVector("_UVParam", new Vector4(uoffset, voffset, uscale, vscale));
        m.SetFloat("_Rotate", uvrotate);
        m.SetVector("_MaskUVParam", new Vector4(maskuoffset, maskvoffset, maskuscale, maskvscale));
        m.SetFloat("_MaskRotate", maskuvrotate);
        m.SetFloat("_Brightness", brightness);
        m.RenderQueue = layer switch
        {
            LayerMode.Front => 2999,
            LayerMode.Back => 3001,
            _ => 3000,
        };
    }

    protected override void Start() => startTime = Time.RealTimeSinceStartup;

    protected override void Update() => Step();

    /// <summary>Runs this frame's step at once.</summary>
    public void ForceUpdate() => Step();

    private void Step()
    {
        if (!IsAlive(material)) return;
        float now = Time.RealTimeSinceStartup;
        if (delay > 0 && !bDelayStart)
        {
            // The test sees the last step's value, so play begins one step after the delay is
            // passed. With delay 0.5, a step at 0.52 still hides and the next one plays.
            if (begintime <= delay)
            {
                begintime = now - startTime;
                Hide();
                return;
            }
            bDelayStart = true;
            // The first frame gets its full time, counted from the end of the delay.
            startTime = now;
        }
        if (!bDelayEnd) NextFrame(now);
        if (bDelayEnd) Hide();
        else Show();
    }

    private void NextFrame(float now)
    {
        int cols = Math.Max(1, tileCol), rows = Math.Max(1, tileRow);
        // A single-tile sheet returns before the once check, so it never ends by itself.
        if (cols == 1 && rows == 1)
        {
            tile = 0;
            material!.SetVector("_UVTile", new Vector4(0, 0, 1, 1));
            return;
        }
        int n = cols * rows;
        if (seqType == SeqType.FixedFrame)
        {
            tile = Wrap((int)seqValue, n);
        }
        else
        {
            if (seqValue <= 0) seqValue = EPSILON;
            if (now - startTime >= seqValue)
            {
                if (seqType == SeqType.TimeRandom)
                {
                    tile = (int)(Random.Shared.NextSingle() * n);
                }
                else
                {
                    tile++;
                    // Running past the last frame ends the effect: Wrap turns tile back to 0, and
                    // Step hides it in the same call. In TimeRandom mode once has no effect.
                    if (tile >= n && once) bDelayEnd = true;
                }
                tile = Wrap(tile, n);
                // At most one frame advances per step and surplus time is dropped, so slow updates
                // stretch the animation.
                startTime = now;
            }
        }
        material!.SetVector("_UVTile", UvTile(tile, cols, rows));
    }

    /// <summary>
    /// Adding n keeps negative frames in range: frame -1 of 8 gives 7.
    /// </summary>
    private static int Wrap(int frame, int n) => (frame % n + n) % n;

    /// <summary>The offset and size in UV space of a frame of a sheet, frames counted row by row from the top row.</summary>
    public static Vector4 UvTile(int frame, int tileCol, int tileRow)
    {
        int cols = Math.Max(1, tileCol), rows = Math.Max(1, tileRow);
        // V grows upward, hence the flipped row: frame 5 of a 4 by 2 sheet gives offset (0.25, 0)
        // and size (0.25, 0.5).
        return new Vector4((float)(frame % cols) / cols, (float)(rows - 1 - frame / cols) / rows, 1f / cols, 1f / rows);
    }

    private void Show()
    {
        // The flag starts true and Hide sets it again, so alpha is written once per appearance.
        if (!alphaChanged) return;
        material!.Color = material.Color.WithAlpha(color.A);
        alphaChanged = false;
    }

    private void Hide()
    {
        material!.Color = material.Color.WithAlpha(0);
        alphaChanged = true;
    }

    protected override void OnDestroy()
    {
        if (IsAlive(material)) DestroyImmediate(material);
        // With null here, a later ForceUpdate returns at Step's first check.
        material = null;
    }
}
