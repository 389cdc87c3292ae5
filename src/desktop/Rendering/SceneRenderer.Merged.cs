using System.Numerics;
using MallowDash.Platform;
using Raylib_cs;
using PCamera = MallowDash.Platform.Camera;
using PShader = MallowDash.Platform.Shader;

namespace MallowDash.Desktop.Rendering;

// The merged still geometry's share of a frame: its draws for each camera and for the shadow map.
public sealed unsafe partial class SceneRenderer
{
    private void CollectMergedDraws(PCamera cam, bool normalsPass, PShader? replacement, in Matrix4x4 view, float tanY, float aspect)
    {
        var camPos = cam.transform.position;
        foreach (var batch in batches.Live)
        {
            if ((cam.cullingMask & (1 << (batch.layer & 31))) == 0) continue;
            if (!InView(cam, batch.center, batch.radius, view, tanY, aspect))
            {
                culled++;
                continue;
            }
            var parts = gpu.MeshParts(batch.mesh);
            if (parts.Length == 0) continue;
            var item = new DrawItem
            {
                mesh = parts[0], material = batch.material, matrix = Matrix4x4.Identity,
                distance = Vector3.Distance(camPos, batch.center), materialOrder = OrderOf(batch.material),
            };
            if (normalsPass)
            {
                if (replacement!.Replaces(batch.material, cam.replacementTag)) opaque.Add(item);
            }
            else if (batch.material.isTransparent) transparent.Add(item);
            else opaque.Add(item);
        }
    }

    /// <summary>Merged casters whose box reaches the square the shadow map covers.</summary>
    private void DrawMergedCasters(Vector3 focus, Vector3 right, Vector3 lup, float reach)
    {
        foreach (var batch in batches.Live)
        {
            if (!batch.castShadows || batch.material.isTransparent || batch.material.shading == ShadingKind.Unlit) continue;
            var c = batch.center - focus;
            if (MathF.Abs(Vector3.Dot(c, right)) - batch.radius > reach || MathF.Abs(Vector3.Dot(c, lup)) - batch.radius > reach) continue;
            if (!shadowReach.Reaches(batch.center, batch.radius)) continue;
            var parts = gpu.MeshParts(batch.mesh);
            if (parts.Length == 0) continue;
            Raylib.DrawMesh(parts[0], depthMaterial, Matrix4x4.Identity);
            casters++;
        }
    }
}
