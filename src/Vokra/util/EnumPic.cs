namespace VOKRA;

/// <summary>The picture-quality scale of the "PicSetting" preference and of the device quality class.</summary>
public enum EnumPic
{
    LOW = 1,
    MID = 2,
    HEIGHT = 3,
}
