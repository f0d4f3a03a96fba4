namespace Orvel;

/// <summary>Global shader state of the running engine: keywords and the maximum detail level.</summary>
public static class Graphics
{
    private static ScreenState S => Engine.Current.Screen;

    public static void EnableShaderKeyword(string keyword) => S.EnableKeyword(keyword);
    public static void DisableShaderKeyword(string keyword) => S.DisableKeyword(keyword);
    public static bool IsShaderKeywordEnabled(string keyword) => S.IsKeywordEnabled(keyword);
    public static int GlobalMaximumLod { get => S.GlobalMaximumLod; set => S.GlobalMaximumLod = value; }
}
