using Raylib_cs;

namespace MallowDash.Desktop;

/// <summary>
/// The 3D view under the UI: draws every camera of the loaded scenes into the window (and into
/// their render textures), and hands out the texture behind a <see cref="MallowDash.Platform.RenderTexture"/>
/// so the UI can show it (the shop's framed character).
/// </summary>
public interface ISceneView : IDisposable
{
    void Render(int width, int height);

    /// <summary>The GPU texture of a render texture, or null if it has not been drawn yet.</summary>
    Texture2D? GetTexture(MallowDash.Platform.RenderTexture texture);
}

/// <summary>
/// TEMPORARY stand-in for the 3D renderer until <c>MallowDash.Desktop.Rendering.SceneRenderer</c>
/// lands: it only clears the window to the sky colour. The swap is one line in <see cref="GameWindow"/>.
/// </summary>
internal sealed class PlaceholderSceneView : ISceneView
{
    public void Render(int width, int height) => Raylib.ClearBackground(new Color(150, 214, 255, 255));

    public Texture2D? GetTexture(MallowDash.Platform.RenderTexture texture) => null;

    public void Dispose() { }
}
