namespace Orvel;

/// <summary>The kind of an asset stored in a bundle; the number is stored in the bundle table.</summary>
public enum AssetKind : byte
{
    Text = 1,
    Texture = 2,
    Sprite = 3,
    Audio = 4,
    Material = 5,
    Shader = 6,
    Font = 7,
    Template = 8,
    Scene = 9,
    Manifest = 10,
}
