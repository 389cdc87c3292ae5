using Raylib_cs;

namespace MallowDash.Desktop.Rendering;

/// <summary>
/// Turns a depth texture into one the lit shader reads through a shadow sampler: each read compares
/// the pixel's depth with the four nearest texels and blends the four answers, in one lookup.
/// raylib has no call for the compare mode, so it is set with OpenGL's own (see <see cref="NativeGl"/>).
/// </summary>
internal static class DepthCompare
{
    private const int Texture2D = 0x0DE1;
    private const int CompareMode = 0x884C, CompareRefToTexture = 0x884E;
    private const int CompareFunc = 0x884D, LessOrEqual = 0x0203;
    private const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;

    public static void Enable(uint depthTexture)
    {
        Rlgl.EnableTexture(depthTexture);
        TexParameter(Texture2D, MinFilter, Linear);
        TexParameter(Texture2D, MagFilter, Linear);
        TexParameter(Texture2D, CompareMode, CompareRefToTexture);
        TexParameter(Texture2D, CompareFunc, LessOrEqual);
        Rlgl.DisableTexture();
    }

    private static void TexParameter(int target, int name, int value) => NativeGl.TexParameter(target, name, value);
}
