using System.Runtime.InteropServices;
using Raylib_cs;

namespace MallowDash.Desktop.Rendering;

/// <summary>
/// Copies one depth texture's framebuffer into another depth texture of the same size, on the
/// GPU. raylib has no call for it; OpenGL's copy into a bound texture (in every GL since 1.1) reads
/// depth when the texture holds depth.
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
        if (OperatingSystem.IsWindows()) CopyWindows(Texture2D, 0, 0, 0, 0, 0, size, size);
        else CopyLinux(Texture2D, 0, 0, 0, 0, 0, size, size);
        Rlgl.DisableTexture();
        Rlgl.DisableFramebuffer();
    }

    [DllImport("libGL.so.1", EntryPoint = "glCopyTexSubImage2D")]
    private static extern void CopyLinux(int target, int level, int xOffset, int yOffset, int x, int y, int width, int height);

    [DllImport("opengl32.dll", EntryPoint = "glCopyTexSubImage2D")]
    private static extern void CopyWindows(int target, int level, int xOffset, int yOffset, int x, int y, int width, int height);
}
