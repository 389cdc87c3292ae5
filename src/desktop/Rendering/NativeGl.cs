using System.Runtime.InteropServices;

namespace MallowDash.Desktop.Rendering;

/// <summary>
/// The two OpenGL calls the shadow map needs that raylib does not offer: setting a texture's
/// compare mode and copying a framebuffer's depth into a texture. Both are in every GL since 1.1,
/// so they are taken straight from the system's GL library.
/// </summary>
internal static unsafe class NativeGl
{
    private static readonly delegate* unmanaged<int, int, int, void> texParameteri;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void> copyTexSubImage2D;

    /// <summary>False where the GL library or its calls could not be found (the renderer then draws without shadows).</summary>
    public static bool Available { get; }

    static NativeGl()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle)) return;
        if (!NativeLibrary.TryGetExport(handle, "glTexParameteri", out var tex)) return;
        if (!NativeLibrary.TryGetExport(handle, "glCopyTexSubImage2D", out var copy)) return;
        texParameteri = (delegate* unmanaged<int, int, int, void>)tex;
        copyTexSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void>)copy;
        Available = true;
    }

    public static void TexParameter(int target, int name, int value)
    {
        if (Available) texParameteri(target, name, value);
    }

    public static void CopyTexSubImage2D(int target, int level, int xOffset, int yOffset, int x, int y, int width, int height)
    {
        if (Available) copyTexSubImage2D(target, level, xOffset, yOffset, x, y, width, height);
    }
}
