namespace MallowDash.Desktop.Rendering;

/// <summary>
/// What this machine's graphics can afford, decided before the window opens (multisampling must be
/// asked for then). A machine without a GPU render node draws with Mesa's software rasterizer, where
/// 4x multisampling costs a quarter of a second at start-up and half again on every frame, and a
/// 2048 shadow map a third of the frame: there the game asks for neither.
/// </summary>
public static class GraphicsChoice
{
    public const int FullShadowMapSize = 2048;
    public const int SoftwareShadowMapSize = 1024;

    /// <summary>True when drawing will be done in software: no render node, or Mesa told to.</summary>
    public static bool LikelySoftwareGl()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return !Directory.Exists("/dev/dri") || Directory.GetFiles("/dev/dri", "renderD*").Length == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether to ask the window for 4x multisampling.</summary>
    public static bool UseMsaa(bool software) => !software;

    /// <summary>
    /// The 3D view's resolution as a share of the window's each way. A software rasterizer's frame
    /// is nearly all pixel filling, so there the view is drawn at three quarters and stretched (the
    /// UI keeps every pixel); a GPU draws it whole.
    /// </summary>
    public static float RenderScale(bool software) => software ? SoftwareRenderScale : 1f;

    public const float SoftwareRenderScale = 0.75f;

    /// <summary>The sun's shadow map size.</summary>
    public static int ShadowMapSize(bool software) => software ? SoftwareShadowMapSize : FullShadowMapSize;
}
