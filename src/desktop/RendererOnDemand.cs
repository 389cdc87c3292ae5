using MallowDash.Desktop.Rendering;
using MallowDash.Platform;

namespace MallowDash.Desktop;

/// <summary>
/// The window's scene renderer, made the first time a frame has something for it. Making it compiles
/// its shaders and sets up the shadow map, which a menu's first frame (no camera, no particles over
/// the panels) does not need: that frame goes on the screen without it, and the renderer is made
/// for the next one, so every later frame is drawn as before.
/// </summary>
internal sealed class RendererOnDemand(Func<SceneRenderer> make) : ISceneView
{
    private SceneRenderer? renderer;

    /// <summary>The renderer once made, else null.</summary>
    public SceneRenderer? Made => renderer;

    /// <summary>The renderer for this frame: made now unless it is the first frame and nothing in it needs it.</summary>
    public SceneRenderer? ForFrame(int frame) =>
        renderer ?? (frame > 1 || FrameNeedsIt() ? renderer = make() : null);

    /// <summary>Whether anything in the loaded scenes draws through the renderer: a camera, or particles flying over the UI.</summary>
    public static bool FrameNeedsIt()
    {
        if (RenderRegistry.cameras.Count > 0) return true;
        var emitters = RenderRegistry.emitters;
        for (int i = 0; i < emitters.Count; i++)
            if (emitters[i].screenSpace && emitters[i].particleCount > 0) return true;
        return false;
    }

    public void Render(int width, int height) => renderer?.Render(width, height);

    // Only a camera fills a render texture, and with no renderer there has been none: nothing to show yet.
    public Raylib_cs.Texture2D? GetTexture(MallowDash.Platform.RenderTexture texture) => renderer?.GetTexture(texture);

    public void DrawScreenParticles(ParticleEmitter emitter, int height) => renderer?.DrawScreenParticles(emitter, height);

    public void Dispose() => renderer?.Dispose();
}
