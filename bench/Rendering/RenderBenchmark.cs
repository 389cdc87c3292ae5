/*
 * Times the scene renderer against a bare raylib loop on the same scene and prints medians, 95th
 * percentiles and their ratio. Run opens a hidden window, builds the gallery, then alternates in
 * rounds: the engine steps and the renderer draws, after which PlainLoop captures the draws of
 * that moment and replays them. PlainLoop needs the window open before it is built, Capture before
 * the first Frame, and Dispose before the window closes. It takes its draw lists from the
 * renderer, so the renderer must outlive the captures.
 */
using System.Diagnostics;
using System.Numerics;
using MallowDash.Desktop.Rendering;
using MallowDash.Platform;
using Raylib_cs;
using Material = Raylib_cs.Material;
using PCamera = MallowDash.Platform.Camera;
using Shader = Raylib_cs.Shader;
using Texture2D = Raylib_cs.Texture2D;

namespace MallowDash.Bench.Rendering;

/// <summary>
/// Frame time of the render gallery at 1280x720, vsync off, against a plain raylib loop that draws
/// the same meshes with the same shaders in the same passes (shadow map, normals texture, the
/// framed view, the lit screen pass). Frame = BeginDrawing..EndDrawing; the engine's own frame
/// (animation, particles) runs outside the timed part and is reported on its own.
/// Run under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>. Arguments: <c>frames=N rounds=R</c>.
/// </summary>
public static class RenderBenchmark
{
    /// <summary>
    /// Measures both loops in the same process and in alternating rounds, so a slow drift of the
    /// machine, such as heat or other load, falls on both sets of samples rather than on one.
    /// </summary>
    public static void Run(string[] args)
    {
        int frames = Arg(args, "frames", 150), rounds = Arg(args, "rounds", 3);
        const int W = 1280, H = 720;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(W, H, "render benchmark");
        // Zero turns off raylib's frame limiter; with a target rate, EndDrawing would wait inside
        // the timed stretch and both loops would read the same.
        Raylib.SetTargetFPS(0);
        Screen.width = W;
        Screen.height = H;
        using var host = new EngineHost();
        Scenes.Register(RenderGallery.SceneName, RenderGallery.Build);
        host.LoadScene(RenderGallery.SceneName);
        using var renderer = new SceneRenderer();
        host.Step(30);

        var ours = new List<double>();
        var plain = new List<double>();
        var engine = new List<double>();
        var submit = new List<double>();
        // Built with the default floor, Fair, so it compiles its own shaders here, outside the
        // timed part.
        var plainLoop = new PlainLoop(renderer);
        for (int round = 0; round < rounds; round++)
        {
            // Ours: the engine moves things, the renderer draws them.
            for (int f = -20; f < frames; f++)
            {
                // The engine step has its own clock, stopped before t0 is taken, so animation cost
                // stays out of the comparison with the plain loop, which steps nothing.
                long e0 = Stopwatch.GetTimestamp();
                host.Step();
                double engineMs = Stopwatch.GetElapsedTime(e0).TotalMilliseconds;
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                renderer.Render(W, H);
                Raylib.EndDrawing();
                // Frames -20 to -1 are drawn but not kept, which lets caches and the driver
                // settle. With the defaults, each round draws 170 frames and keeps 150, so three
                // rounds give 450 samples.
                if (f < 0) continue;
                ours.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                submit.Add(renderer.LastFrame.Milliseconds);
                engine.Add(engineMs);
            }
            // Plain: the draws of this moment, replayed.
            plainLoop.Capture();
            // Repeats one captured moment: the scene stands still through these frames, and the
            // next round captures afresh.
            for (int f = -20; f < frames; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                plainLoop.Frame(W, H);
                if (f >= 0) plain.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
        // Samples of all rounds are pooled before taking the median, so one long hitch hardly
        // moves it.
        double mo = Median(ours), mp = Median(plain);
        Console.WriteLine($"render gallery 1280x720, {renderer.LastFrame.DrawCalls} draws, {renderer.LastFrame.ShadowCasters} shadow casters, {rounds}x{frames} frames each");
        Console.WriteLine($"ours   median {mo:0.00} ms  p95 {Percentile(ours, 0.95):0.00} ms");
        Console.WriteLine($"plain  median {mp:0.00} ms  p95 {Percentile(plain, 0.95):0.00} ms");
        // Below 1 the renderer is the faster one: 4 ms against 5 ms prints 0.800.
        Console.WriteLine($"ratio  {mo / mp:0.000} (ours / plain)");
        Console.WriteLine($"ours: CPU time inside Render (before the swap waits for the GPU) median {Median(submit):0.00} ms");
        Console.WriteLine($"engine frame (not timed above) median {Median(engine):0.00} ms");
        // Disposed by hand because unloading needs the live GL context; the using on the renderer
        // would act only on leaving the method, after the window is gone.
        plainLoop.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>Which plain loop: the fair one, or the one the first renderer was measured against.</summary>
    internal enum PlainFloor
    {
        /// <summary>The lit shader as the renderer had it then (frozen in <see cref="FairShaders"/>), a 1024 shadow map read through hardware compares.</summary>
        Fair,
        /// <summary>The older lit shader with twenty hand-filtered shadow reads a pixel and a 2048 shadow map: kept for the history of the figures.</summary>
        Old,
    }

    /// <summary>
    /// The same meshes, matrices and passes, drawn with bare raylib calls and fixed uniforms: every
    /// mesh once per pass, the shadow casters redrawn every frame, nothing cached or merged.
    /// </summary>
    internal sealed unsafe class PlainLoop(SceneRenderer renderer, PlainFloor floor = PlainFloor.Fair) : IDisposable
    {
        /// <summary>
        /// The texel size given to the shader is computed from the map's width, so it follows these
        /// numbers: 1/1024 for the fair map.
        /// </summary>
        private const int FairShadowMapSize = 1024, OldShadowMapSize = 2048;
        /// <summary>
        /// One entry a camera, in drawing order; a null target means the window. Capture rebuilds
        /// the list and Frame only reads it.
        /// </summary>
        private readonly List<(RenderTexture2D? target, Camera3D camera, List<CapturedDraw> draws, bool normals, Raylib_cs.Color clear)> passes = new();
        /// <summary>
        /// Keyed by reference, so two engine textures of equal size still get separate targets.
        /// Entries survive Capture and are reused in later rounds; this class owns them until
        /// Dispose.
        /// </summary>
        private readonly Dictionary<MallowDash.Platform.RenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Field initialisers compile the shaders, so the window must exist before construction.
        /// The lit shader is this object's own with either floor; the normals and depth shaders are
        /// its own only for Fair and are borrowed from the renderer for Old, a split Dispose has to
        /// repeat.
        /// </summary>
        private Material lit = Load(floor == PlainFloor.Fair ? Raylib.LoadShaderFromMemory(FairShaders.LitVertex, FairShaders.LitFragment) : Raylib.LoadShaderFromMemory(Shaders.LitVertex, PlainShaders.LitFragment)),
            normals = Load(floor == PlainFloor.Fair ? Raylib.LoadShaderFromMemory(FairShaders.NormalsVertex, FairShaders.NormalsFragment) : renderer.NormalsShader),
            depth = Load(floor == PlainFloor.Fair ? Raylib.LoadShaderFromMemory(FairShaders.DepthVertex, FairShaders.DepthFragment) : renderer.DepthShader);
        private RenderTexture2D shadow = ShadowTarget(floor);

        public PlainFloor Floor => floor;

        /// <summary>
        /// The fair lit shader declares sampler2DShadow, which gives defined results only on a
        /// depth texture with comparison switched on. The old floor leaves it off, because its
        /// shader filters the depth reads itself.
        /// </summary>
        private static RenderTexture2D ShadowTarget(PlainFloor floor)
        {
            var t = DepthTarget(floor == PlainFloor.Fair ? FairShadowMapSize : OldShadowMapSize);
            if (floor == PlainFloor.Fair) DepthCompare.Enable(t.Depth.Id);
            return t;
        }

        /// <summary>
        /// Assembled by hand because the shadow map must be sampled later: passing false to
        /// LoadTextureDepth asks for a depth texture instead of a renderbuffer, which shaders can't
        /// read. The colour texture completes the framebuffer.
        /// </summary>
        private static RenderTexture2D DepthTarget(int size)
        {
            uint fbo = Rlgl.LoadFramebuffer();
            uint color = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
            uint depthTex = Rlgl.LoadTextureDepth(size, size, false);
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(fbo, depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.DisableFramebuffer();
            return new RenderTexture2D
            {
                Id = fbo,
                Texture = new Texture2D { Id = color, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                Depth = new Texture2D { Id = depthTex, Width = size, Height = size, Mipmaps = 1 },
            };
        }
        private List<CapturedDraw> casters = new();
        private Camera3D lightCamera;
        /// <summary>
        /// Looked up once in Capture, because Frame sets these three inside its draw loop, where a
        /// lookup by name would add to the measured time.
        /// </summary>
        private int effectLoc, unlitLoc, emissionLoc;
        /// <summary>
        /// Null when no camera has a replacement shader; Frame then leaves texture slot 11 alone.
        /// </summary>
        private RenderTexture2D? normalsTarget;

        /// <summary>
        /// Starts from raylib's default material, so the texture maps are valid and only the shader
        /// is swapped.
        /// </summary>
        private static Material Load(Shader s)
        {
            var m = Raylib.LoadMaterialDefault();
            m.Shader = s;
            return m;
        }

        /// <summary>
        /// Takes a snapshot of the scene: cameras, draw lists, light position and the uniforms that
        /// stay fixed between frames. Call it before Frame, which would otherwise find no passes to
        /// draw, and again whenever the scene has moved. It needs a main camera, since both the
        /// casters and the light's box are taken from it.
        /// </summary>
        public void Capture()
        {
            passes.Clear();
            // False sorts before true, so cameras drawing into textures come before those drawing
            // to the window; the normals texture is thus filled before the lit screen pass samples
            // it. Camera depth decides the order within each group.
            var cams = RenderRegistry.cameras.OrderBy(c => c.targetTexture is null).ThenBy(c => c.depth).ToList();
            var main = PCamera.main!;
            casters = renderer.CaptureDraws(main).Where(d => !d.Transparent).ToList();
            // Centres the shadowed square 16 units ahead of the main camera, where the visible
            // scene lies, rather than on the camera itself.
            var f = main.transform.position + main.transform.forward * 16f;
            // The engine's z axis is the reverse of raylib's, hence -f.Z. The camera backs off 60
            // times the light direction: for f = (0, 0, 10) the target is (0, 0, -10) and the
            // position (30, 60, 26). The 60f after the up vector is the height of the orthographic
            // view, not a distance.
            lightCamera = new Camera3D(new Vector3(f.X, f.Y, -f.Z) - new Vector3(-0.5f, -1f, -0.6f) * 60f, new Vector3(f.X, f.Y, -f.Z), Vector3.UnitY, 60f, CameraProjection.Orthographic);
            foreach (var c in cams)
            {
                RenderTexture2D? t = null;
                if (c.targetTexture is { } rt)
                {
                    if (!targets.TryGetValue(rt, out var tex)) targets[rt] = tex = Raylib.LoadRenderTexture(rt.width, rt.height);
                    t = tex;
                }
                passes.Add((t, SceneRenderer.RaylibCamera(c), renderer.CaptureDraws(c), c.replacementShader is not null, new Raylib_cs.Color(200, 230, 250, 255)));
            }
            effectLoc = Raylib.GetShaderLocation(lit.Shader, "effect");
            unlitLoc = Raylib.GetShaderLocation(lit.Shader, "unlit");
            emissionLoc = Raylib.GetShaderLocation(lit.Shader, "emission");
            // One width and one colour serve all effects. In the fair shader, 1.5 is at once the
            // outline's reach in pixels, the depth of the water's foam band and the exponent of
            // the rim.
            Raylib.SetShaderValue(lit.Shader, Raylib.GetShaderLocation(lit.Shader, "effectWidth"), 1.5f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit.Shader, Raylib.GetShaderLocation(lit.Shader, "effectColor"), new Vector4(0.5f, 0.5f, 0.5f, 0.9f), ShaderUniformDataType.Vec4);
            // Must stay the direction the light camera was placed along above, or the shading and
            // the cast shadows would point different ways.
            Set(lit, "sunDir", Vector3.Normalize(new Vector3(-0.5f, -1f, -0.6f)));
            Set(lit, "sunColor", new Vector3(0.68f));
            Set(lit, "ambientSky", new Vector3(0.4f, 0.45f, 0.5f));
            Set(lit, "ambientGround", new Vector3(0.45f, 0.4f, 0.38f));
            Set(lit, "fogColor", new Vector3(0.87f, 0.95f, 0.98f));
            Raylib.SetShaderValue(lit.Shader, Raylib.GetShaderLocation(lit.Shader, "fogRange"), new Vector2(18, 75), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(lit.Shader, Raylib.GetShaderLocation(lit.Shader, "texTransform"), new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(lit.Shader, Raylib.GetShaderLocation(lit.Shader, "screenSize"), new Vector2(1280, 720), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(lit.Shader, Raylib.GetShaderLocation(lit.Shader, "shadowOn"), 1, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(lit.Shader, Raylib.GetShaderLocation(lit.Shader, "normalsOn"), 1, ShaderUniformDataType.Int);
            // The normals shader divides by this range and the lit shader multiplies by it, so the
            // two values have to be equal for depths to come back right.
            Raylib.SetShaderValue(normals.Shader, Raylib.GetShaderLocation(normals.Shader, "normalsFar"), 300f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit.Shader, Raylib.GetShaderLocation(lit.Shader, "normalsFar"), 300f, ShaderUniformDataType.Float);
            // Samplers take a texture slot number, not a texture id: 10 and 11 are the slots Frame
            // binds the shadow map and the normals texture to.
            Raylib.SetShaderValue(lit.Shader, Raylib.GetShaderLocation(lit.Shader, "shadowMap"), 10, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(lit.Shader, Raylib.GetShaderLocation(lit.Shader, "normalsTex"), 11, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(lit.Shader, Raylib.GetShaderLocation(lit.Shader, "shadowTexel"), 1f / shadow.Depth.Width, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit.Shader, Raylib.GetShaderLocation(lit.Shader, "shadowStrength"), 0.6f, ShaderUniformDataType.Float);
            // Rebuilds the light camera's matrix for the lit shader, view first and projection
            // second as raylib multiplies. The limits of -30 to 30 are half of the camera's 60 on
            // a square target; change one and the other must follow, or shadows slide off their
            // casters.
            Raylib.SetShaderValueMatrix(lit.Shader, Raylib.GetShaderLocation(lit.Shader, "lightVP"), Raymath.MatrixMultiply(
                Raymath.MatrixLookAt(lightCamera.Position, lightCamera.Target, lightCamera.Up), Raymath.MatrixOrtho(-30, 30, -30, 30, 0.01, 1000)));
            // The passes are value tuples, so when none is a normals pass the default one comes
            // back and its target is null.
            normalsTarget = passes.FirstOrDefault(p => p.normals).target;
        }

        private static void Set(Material m, string name, Vector3 v) =>
            Raylib.SetShaderValue(m.Shader, Raylib.GetShaderLocation(m.Shader, name), v, ShaderUniformDataType.Vec3);

        public void Frame(int w, int h) => Frame(w, h, null);

        /// <summary>One frame; <paramref name="overlay"/> draws over it before it is presented (the game's UI).</summary>
        public void Frame(int w, int h, Action? overlay)
        {
            Raylib.BeginDrawing();
            // The shadow map comes first because the lit passes below sample it.
            Raylib.BeginTextureMode(shadow);
            // Clearing also resets depth to the farthest value, so texels no caster covers compare
            // as lit.
            Raylib.ClearBackground(Raylib_cs.Color.White);
            Raylib.BeginMode3D(lightCamera);
            foreach (var d in casters) Raylib.DrawMesh(d.Mesh, depth, d.Matrix);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            foreach (var (target, camera, draws, isNormals, clear) in passes)
            {
                if (target is { } t) Raylib.BeginTextureMode(t);
                Raylib.ClearBackground(clear);
                Raylib.BeginMode3D(camera);
                // Alpha holds the low byte of depth in this pass; blending would mix it, and the
                // other channels, with what is already there.
                if (isNormals) Rlgl.DisableColorBlend();
                else
                {
                    Rlgl.ActiveTextureSlot(10);
                    Rlgl.EnableTexture(shadow.Depth.Id);
                    // Bound only for window passes. A pass into a texture might be writing to this
                    // very one, and reading a texture while drawing into it is undefined in
                    // OpenGL.
                    if (normalsTarget is { } n && target is null)
                    {
                        Rlgl.ActiveTextureSlot(11);
                        Rlgl.EnableTexture(n.Texture.Id);
                    }
                    // Goes back to slot 0 so that later texture binds don't replace the map left
                    // in slot 10 or 11.
                    Rlgl.ActiveTextureSlot(0);
                }
                // Starts over in each pass at -1, which no branch of the fair shader tests for, so
                // a first draw with effect 0 still counts as a change and uploads its inputs.
                int effect = -1;
                foreach (var d in draws)
                {
                    if (isNormals) Raylib.DrawMesh(d.Mesh, normals, d.Matrix);
                    else
                    {
                        // The same material inputs as the renderer gives, set whenever they change.
                        if (d.Effect != effect)
                        {
                            effect = d.Effect;
                            Raylib.SetShaderValue(lit.Shader, effectLoc, effect, ShaderUniformDataType.Int);
                            Raylib.SetShaderValue(lit.Shader, unlitLoc, d.Unlit, ShaderUniformDataType.Float);
                            Raylib.SetShaderValue(lit.Shader, emissionLoc, d.Emission, ShaderUniformDataType.Float);
                        }
                        // DrawMesh sends the first map's colour to the shader as colDiffuse, so
                        // this tints the next draw without a uniform call here.
                        lit.Maps[0].Color = d.Color;
                        Raylib.DrawMesh(d.Mesh, lit, d.Matrix);
                    }
                }
                // Blend state is global and outlasts the pass, so it is switched back on before
                // the next pass or the overlay draws.
                Rlgl.EnableColorBlend();
                Raylib.EndMode3D();
                if (target is not null) Raylib.EndTextureMode();
            }
            overlay?.Invoke();
            Raylib.EndDrawing();
        }

        /// <summary>
        /// Mirrors the ownership set up in the fields: with the old floor the normals and depth
        /// shaders belong to the renderer, and unloading them here would break it.
        /// </summary>
        public void Dispose()
        {
            Raylib.UnloadShader(lit.Shader);
            if (floor == PlainFloor.Fair)
            {
                Raylib.UnloadShader(normals.Shader);
                Raylib.UnloadShader(depth.Shader);
            }
            foreach (var t in targets.Values) Raylib.UnloadRenderTexture(t);
            // The shadow target was put together piece by piece through Rlgl, so its framebuffer
            // and textures are released by their ids.
            Rlgl.UnloadFramebuffer(shadow.Id);
            Rlgl.UnloadTexture(shadow.Texture.Id);
            Rlgl.UnloadTexture(shadow.Depth.Id);
        }
    }

    /// <summary>
    /// Returns the first argument that has the name and parses: for frames=300 the text after the
    /// equals sign gives 300. An unparsable value such as frames=abc is passed over, not reported,
    /// and the name is case-sensitive. Zero and negative numbers are accepted as given.
    /// </summary>
    private static int Arg(string[] args, string name, int fallback)
    {
        foreach (var a in args)
            if (a.StartsWith(name + "=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(name.Length + 1), out int v)) return v;
        return fallback;
    }

    private static double Median(List<double> xs) => Percentile(xs, 0.5);

    /// <summary>
    /// Picks an actual sample by nearest rank, without interpolation, from a sorted copy, so the
    /// caller's list keeps its order. For 450 samples, 0.95 * 449 = 426.55 rounds to index 427; the
    /// median's 224.5 rounds to the even 224. An empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> xs, double q)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s[Math.Clamp((int)Math.Round(q * (s.Count - 1)), 0, s.Count - 1)];
    }
}
