using System.Numerics;
using System.Runtime.InteropServices;
using MallowDash.Platform;
using Raylib_cs;
using PCamera = MallowDash.Platform.Camera;
using PColor = MallowDash.Platform.Color;
using PMaterial = MallowDash.Platform.Material;
using PRenderTexture = MallowDash.Platform.RenderTexture;
using PShader = MallowDash.Platform.Shader;
using PTexture2D = MallowDash.Platform.Texture2D;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;

namespace MallowDash.Desktop.Rendering;

/// <summary>One mesh draw as the renderer would issue it (raylib's matrix layout, mirrored), for comparisons.</summary>
public readonly record struct CapturedDraw(RMesh Mesh, Matrix4x4 Matrix, Raylib_cs.Color Color, bool Transparent, int Effect, float Unlit, float Emission);

/// <summary>What the last <see cref="SceneRenderer.Render"/> did.</summary>
public readonly record struct RenderStats(int Cameras, int DrawCalls, int Culled, int ShadowCasters, double Milliseconds);

/// <summary>
/// Draws the model's cameras with raylib. <see cref="Render"/> runs between the window loop's
/// BeginDrawing and EndDrawing, before the UI: the sun's shadow map first, then every live camera by
/// depth, those with a target texture before those drawing to the screen. Each camera clears (a
/// colour, or depth only) and draws the opaque renderers near to far, then the sky gradient where
/// they left the depth clear, then the transparent ones back to front, then trails and world particles.
///
/// Handedness: the model's world is left-handed (+z forward); OpenGL is right-handed. Meshes go up
/// with z mirrored and their winding reversed, object matrices are mirrored on both sides
/// (S·M·S), and the camera, light and fog positions are mirrored too, so +x stays on the right of
/// the picture when a camera looks along +z.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int ShadowSlot = 10;
    private const int NormalsSlot = 11;
    public const string NormalsTextureName = "_CameraNormalsTexture";

    private struct DrawItem
    {
        public RMesh mesh;
        public PMaterial material;
        public Matrix4x4 matrix;      // raylib's layout (transposed), mirrored
        public float distance;
        public float farSide;         // distance to the far side of its bounds: the opaque draws' order
        public int materialOrder;
        public bool apart;            // counted in RenderStats apart from the rest (the bench's characters)
    }

    // Each visible renderer's placement, worked out once per frame and shared by every pass.
    private struct FrameItem
    {
        public MeshRenderer renderer;
        public RMesh[] parts;
        public Matrix4x4 matrix;      // our world matrix
        public Matrix4x4 glMatrix;    // raylib's layout, mirrored
        public Vector3 center;
        public float radius;
    }

    private readonly List<FrameItem> frameItems = new();
    private readonly GpuCache gpu = new();
    private readonly InterpolatedPoses poses = new();
    private readonly RShader lit, normals, depth;
    private RMaterial litMaterial, normalsMaterial, depthMaterial;
    private readonly RTexture white, dot, sparkle;
    private readonly Dictionary<string, int> litLocs = new();
    private readonly int normalsFarLoc;
    private readonly List<PCamera> cameraOrder = new();
    private readonly Dictionary<PCamera, int> cameraArrival = new();
    private readonly Comparison<PCamera> byDrawOrder;
    private readonly List<DrawItem> opaque = new();
    private readonly List<DrawItem> transparent = new();
    private readonly Dictionary<PMaterial, int> materialOrder = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PRenderTexture, float> normalsFarByTexture = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> warnedShaders = new();
    // Two shadow maps taken in turn: drawing into the one the last frame's picture read from would
    // make the driver finish that picture first, instead of letting it run beside the next frame.
    private readonly RenderTexture2D[] shadowTargets = new RenderTexture2D[2];
    private int shadowCurrent;
    private RenderTexture2D shadowTarget => shadowTargets[shadowCurrent];
    private bool shadowReady;
    private Matrix4x4 lightViewProjection;
    private int frame;
    private int drawCalls, culled, casters, apartDraws;
    private readonly StaticBatches batches = new();
    private readonly ShadowReach shadowReach = new();
    private bool batchedThisFrame;

    /// <summary>Still level geometry drawn merged per material (see <see cref="StaticBatches"/>).</summary>
    public bool MergeStillGeometry { get; set; } = true;

    /// <summary>Renderers whose draws (shadow pass included) are counted in <see cref="LastApartDrawCalls"/>.</summary>
    public IReadOnlySet<MeshRenderer>? CountApart { get; set; }

    /// <summary>Draws of the <see cref="CountApart"/> renderers in the last frame, shadow pass included.</summary>
    public int LastApartDrawCalls { get; private set; }

    /// <summary>Renderers drawn inside merged meshes in the last frame.</summary>
    public int LastMergedRenderers => batchedThisFrame ? batches.MemberCount : 0;
    private bool disposed;

    /// <summary>Soft sun shadows (a second pass over the casters near the main camera).</summary>
    public bool Shadows { get; set; } = true;

    public int ShadowMapSize { get; }

    public RenderStats LastFrame { get; private set; }

    /// <summary>Needs an open window (raylib's GL context).</summary>
    public SceneRenderer(int shadowMapSize = 2048)
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The scene renderer needs an open window.");
        ShadowMapSize = shadowMapSize;
        // Targets first, then by depth; ties keep the order cameras came alive in.
        byDrawOrder = (a, b) =>
        {
            int t = (a.targetTexture is null).CompareTo(b.targetTexture is null);
            if (t != 0) return t;
            int d = a.depth.CompareTo(b.depth);
            return d != 0 ? d : cameraArrival[a].CompareTo(cameraArrival[b]);
        };
        lit = Load(Shaders.LitVertex, Shaders.LitFragment, "lit");
        normals = Load(Shaders.NormalsVertex, Shaders.NormalsFragment, "normals");
        depth = Load(Shaders.DepthVertex, Shaders.DepthFragment, "depth");
        foreach (var name in new[] { "sunDir", "sunColor", "ambientSky", "ambientGround", "viewPos", "viewForward", "fogColor", "fogRange",
                     "unlit", "emission", "effect", "effectColor", "effectWidth", "texTransform", "textured", "timeSeconds", "lightVP",
                     "shadowMap", "shadowOn", "shadowStrength", "shadowTexel", "normalsTex", "normalsOn", "screenSize", "normalsFar" })
        {
            int loc = Raylib.GetShaderLocation(lit, name);
            if (loc < 0) Log.Warning($"Lit shader has no uniform '{name}'.");
            litLocs[name] = loc;
        }
        normalsFarLoc = Raylib.GetShaderLocation(normals, "normalsFar");
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
        normalsMaterial = Raylib.LoadMaterialDefault();
        normalsMaterial.Shader = normals;
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        white = new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        dot = MakeDotTexture();
        sparkle = MakeSparkleTexture();
        CreateShadowTarget();
        movingShadows = new MovingShadowBatch();
    }

    private static RShader Load(string vs, string fs, string what)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(s)) throw new InvalidOperationException($"The {what} shader did not compile (see raylib's log).");
        return s;
    }

    private void CreateShadowTarget()
    {
        shadowTargets[0] = DepthTarget(ShadowMapSize, out bool first);
        shadowTargets[1] = DepthTarget(ShadowMapSize, out bool second);
        shadowReady = first && second;
        if (!shadowReady) Log.Warning("Shadow map framebuffer is incomplete; drawing without shadows.");
        else if (!NativeGl.Available)
        {
            shadowReady = false;
            Log.Warning("The system's OpenGL library could not be opened for the shadow map; drawing without shadows.");
        }
        else
            foreach (var target in shadowTargets) DepthCompare.Enable(target.Depth.Id);
        stillShadowTarget = DepthTarget(ShadowMapSize, out stillShadowReady);
    }

    /// <summary>
    /// A framebuffer with a depth texture of <paramref name="size"/> squared. It needs no colour: the
    /// shadow passes only write depth, and a colour texture would hold as many bytes again for
    /// nothing. A driver that will not take a framebuffer without one is given one.
    /// </summary>
    private static RenderTexture2D DepthTarget(int size, out bool complete)
    {
        var target = DepthTarget(size, withColor: false, out complete);
        if (complete) return target;
        Unload(target);
        return DepthTarget(size, withColor: true, out complete);
    }

    private static RenderTexture2D DepthTarget(int size, bool withColor, out bool complete)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint color = withColor ? Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1) : 0;
        uint depthTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(fbo);
        if (withColor) Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new RTexture { Id = color, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new RTexture { Id = depthTex, Width = size, Height = size, Mipmaps = 1 },
        };
    }

    private static void Unload(RenderTexture2D target)
    {
        if (target.Id == 0) return;
        Rlgl.UnloadFramebuffer(target.Id);
        if (target.Texture.Id != 0) Rlgl.UnloadTexture(target.Texture.Id);
        Rlgl.UnloadTexture(target.Depth.Id);
    }

    // ---- the frame ---------------------------------------------------------------------------------

    /// <summary>Draws every live camera of the loaded scenes; call between BeginDrawing and EndDrawing.</summary>
    public void Render(int width, int height)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        frame++;
        drawCalls = culled = casters = apartDraws = 0;
        gpu.BeginFrame(frame);
        poses.BeginFrame(frame);


        cameraOrder.Clear();
        cameraOrder.AddRange(RenderRegistry.cameras);
        cameraArrival.Clear();
        for (int i = 0; i < cameraOrder.Count; i++) cameraArrival[cameraOrder[i]] = i;
        cameraOrder.Sort(byDrawOrder);

        PrepareFrame(MergeStillGeometry);
        bool shadowsOn = RenderShadowMap(width, height);
        var (viewWidth, viewHeight) = ScaledSize(width, height, renderScale);
        foreach (var cam in cameraOrder)
        {
            if (cam.targetTexture is null && renderScale < 1f && !intoScaledView) BeginScaledView(width, height);
            DrawCamera(cam, viewWidth, viewHeight, shadowsOn);
        }
        EndScaledView(width, height);
        LastFrame = new RenderStats(cameraOrder.Count, drawCalls, culled, casters,
            System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        LastApartDrawCalls = apartDraws;
    }

    /// <summary>The GPU texture behind a render texture (created if needed), for UI drawing. It is stored bottom-up: draw it with a negative source height.</summary>
    public RTexture? GetTexture(PRenderTexture rt)
    {
        if (disposed || rt is null) return null;
        return gpu.Target(rt).target.Texture;
    }

    private void DrawCamera(PCamera cam, int screenWidth, int screenHeight, bool shadowsOn)
    {
        var rt = cam.targetTexture;
        var replacement = cam.replacementShader;
        bool normalsPass = replacement is not null && (replacement.name == PShader.NormalsName || replacement.name == PShader.DepthName);
        // A normals pass the size of the screen shrinks with the 3D view, which reads it pixel for pixel.
        GpuCache.TargetEntry? target = rt is null ? null
            : normalsPass ? gpu.Target(rt, ScaledSize(rt.width, rt.height, renderScale))
            : gpu.Target(rt);
        int w = target?.target.Texture.Width ?? screenWidth, h = target?.target.Texture.Height ?? screenHeight;
        if (target is not null) Raylib.BeginTextureMode(target.target);
        if (replacement is not null && !normalsPass && warnedShaders.Add(replacement.name))
            Log.Warning($"Replacement shader '{replacement.name}' is not built in; the camera draws its scene as usual.");

        if (normalsPass) Raylib.ClearBackground(new Raylib_cs.Color(128, 128, 255, 255));
        else
            switch (cam.clearFlags)
            {
                case CameraClearFlags.Skybox:
                    ClearDepth();   // the sky comes after the opaque draws
                    break;
                case CameraClearFlags.SolidColor:
                    Raylib.ClearBackground(RenderColors.ToRaylib(cam.backgroundColor));
                    break;
                case CameraClearFlags.Depth:
                    ClearDepth();
                    break;
            }

        var cam3 = ToRaylibCamera(cam);
        Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        Raylib.BeginMode3D(cam3);
        CollectDraws(cam, normalsPass, replacement);
        if (normalsPass)
        {
            Raylib.SetShaderValue(normals, normalsFarLoc, cam.farClipPlane, ShaderUniformDataType.Float);
            // The encoded depth lives in alpha: blending would mix it with what was there.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            foreach (var d in opaque) Draw(d, normalsMaterial);
            Rlgl.EnableColorBlend();
        }
        else
        {
            bool normalsOn = BindNormalsTexture(rt);
            SetCameraUniforms(cam, w, h, shadowsOn, normalsOn);
            DrawList(opaque);
            if (cam.clearFlags == CameraClearFlags.Skybox) DrawSkyBehind(cam, cam3, w, h);
            Rlgl.DisableDepthMask();
            DrawList(transparent);
            DrawTrails(cam);
            DrawWorldParticles(cam);
            Rlgl.EnableDepthMask();
            UnbindExtraTextures();
        }
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000.0);

        if (target is not null)
        {
            Raylib.EndTextureMode();
            target.renderedFrame = frame;
            rt!.renderedFrames++;
            if (normalsPass) normalsFarByTexture[rt] = cam.farClipPlane;
        }
    }

    private static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    private static Camera3D ToRaylibCamera(PCamera cam)
    {
        var t = cam.transform;
        var p = t.position;
        return new Camera3D
        {
            Position = RenderColors.Gl(p),
            Target = RenderColors.Gl(p + t.forward),
            Up = RenderColors.Gl(t.up),
            FovY = cam.orthographic ? cam.orthographicSize * 2f : cam.fieldOfView,
            Projection = cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    // ---- sky -------------------------------------------------------------------------------------

    /// <summary>
    /// The sky, after the opaque draws and only where they left the depth cleared: drawn at the far
    /// end of the depth range with the depth test on, so the pixels under the ground and water are
    /// never filled twice. See-through surfaces, drawn after it, still show it behind them.
    /// </summary>
    private void DrawSkyBehind(PCamera cam, Camera3D cam3, int w, int h)
    {
        Raylib.EndMode3D();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var env = Lighting.settings;
        var top = RenderColors.ToRaylib(env.skyTopColor);
        var horizon = RenderColors.ToRaylib(env.skyHorizonColor);
        var bottom = RenderColors.ToRaylib(env.skyBottomColor);
        float yHorizon = SkyRow(cam, 0f, h), yTop = SkyRow(cam, 28f, h);
        if (yTop > yHorizon - 1f) yTop = yHorizon - 1f;
        int iTop = (int)MathF.Round(yTop), iHor = (int)MathF.Round(yHorizon);
        int below = Math.Max(1, (int)((yHorizon - yTop) * 0.35f));
        Rlgl.SetTexture(white.Id);
        Rlgl.Begin(DrawMode.Quads);
        if (iTop > 0) SkyBand(0, iTop, w, top, top);
        SkyBand(iTop, iTop + Math.Max(1, iHor - iTop), w, top, horizon);
        SkyBand(iHor, iHor + below, w, horizon, bottom);
        if (iHor + below < h) SkyBand(iHor + below, h, w, bottom, bottom);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.BeginMode3D(cam3);
    }

    // The far end of the depth range: it passes (less or equal) only where the depth is still cleared.
    private const float SkyDepth = -1f;

    private static void SkyBand(int y0, int y1, int w, Raylib_cs.Color upper, Raylib_cs.Color lower)
    {
        Rlgl.Color4ub(upper.R, upper.G, upper.B, upper.A);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex3f(0, y0, SkyDepth);
        Rlgl.Color4ub(lower.R, lower.G, lower.B, lower.A);
        Rlgl.Vertex3f(0, y1, SkyDepth);
        Rlgl.Vertex3f(w, y1, SkyDepth);
        Rlgl.Color4ub(upper.R, upper.G, upper.B, upper.A);
        Rlgl.Vertex3f(w, y0, SkyDepth);
    }

    /// <summary>The screen row (from the top) where the sky at an elevation straight ahead shows.</summary>
    private static float SkyRow(PCamera cam, float elevationDegrees, int h)
    {
        var f = cam.transform.forward;
        var flat = new Vector3(f.X, 0, f.Z);
        if (flat.LengthSquared() < 1e-6f) return f.Y < 0 ? -h : 2 * h;
        flat = Vector3.Normalize(flat);
        float e = elevationDegrees * MathF.PI / 180f;
        var dir = flat * MathF.Cos(e) + Vector3.UnitY * MathF.Sin(e);
        var v = cam.transform.InverseTransformDirection(dir);
        if (v.Z <= 1e-4f) return elevationDegrees > 0 ? -h : 2 * h;
        if (cam.orthographic) return h * 0.5f - v.Y / v.Z * h;
        float k = 1f / MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        return h * 0.5f - v.Y / v.Z * k * h * 0.5f;
    }

    // ---- collecting and drawing renderers -----------------------------------------------------------

    private void PrepareFrame(bool merge)
    {
        frameItems.Clear();
        batchedThisFrame = merge;
        foreach (var r in RenderRegistry.renderers)
        {
            if (!r.isVisible) continue;
            if (merge && batches.StillMerged(r, frame)) continue;
            var parts = gpu.MeshParts(r.mesh!);
            if (parts.Length == 0) continue;
            var m = poses.WorldMatrix(r.transform);
            if (merge && batches.Absorb(r, parts.Length, m, frame)) continue;
            var b = r.mesh!.bounds;
            float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
            frameItems.Add(new FrameItem
            {
                renderer = r, parts = parts, matrix = m, glMatrix = Matrix4x4.Transpose(Mirror(m)),
                center = Vector3.Transform(b.center, m), radius = b.extents.Length() * scale,
            });
        }
        if (merge) batches.EndFrame(frame);
    }

    private void CollectDraws(PCamera cam, bool normalsPass, PShader? replacement)
    {
        opaque.Clear();
        transparent.Clear();
        var view = cam.worldToCameraMatrix;
        var camPos = cam.transform.position;
        float tanY = MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        float aspect = cam.targetTexture is { } t ? (float)t.width / t.height : Math.Max(1, Raylib.GetRenderWidth()) / (float)Math.Max(1, Raylib.GetRenderHeight());
        foreach (ref readonly var fi in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(frameItems))
        {
            var r = fi.renderer;
            if (!cam.IsDrawn(r.gameObject)) continue;
            if (!InView(cam, fi.center, fi.radius, view, tanY, aspect))
            {
                culled++;
                continue;
            }
            var parts = fi.parts;
            var glm = fi.glMatrix;
            float dist = Vector3.Distance(camPos, fi.matrix.Translation);
            int slots = Math.Max(r.materialCount, parts.Length);
            for (int i = 0; i < slots; i++)
            {
                var mat = r.GetMaterial(Math.Min(i, r.materialCount - 1));
                if (mat is null) continue;
                var item = new DrawItem
                {
                    mesh = parts[Math.Min(i, parts.Length - 1)], material = mat, matrix = glm, distance = dist, materialOrder = OrderOf(mat),
                    farSide = Vector3.Distance(camPos, fi.center) + fi.radius,
                    apart = CountApart?.Contains(r) == true
                };
                if (normalsPass)
                {
                    if (replacement!.Replaces(mat, cam.replacementTag)) opaque.Add(item);
                }
                else if (mat.isTransparent) transparent.Add(item);
                else opaque.Add(item);
            }
        }
        if (batchedThisFrame) CollectMergedDraws(cam, normalsPass, replacement, view, tanY, aspect);
        // Near to far by the far side of each one's bounds: small things on top first, the broad ground
        // and water under them last, so the lit shader runs once for most pixels instead of twice.
        opaque.Sort(static (a, b) => a.farSide != b.farSide ? a.farSide.CompareTo(b.farSide) : a.materialOrder.CompareTo(b.materialOrder));
        transparent.Sort(static (a, b) => b.distance.CompareTo(a.distance));
    }

    private int OrderOf(PMaterial m)
    {
        if (!materialOrder.TryGetValue(m, out int o))
        {
            if (materialOrder.Count > 8192) materialOrder.Clear();
            materialOrder[m] = o = materialOrder.Count;
        }
        return o;
    }

    /// <summary>S·M·S with S the z mirror: entries that mix z with x or y change sign.</summary>
    private static Matrix4x4 Mirror(Matrix4x4 m)
    {
        m.M13 = -m.M13; m.M23 = -m.M23; m.M43 = -m.M43;
        m.M31 = -m.M31; m.M32 = -m.M32; m.M34 = -m.M34;
        return m;
    }

    private static bool InView(PCamera cam, Vector3 c, float radius, in Matrix4x4 view, float tanY, float aspect)
    {
        var v = Vector3.Transform(c, view);
        if (v.Z + radius < cam.nearClipPlane || v.Z - radius > cam.farClipPlane) return false;
        if (cam.orthographic)
            return MathF.Abs(v.Y) - radius <= cam.orthographicSize && MathF.Abs(v.X) - radius <= cam.orthographicSize * aspect;
        float tanX = tanY * aspect;
        // Distance of the centre outside each side plane, against the radius.
        if ((MathF.Abs(v.X) - v.Z * tanX) / MathF.Sqrt(1 + tanX * tanX) > radius) return false;
        if ((MathF.Abs(v.Y) - v.Z * tanY) / MathF.Sqrt(1 + tanY * tanY) > radius) return false;
        return true;
    }

    private void DrawList(List<DrawItem> items)
    {
        PMaterial? current = null;
        foreach (var d in items)
        {
            if (!ReferenceEquals(current, d.material))
            {
                current = d.material;
                SetMaterialUniforms(current);
            }
            litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = RenderColors.ToRaylib(current.color);
            Draw(d, litMaterial);
        }
    }

    private void Draw(in DrawItem d, RMaterial material)
    {
        Raylib.DrawMesh(d.mesh, material, d.matrix);
        drawCalls++;
        if (d.apart) apartDraws++;
    }

    private void SetMaterialUniforms(PMaterial m)
    {
        Set("unlit", m.shading == ShadingKind.Unlit ? 1f : 0f);
        Set("emission", m.emission);
        Raylib.SetShaderValue(lit, litLocs["effect"], (int)m.effect, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(lit, litLocs["effectColor"], RenderColors.Rgba(m.effectColor), ShaderUniformDataType.Vec4);
        Set("effectWidth", m.effectWidth);
        // Render textures are stored bottom-up: flip them so pictures stand the right way round.
        var tex = m.mainTextureScale;
        var texTransform = m.mainTexture is PRenderTexture ? new Vector4(tex.X, -tex.Y, 0f, 1f) : new Vector4(tex.X, tex.Y, 0f, 0f);
        Raylib.SetShaderValue(lit, litLocs["texTransform"], texTransform, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, litLocs["textured"], m.mainTexture is null ? 0 : 1, ShaderUniformDataType.Int);
        litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = m.mainTexture switch
        {
            PTexture2D t => gpu.Texture(t),
            PRenderTexture rt => gpu.Target(rt).target.Texture,
            _ => white,
        };
    }

    private void Set(string name, float value) => Raylib.SetShaderValue(lit, litLocs[name], value, ShaderUniformDataType.Float);

    private void SetVec3(string name, Vector3 value) => Raylib.SetShaderValue(lit, litLocs[name], value, ShaderUniformDataType.Vec3);

    private void SetCameraUniforms(PCamera cam, int w, int h, bool shadowsOn, bool normalsOn)
    {
        var env = Lighting.settings;
        SetVec3("sunDir", RenderColors.Gl(Lighting.sunDirection));
        SetVec3("sunColor", RenderColors.Rgb(Lighting.sunColor));
        SetVec3("ambientSky", RenderColors.Rgb(env.ambientSkyColor) * env.ambientIntensity);
        SetVec3("ambientGround", RenderColors.Rgb(env.ambientGroundColor) * env.ambientIntensity);
        SetVec3("viewPos", RenderColors.Gl(cam.transform.position));
        SetVec3("viewForward", RenderColors.Gl(cam.transform.forward));
        SetVec3("fogColor", RenderColors.Rgb(env.effectiveFogColor));
        var fog = env.fog ? new Vector2(env.fogStartDistance, env.fogEndDistance) : new Vector2(1e7f, 1e7f + 1f);
        Raylib.SetShaderValue(lit, litLocs["fogRange"], fog, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(lit, litLocs["screenSize"], new Vector2(w, h), ShaderUniformDataType.Vec2);
        Set("timeSeconds", Time.time);
        Raylib.SetShaderValue(lit, litLocs["shadowOn"], shadowsOn ? 1 : 0, ShaderUniformDataType.Int);
        if (shadowsOn)
        {
            Raylib.SetShaderValueMatrix(lit, litLocs["lightVP"], lightViewProjection);
            Set("shadowStrength", Lighting.sun?.shadowStrength ?? 0.6f);
            Set("shadowTexel", 1f / ShadowMapSize);
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(shadowTarget.Depth.Id);
            Raylib.SetShaderValue(lit, litLocs["shadowMap"], ShadowSlot, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(0);
        }
        Raylib.SetShaderValue(lit, litLocs["normalsOn"], normalsOn ? 1 : 0, ShaderUniformDataType.Int);
    }

    /// <summary>Binds the published normals texture if a camera drew it this frame (and it is not our own target).</summary>
    private bool BindNormalsTexture(PRenderTexture? ownTarget)
    {
        if (PShader.GetGlobalTexture(NormalsTextureName) is not PRenderTexture rt || ReferenceEquals(rt, ownTarget)) return false;
        if (!gpu.TryGetTarget(rt, out var entry) || entry.renderedFrame != frame) return false;
        Rlgl.ActiveTextureSlot(NormalsSlot);
        Rlgl.EnableTexture(entry.target.Texture.Id);
        Rlgl.ActiveTextureSlot(0);
        Raylib.SetShaderValue(lit, litLocs["normalsTex"], NormalsSlot, ShaderUniformDataType.Int);
        Set("normalsFar", normalsFarByTexture.GetValueOrDefault(rt, 300f));
        return true;
    }

    private static void UnbindExtraTextures()
    {
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(NormalsSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    // ---- shadows ---------------------------------------------------------------------------------

    /// <summary>The lowest and highest point of anything lit in the camera's view: where shadows can be received.</summary>
    private (float low, float high) ReceiverHeights(PCamera cam, float aspect)
    {
        var view = cam.worldToCameraMatrix;
        float tanY = MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        float low = float.MaxValue, high = float.MinValue;
        foreach (ref readonly var fi in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(frameItems))
        {
            if (fi.renderer.GetMaterial(0) is not { shading: ShadingKind.Lit } || !InView(cam, fi.center, fi.radius, view, tanY, aspect)) continue;
            // The height its box spans in the world (a broad flat mesh has a big sphere but no height).
            var e = fi.renderer.mesh!.bounds.extents;
            var m = fi.matrix;
            float half = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
            low = MathF.Min(low, fi.center.Y - half);
            high = MathF.Max(high, fi.center.Y + half);
        }
        if (batchedThisFrame)
            foreach (var batch in batches.Live)
            {
                if (batch.material.shading != ShadingKind.Lit || !BoxInView(cam, batch.min, batch.max, view, tanY, aspect)) continue;
                low = MathF.Min(low, batch.min.Y);
                high = MathF.Max(high, batch.max.Y);
            }
        return low <= high ? (low, high) : (0f, 0f);
    }

    // ---- trails and particles --------------------------------------------------------------------

    private void DrawTrails(PCamera cam)
    {
        var trails = RenderRegistry.trails;
        if (trails.Count == 0) return;
        var eye = cam.transform.position;
        Rlgl.DisableBackfaceCulling();
        foreach (var trail in trails)
        {
            int n = trail.positionCount;
            if (n < 2 || !cam.IsDrawn(trail.gameObject)) continue;
            Rlgl.SetTexture(white.Id);
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 0; i + 1 < n; i++)
            {
                Edge(trail, i, eye, out var a0, out var a1, out var ca);
                Edge(trail, i + 1, eye, out var b0, out var b1, out var cb);
                Vertex(a0, ca); Vertex(b0, cb); Vertex(b1, cb);
                Vertex(a0, ca); Vertex(b1, cb); Vertex(a1, ca);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            drawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Edge(TrailEffect trail, int i, Vector3 eye, out Vector3 left, out Vector3 right, out Raylib_cs.Color color)
    {
        int n = trail.positionCount;
        var p = trail.GetPosition(i);
        var tangent = trail.GetPosition(Math.Min(i + 1, n - 1)) - trail.GetPosition(Math.Max(i - 1, 0));
        // The oldest point is the tail (age near 1), the newest the head (age 0).
        float age = trail.AgeFraction(i);
        var normal = trail.alignment == TrailAlignment.Ground ? Vector3.UnitY : Maths.SafeNormalize(eye - p);
        var side = Maths.SafeNormalize(Vector3.Cross(normal, tangent));
        float width = Maths.Lerp(trail.startWidth, trail.endWidth, age) * 0.5f;
        left = p - side * width;
        right = p + side * width;
        color = RenderColors.ToRaylib(PColor.Lerp(trail.startColor, trail.endColor, age));
    }

    private static void Vertex(Vector3 p, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        var g = RenderColors.Gl(p);
        Rlgl.Vertex3f(g.X, g.Y, g.Z);
    }

    private void DrawWorldParticles(PCamera cam)
    {
        var emitters = RenderRegistry.emitters;
        if (emitters.Count == 0) return;
        var right = RenderColors.Gl(cam.transform.right);
        var up = RenderColors.Gl(cam.transform.up);
        foreach (var e in emitters)
        {
            if (e.screenSpace || e.particleCount == 0 || !cam.IsDrawn(e.gameObject)) continue;
            var tex = e.look switch { ParticleLook.Sparkle => sparkle, ParticleLook.Confetti => white, _ => dot };
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in e.Particles)
            {
                float size = e.SizeOf(p) * 0.5f;
                var c = RenderColors.ToRaylib(e.ColorOf(p));
                float rad = p.rotation * MathF.PI / 180f;
                float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
                var r = (right * cos + up * sin) * size;
                var u = (up * cos - right * sin) * size;
                if (e.look == ParticleLook.Confetti) u *= 0.35f + 0.65f * MathF.Abs(MathF.Cos(rad * 2f));
                var g = RenderColors.Gl(p.position);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Corner(g - r - u, 0, 1); Corner(g + r - u, 1, 1); Corner(g + r + u, 1, 0); Corner(g - r + u, 0, 0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            drawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
    }

    private static void Corner(Vector3 g, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(g.X, g.Y, g.Z);
    }

    /// <summary>
    /// Draws the live screen-space emitters (coin and reward bursts) in 2D, for the UI drawing to call
    /// after its canvas; positions are pixels with y up, as the UI model uses.
    /// </summary>
    public void DrawScreenSpaceParticles(int width, int height)
    {
        foreach (var e in RenderRegistry.emitters)
        {
            if (!e.screenSpace || e.particleCount == 0) continue;
            if (e.GetComponent<ParticleLayer>() is not null) continue;   // the UI drew it in its place
            DrawScreenParticles(e, height);
        }
    }

    /// <summary>One screen-space emitter's particles, now (the UI calls this where a <see cref="ParticleLayer"/> sits).</summary>
    public void DrawScreenParticles(ParticleEmitter e, int height)
    {
        if (!e.screenSpace || e.particleCount == 0) return;
        var tex = e.look switch { ParticleLook.Sparkle => sparkle, ParticleLook.Confetti => white, _ => dot };
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        foreach (ref readonly var p in e.Particles)
        {
            float size = e.SizeOf(p);
            float sy = e.look == ParticleLook.Confetti ? size * (0.35f + 0.65f * MathF.Abs(MathF.Cos(p.rotation * MathF.PI / 90f))) : size;
            var dest = new Rectangle(p.position.X, height - p.position.Y, size, sy);
            Raylib.DrawTexturePro(tex, src, dest, new Vector2(size * 0.5f, sy * 0.5f), p.rotation, RenderColors.ToRaylib(e.ColorOf(p)));
        }
    }

    /// <summary>The draws a camera would make now (uploading meshes as needed); the benchmark replays them in a plain loop.</summary>
    public List<CapturedDraw> CaptureDraws(PCamera cam)
    {
        var replacement = cam.replacementShader;
        bool normalsPass = replacement is not null && (replacement.name == PShader.NormalsName || replacement.name == PShader.DepthName);
        PrepareFrame(merge: false);   // every renderer on its own, as a plain loop would draw them
        CollectDraws(cam, normalsPass, replacement);
        var list = new List<CapturedDraw>(opaque.Count + transparent.Count);
        foreach (var d in opaque) list.Add(Capture(d, false));
        foreach (var d in transparent) list.Add(Capture(d, true));
        return list;
    }

    private static CapturedDraw Capture(in DrawItem d, bool transparent) => new(d.mesh, d.matrix, RenderColors.ToRaylib(d.material.color), transparent,
        (int)d.material.effect, d.material.shading == ShadingKind.Unlit ? 1f : 0f, d.material.emission);

    public RShader LitShader => lit;
    public RShader NormalsShader => normals;
    public RShader DepthShader => depth;

    /// <summary>The raylib camera a model camera draws with (mirrored into OpenGL's handedness).</summary>
    public static Camera3D RaylibCamera(PCamera cam) => ToRaylibCamera(cam);

    // ---- small textures --------------------------------------------------------------------------

    private static RTexture MakeDotTexture()
    {
        const int n = 64;
        var img = Raylib.GenImageColor(n, n, Raylib_cs.Color.Blank);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Maths.Clamp01((1f - d) * 3f);
                Raylib.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    private static RTexture MakeSparkleTexture()
    {
        const int n = 64;
        var img = Raylib.GenImageColor(n, n, Raylib_cs.Color.Blank);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = MathF.Abs((x + 0.5f) / n * 2 - 1), dy = MathF.Abs((y + 0.5f) / n * 2 - 1);
                // A four-pointed star: thin where both coordinates are large, with a soft glow.
                float star = Maths.Clamp01(1f - (MathF.Sqrt(dx) + MathF.Sqrt(dy)) * 0.9f) * 2.2f;
                float glow = Maths.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy)) * 0.35f;
                float a = Maths.Clamp01(star + glow);
                Raylib.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        gpu.Dispose();
        UnloadScaledView();
        movingShadows.Dispose();
        Raylib.UnloadTexture(dot);
        Raylib.UnloadTexture(sparkle);
        foreach (var target in shadowTargets) Unload(target);
        Unload(stillShadowTarget);
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(normals);
        Raylib.UnloadShader(depth);
    }
}
