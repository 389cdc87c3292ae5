using Raylib_cs;

namespace MallowDash.Desktop.Rendering;

/// <summary>
/// The 3D view drawn at a fraction of the window's pixels and stretched over it, under the UI. A
/// software rasterizer spends most of a frame filling pixels, so three quarters of the size each way
/// costs little over half the fill; the HUD and its text keep the window's full resolution. The
/// screen-sized normals pass shrinks with the view, so the water's foam and the outlines read it
/// pixel for pixel.
/// </summary>
public sealed partial class SceneRenderer
{
    public const float SmallestRenderScale = 0.5f;

    private RenderTexture2D scaledView;
    private bool intoScaledView;

    /// <summary>The 3D view's size as a fraction of the window's, from 0.5 to 1 (1 draws straight to the screen).</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, SmallestRenderScale, 1f) : 1f;
    }
    private float renderScale = 1f;

    /// <summary>The size the 3D view is drawn at for a window of <paramref name="width"/> by <paramref name="height"/>.</summary>
    public static (int width, int height) ScaledSize(int width, int height, float scale) =>
        scale >= 1f ? (width, height) : (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));

    /// <summary>Before the first camera that draws to the screen: the smaller view becomes the target.</summary>
    private void BeginScaledView(int width, int height)
    {
        var (w, h) = ScaledSize(width, height, renderScale);
        if (scaledView.Id != 0 && (scaledView.Texture.Width != w || scaledView.Texture.Height != h))
        {
            Raylib.UnloadRenderTexture(scaledView);
            scaledView = default;
        }
        if (scaledView.Id == 0)
        {
            scaledView = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(scaledView.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(scaledView);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        intoScaledView = true;
    }

    /// <summary>After the last screen camera: the view stretched over the window, copied as it is (its alpha is not coverage).</summary>
    private void EndScaledView(int width, int height)
    {
        if (!intoScaledView) return;
        intoScaledView = false;
        Raylib.EndTextureMode();
        var t = scaledView.Texture;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void UnloadScaledView()
    {
        if (scaledView.Id != 0) Raylib.UnloadRenderTexture(scaledView);
        scaledView = default;
    }
}
