using System.Numerics;
using System.Runtime.InteropServices;
using MallowDash.Platform;
using Raylib_cs;
using PCamera = MallowDash.Platform.Camera;

namespace MallowDash.Desktop.Rendering;

// The sun's shadow map. The still geometry's share is drawn into a map of its own and kept while the
// view stays well inside the square it covers and nothing of it changes; each frame puts it back
// where the moving things were drawn last time and adds them where they are now, all of them as one
// rough mesh. So most frames copy a small patch and draw once.
public sealed unsafe partial class SceneRenderer
{
    private RenderTexture2D stillShadowTarget;
    private bool stillShadowReady;
    private bool stillValid;
    private int stillVersion;
    private Vector3 stillFocus, stillSun;
    private float stillReach;

    /// <summary>The share of the square, from its centre, that the view may use before the still map is drawn again.</summary>
    private const float StillMargin = 0.8f;

    /// <summary>The radius, in texels of the shadow map, below which a moving part casts no shadow.</summary>
    private const float SmallCasterTexels = 2.5f;

    /// <summary>Whether moving parts too small to show in the shadow map are left out of it (off only to measure it).</summary>
    public bool SkipTinyCasters { get; set; } = true;

    /// <summary>Whether the moving casters go into the shadow map as their rough copies in one draw (off only to measure it).</summary>
    public bool CoarseShadows { get; set; } = true;

    private readonly MovingShadowBatch movingShadows;

    // For each of the two shadow maps: whether it holds the still shadows but for the patches its
    // moving casters were drawn over, and those patches.
    private readonly bool[] mapHoldsStill = new bool[2];
    private readonly List<DepthCopy.Region>[] movingPatches = [new(), new()];

    /// <summary>Frames on which the still geometry's shadow map was drawn again (the rest reused it).</summary>
    public int StillShadowRedraws { get; private set; }

    private bool RenderShadowMap(int width, int height)
    {
        if (!Shadows || !shadowReady)
        {
            stillValid = false;
            Array.Clear(mapHoldsStill);
            return false;
        }
        var sun = Lighting.sun;
        if (sun is not null && (!sun.shadows || sun.shadowStrength <= 0f)) return false;
        var main = PCamera.main;
        if (main is null) return false;
        float reach = sun?.shadowDistance ?? 30f;
        var L = Lighting.sunDirection;
        var f = main.transform.forward;
        var focus = main.transform.position + f * (reach * 0.55f);
        // Snap the focus to whole texels across the light so shadows do not crawl as the camera moves.
        // The map's columns follow the world's forward axis, along which the paths and their rails run:
        // a thin rail then falls along one column of texels instead of stepping across them.
        var up = MathF.Abs(L.Z) > 0.99f ? Vector3.UnitY : Vector3.UnitZ;
        var right = Vector3.Normalize(Vector3.Cross(up, L));
        var lup = Vector3.Cross(L, right);
        float texel = reach * 2f / ShadowMapSize;
        float a = MathF.Round(Vector3.Dot(focus, right) / texel) * texel, b = MathF.Round(Vector3.Dot(focus, lup) / texel) * texel;
        focus = right * a + lup * b + L * Vector3.Dot(focus, L);
        float aspect = main.targetTexture is { } t ? (float)t.width / t.height : Math.Max(1, width) / (float)Math.Max(1, height);
        var (low, high) = ReceiverHeights(main, aspect);
        shadowReach.Update(main, aspect, low, high, right, lup);

        bool keepStill = batchedThisFrame && stillShadowReady;
        shadowCurrent ^= 1;
        var patches = movingPatches[shadowCurrent];
        if (keepStill)
        {
            if (!stillValid || stillVersion != batches.Version || stillSun != L || stillReach != reach || !ViewInside(stillFocus, right, lup, reach))
            {
                stillFocus = focus;
                stillSun = L;
                stillReach = reach;
                stillVersion = batches.Version;
                stillValid = true;
                StillShadowRedraws++;
                Array.Clear(mapHoldsStill);
                Raylib.BeginTextureMode(stillShadowTarget);
                Raylib.ClearBackground(Raylib_cs.Color.White);
                BeginLight(focus, L, lup, reach);
                DrawMergedCasters(focus, right, lup, reach, onlyInView: false);
                EndLight();
            }
            focus = stillFocus;
            // This map still holds the still shadows but where the moving casters it was last drawn
            // with landed: only those patches are put back, unless the still map itself is new.
            if (!mapHoldsStill[shadowCurrent]) DepthCopy.Copy(stillShadowTarget.Id, shadowTarget.Depth.Id, ShadowMapSize);
            else DepthCopy.CopyRegions(stillShadowTarget.Id, shadowTarget.Depth.Id, CollectionsMarshal.AsSpan(patches));
            mapHoldsStill[shadowCurrent] = true;
            patches.Clear();
            Raylib.BeginTextureMode(shadowTarget);
        }
        else
        {
            stillValid = false;
            Array.Clear(mapHoldsStill);
            Raylib.BeginTextureMode(shadowTarget);
            Raylib.ClearBackground(Raylib_cs.Color.White);
        }
        BeginLight(focus, L, lup, reach);
        lightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // A moving part smaller than a couple of the map's texels (an eye, a sprinkle) leaves no shadow
        // the soft filter would show, so it is not drawn into the map.
        float smallest = SkipTinyCasters ? texel * SmallCasterTexels : 0f;
        movingShadows.Begin();
        foreach (ref readonly var fi in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(frameItems))
        {
            var r = fi.renderer;
            if (!r.castShadows || fi.radius < smallest) continue;
            var mat0 = r.GetMaterial(0);
            if (mat0 is null || mat0.isTransparent || mat0.shading == ShadingKind.Unlit) continue;
            var c = fi.center - focus;
            if (MathF.Abs(Vector3.Dot(c, right)) - fi.radius > reach || MathF.Abs(Vector3.Dot(c, lup)) - fi.radius > reach) continue;
            if (!shadowReach.Reaches(fi.center, fi.radius)) continue;
            if (keepStill) patches.Add(Patch(fi.center, fi.radius, reach));
            if (CoarseShadows) movingShadows.Add(r.mesh!, fi.matrix, depthMaterial);
            else
            {
                foreach (var p in fi.parts) Raylib.DrawMesh(p, depthMaterial, fi.glMatrix);
                casters++;
                if (CountApart?.Contains(r) == true) apartDraws += fi.parts.Length;
            }
        }
        movingShadows.Flush(depthMaterial);
        casters += movingShadows.Draws;
        if (batchedThisFrame && !keepStill) DrawMergedCasters(focus, right, lup, reach, onlyInView: true);
        EndLight();
        return true;
    }

