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

    /// <summary>Draws one screen-space emitter's particles now, where the UI's order puts them.</summary>
    void DrawScreenParticles(MallowDash.Platform.ParticleEmitter emitter, int height);
}

/// <summary>The window's 3D view: the scene renderer behind the seam the UI drawing uses.</summary>
internal sealed class RendererSceneView(MallowDash.Desktop.Rendering.SceneRenderer renderer) : ISceneView
{
    public void Render(int width, int height) => renderer.Render(width, height);

    public Texture2D? GetTexture(MallowDash.Platform.RenderTexture texture) => renderer.GetTexture(texture);

    public void DrawScreenParticles(MallowDash.Platform.ParticleEmitter emitter, int height) => renderer.DrawScreenParticles(emitter, height);

    public void Dispose() => renderer.Dispose();
}
