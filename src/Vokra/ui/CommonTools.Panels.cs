using System.Numerics;
using Orvel;
using VOKRA;

public static partial class CommonTools
{
    /// <summary>Shows the stream texture cached under <paramref name="strImage"/>: as a whole-texture sprite in an
    /// image (<paramref name="nType"/> 1) or as the texture of a raw image (0).</summary>
    public static void SetLoadImage(Component pCompont, string strImage, int nType)
    {
        var texture = MainPanelMgr.GetTexture2D(strImage);
        EngineLog.Info("SetLoadImage ::: Start::" + strImage);
        if (texture is null || !EngineObject.IsAlive(pCompont)) return;
        if (nType == 1)
        {
            var image = pCompont as Image ?? pCompont.GetComponent<Image>();
            if (image is null) return;
            image.Sprite = new Sprite(texture.Name, texture, new RectF(0, 0, texture.Width, texture.Height), Vector2.Zero);
            EngineLog.Info("SetLoadImage ::: Sprite!!!" + strImage);
        }
        else if (nType == 0)
        {
            var raw = pCompont as RawImage ?? pCompont.GetComponent<RawImage>();
            if (raw is null) return;
            raw.Texture = texture;
            EngineLog.Info("SetLoadImage ::: RawImage!!!" + strImage);
        }
    }
}