    /// <summary>The texels of the shadow map a caster's bounding sphere can cover, with a texel to spare on each side.</summary>
    private DepthCopy.Region Patch(Vector3 centre, float radius, float reach)
    {
        var g = RenderColors.Gl(centre);
        var m = lightViewProjection;
        // raylib's matrices apply to column vectors: a row of the struct is a row of the matrix.
        float x = m.M11 * g.X + m.M12 * g.Y + m.M13 * g.Z + m.M14;
        float y = m.M21 * g.X + m.M22 * g.Y + m.M23 * g.Z + m.M24;
        float half = radius / (2f * reach) * ShadowMapSize + 2f;
        float u = (x * 0.5f + 0.5f) * ShadowMapSize, v = (y * 0.5f + 0.5f) * ShadowMapSize;
        int x0 = Math.Clamp((int)MathF.Floor(u - half), 0, ShadowMapSize), x1 = Math.Clamp((int)MathF.Ceiling(u + half), 0, ShadowMapSize);
        int y0 = Math.Clamp((int)MathF.Floor(v - half), 0, ShadowMapSize), y1 = Math.Clamp((int)MathF.Ceiling(v + half), 0, ShadowMapSize);
        return new DepthCopy.Region(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Whether every point where a shadow can land in view lies well inside the square around <paramref name="focus"/>.</summary>
    private bool ViewInside(Vector3 focus, Vector3 right, Vector3 lup, float reach)
    {
        var centre = new Vector2(Vector3.Dot(focus, right), Vector3.Dot(focus, lup));
        float limit = reach * StillMargin;
        foreach (var p in shadowReach.Outline)
            if (MathF.Abs(p.X - centre.X) > limit || MathF.Abs(p.Y - centre.Y) > limit) return false;
        return true;
    }

    private static void BeginLight(Vector3 focus, Vector3 sun, Vector3 lup, float reach)
    {
        var lightCam = new Camera3D
        {
            Position = RenderColors.Gl(focus - sun * 80f),
            Target = RenderColors.Gl(focus),
            Up = RenderColors.Gl(lup),
            FovY = reach * 2f,
            Projection = CameraProjection.Orthographic,
        };
        Rlgl.SetClipPlanes(1.0, 200.0);
        Raylib.BeginMode3D(lightCam);
    }

    private static void EndLight()
    {
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Rlgl.SetClipPlanes(0.01, 1000.0);
    }
}
