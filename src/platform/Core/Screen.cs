namespace MallowDash.Platform;

/// <summary>The size of the window in pixels; headless hosts keep the portrait reference size.</summary>
public static class Screen
{
    public static int width { get; set; } = 1080;
    public static int height { get; set; } = 1920;
}
