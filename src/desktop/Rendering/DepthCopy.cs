using Raylib_cs;

namespace MallowDash.Desktop.Rendering;

/// <summary>
/// Copies one depth texture's framebuffer (all of it, or a part) into another depth texture of the same size, on the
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

    /// <summary>A rectangle of texels, from the bottom left as OpenGL counts them.</summary>
    public readonly record struct Region(int X, int Y, int Width, int Height);

    /// <summary>
    /// Copies the part of framebuffer <paramref name="from"/>'s depth that holds every one of
    /// <paramref name="regions"/> into the same place of <paramref name="toDepthTexture"/>: one
    /// rectangle round them all, as each copy costs the driver about as much as a small draw.
    /// </summary>
    public static void CopyRegions(uint from, uint toDepthTexture, ReadOnlySpan<Region> regions)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        foreach (var r in regions)
        {
            if (r.Width <= 0 || r.Height <= 0) continue;
            x0 = Math.Min(x0, r.X);
            y0 = Math.Min(y0, r.Y);
            x1 = Math.Max(x1, r.X + r.Width);
            y1 = Math.Max(y1, r.Y + r.Height);
        }
        if (x1 <= x0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(from);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(toDepthTexture);
        NativeGl.CopyTexSubImage2D(Texture2D, 0, x0, y0, x0, y0, x1 - x0, y1 - y0);
        Rlgl.DisableTexture();
        Rlgl.DisableFramebuffer();
    }
}
