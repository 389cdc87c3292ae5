/*
 * Feeds the merged still geometry in batches.Live to the camera draw lists and the shadow map.
 * CollectMergedDraws queues what a camera can see, with BoxInView as its finer cull, while
 * DrawMergedCasters draws at once and so must run between BeginLight and EndLight. Both use the
 * identity matrix, because a batch's vertices are already in world space.
 */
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
            // The box is tested only when the sphere passes: a long, thin batch can have its
            // sphere in view and its box outside.
            if (!InView(cam, batch.center, batch.radius, view, tanY, aspect) || !BoxInView(cam, batch.min, batch.max, view, tanY, aspect))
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
                farSide = Vector3.Distance(camPos, batch.center) + batch.radius,
            };
            if (normalsPass)
            {
                // A normals pass must come with a replacement; matching materials join the opaque
                // list, transparent or not.
                if (replacement!.Replaces(batch.material, cam.replacementTag)) opaque.Add(item);
            }
            else if (batch.material.isTransparent) transparent.Add(item);
            else opaque.Add(item);
        }
    }

    /// <summary>False when the whole box lies outside one side of the camera's view.</summary>
    private static bool BoxInView(PCamera cam, Vector3 min, Vector3 max, in Matrix4x4 view, float tanY, float aspect)
    {
        // Bits 0, 1 and 2 of i choose max over min for X, Y and Z, so corner 5 is (max.X, min.Y,
        // max.Z).
        Span<Vector3> v = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            v[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z), view);
        float tanX = tanY * aspect;
        float sizeY = cam.orthographicSize, sizeX = cam.orthographicSize * aspect;
        // Each side: near, far, left, right, bottom, top; a corner inside it keeps the box.
        for (int side = 0; side < 6; side++)
        {
            bool anyInside = false;
            foreach (var p in v)
            {
                // In perspective the limits grow with depth: at p.Z = 10 and tanX = 0.5 the
                // half-width is 5.
                float limitX = cam.orthographic ? sizeX : p.Z * tanX, limitY = cam.orthographic ? sizeY : p.Z * tanY;
                bool inside = side switch
                {
                    0 => p.Z >= cam.nearClipPlane,
                    1 => p.Z <= cam.farClipPlane,
                    2 => p.X >= -limitX,
                    3 => p.X <= limitX,
                    4 => p.Y >= -limitY,
                    _ => p.Y <= limitY,
                };
                if (inside)
                {
                    anyInside = true;
                    break;
                }
            }
            // One side with all eight corners beyond it rejects the box. A box near a corner of
            // the view may be kept though unseen, but a visible one is not dropped.
            if (!anyInside) return false;
        }
        return true;
    }

    /// <summary>Merged casters whose box reaches the square the shadow map covers (and, if asked, the view).</summary>
    private void DrawMergedCasters(Vector3 focus, Vector3 right, Vector3 lup, float reach, bool onlyInView)
    {
        foreach (var batch in batches.Live)
        {
            if (!batch.castShadows || batch.material.isTransparent || batch.material.shading == ShadingKind.Unlit) continue;
            var c = batch.center - focus;
            // With reach 30 and radius 5, an offset of 34 is kept and one of 36 is skipped.
            if (MathF.Abs(Vector3.Dot(c, right)) - batch.radius > reach || MathF.Abs(Vector3.Dot(c, lup)) - batch.radius > reach) continue;
            // The still map is reused as the view moves, so it is drawn without this test.
            if (onlyInView && (!shadowReach.Reaches(batch.center, batch.radius) || !shadowReach.Reaches(batch.min, batch.max))) continue;
            var parts = gpu.MeshParts(batch.mesh);
            if (parts.Length == 0) continue;
            Raylib.DrawMesh(parts[0], depthMaterial, Matrix4x4.Identity);
            casters++;
        }
    }
}
