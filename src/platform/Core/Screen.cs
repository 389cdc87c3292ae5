namespace MallowDash.Platform;

/// <summary>The running engine's window size in pixels; headless hosts keep the portrait reference size.</summary>
public static class Screen
{
    public static int width
    {
        get => Engine.Current.ScreenWidth;
        set => Engine.Current.ScreenWidth = value;
    }

    public static int height
    {
        get => Engine.Current.ScreenHeight;
        set => Engine.Current.ScreenHeight = value;
    }
}
