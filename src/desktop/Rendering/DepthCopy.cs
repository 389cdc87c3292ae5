using Raylib_cs;

namespace MallowDash.Desktop.Rendering;

/// <summary>
/// Copies one depth texture's framebuffer into another depth texture of the same size, on the
/// GPU. raylib has no call for it; OpenGL's copy into a bound texture (see <see cref="NativeGl"/>)
/// reads depth when the texture holds depth.
/// </summary>
internal static class DepthCopy
{
    private const int Texture2D = 0x0DE1;

    /// <summary>Copies the depth of framebuffer <paramref name="from"/> into <paramref name="toDepthTexture"/>.</summary>
    public static void Copy(uint from, uint toDepthTexture, int size)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(from);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(toDepthTexture);
        NativeGl.CopyTexSubImage2D(Texture2D, 0, 0, 0, 0, 0, size, size);
        Rlgl.DisableTexture();
        Rlgl.DisableFramebuffer();
    }
}
