/*
 * Draws small scenes with SceneRenderer in a real window and checks the pixels read back, along
 * with the renderer's own counts of draws, merged renderers and shadow casters. A test builds
 * objects inside an EngineHost, steps it so the scene is ready, then calls Frame, which renders
 * once and returns the screen as an image. Two kinds of check recur: Near compares a single pixel
 * with an expected colour, and Differing counts the samples that changed between two pictures.
 * Tests of merging and kept shadows first draw SettleFrames + 2 frames, since still objects are
 * only merged after standing still that long.
 */
using System.Numerics;
using MallowDash.Desktop.Rendering;
using MallowDash.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;
using PCamera = MallowDash.Platform.Camera;
using PColor = MallowDash.Platform.Color;
using PMaterial = MallowDash.Platform.Material;
using PMesh = MallowDash.Platform.Mesh;
using PShader = MallowDash.Platform.Shader;

namespace MallowDash.Desktop.Tests.Rendering;

[Collection(RaylibCollection.Name)]
public class SceneRendererTests : IClassFixture<WindowFixture>
{
    // The fixture holds the window open for the class; the tests only need it to exist.
    public SceneRendererTests(WindowFixture window) => GC.KeepAlive(window);

    private const int W = WindowFixture.Width, H = WindowFixture.Height;

    /// <summary>
    /// Makes the main camera. It keeps the default rotation, looking along +z, until the caller
    /// turns it, and needs a live EngineHost because it creates a GameObject.
    /// </summary>
    private static PCamera Camera(Vector3 position, PColor clear)
    {
        var cam = new GameObject("cam") { tag = PCamera.MainCameraTag }.AddComponent<PCamera>();
        cam.transform.position = position;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = clear;
        return cam;
    }

    /// <summary>
    /// Each call makes a material of its own, so changing one box's material leaves the others
    /// alone. The unlit default puts the hex colour on screen without shading, which lets a test
    /// compare pixels with it directly.
    /// </summary>
    private static GameObject Box(Vector3 p, string hex, ShadingKind shading = ShadingKind.Unlit)
    {
        var g = new GameObject(hex);
        g.transform.position = p;
        MeshRenderer.Attach(g, PMesh.Box(), new PMaterial(hex, PColor.FromHex(hex)) { shading = shading });
        return g;
    }

    /// <summary>Draws one frame and returns the screen (top row first).</summary>
    private static Image Frame(SceneRenderer renderer, Action? after = null)
    {
        // The caller owns the returned image and must unload it: its pixels lie in native memory
        // that the garbage collector does not free.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.White);
        renderer.Render(W, H);
        after?.Invoke();
        // raylib queues its draws, so they are flushed here; otherwise whatever is still queued
        // would be missing from the picture read next.
        Rlgl.DrawRenderBatchActive();
        // Read before EndDrawing, which swaps the buffers; after the swap the back buffer need not
        // hold this frame any more.
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return img;
    }

    /// <summary>
    /// The tolerance applies to each channel on its own, so a colour fails as soon as one channel
    /// is more than 40 away.
    /// </summary>
    private static bool Near(Raylib_cs.Color c, int r, int g, int b, int tolerance = 40) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    [DisplayFact]
    public void Looking_along_plus_z_the_world_shows_plus_x_on_the_right_and_plus_y_on_top()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Screen.width = W;
        Screen.height = H;
        Camera(new Vector3(0, 0, -6), PColor.White);
        Box(new Vector3(2, 0, 0), "#ff0000");
        Box(new Vector3(0, 1.5f, 0), "#0000ff");
        Box(new Vector3(-2, 0, 0), "#00ff00");
        host.Step();
        using var renderer = new SceneRenderer(512);
        var img = Frame(renderer);
        try
        {
            // Pixels sampled where each box must be; a mirrored picture swaps red and green.
            Assert.True(Near(Raylib.GetImageColor(img, W / 2 + 90, H / 2), 255, 0, 0), "red (+x) on the right");
            Assert.True(Near(Raylib.GetImageColor(img, W / 2 - 90, H / 2), 0, 255, 0), "green (-x) on the left");
            Assert.True(Near(Raylib.GetImageColor(img, W / 2, H / 2 - 70), 0, 0, 255), "blue (+y) at the top");
            Assert.True(Near(Raylib.GetImageColor(img, W / 2, H / 2), 255, 255, 255), "nothing in the middle");
            // One draw for each box: on a renderer's first frame nothing has stood still long
            // enough to be merged.
            Assert.Equal(3, renderer.LastFrame.DrawCalls);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [DisplayFact]
    public void A_lit_box_is_brighter_on_its_sunny_side_and_never_black()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var cam = Camera(new Vector3(0, 3, -5), PColor.FromHex("#dff3fb"));
        cam.transform.LookAt(Vector3.Zero);
        var sun = new GameObject("sun");
        // The light points down and leans a little towards +z. The top meets it almost squarely (1
        // / 1.02, about 0.98), while the front, which faces -z, catches only about 0.2 / 1.02 =
        // 0.2, so the two sides must differ clearly.
        sun.transform.rotation = Maths.LookRotation(Vector3.Normalize(new Vector3(0, -1, 0.2f)));
        // With shadows off, the difference between the sides comes from shading alone.
        sun.AddComponent<DirectionalLight>().shadows = false;
        var box = Box(Vector3.Zero, "#ff8fab", ShadingKind.Lit);
        box.transform.localScale = new Vector3(2, 2, 2);
        host.Step();
        using var renderer = new SceneRenderer(512);
        var img = Frame(renderer);
        try
        {
            var top = Raylib.GetImageColor(img, W / 2, H / 2 - 60);
            var front = Raylib.GetImageColor(img, W / 2, H / 2 + 50);
            Assert.True(top.R + top.G + top.B > front.R + front.G + front.B + 30, $"top {top} should be brighter than front {front}");
            Assert.True(front.R > 60 && front.G > 30 && front.B > 30, $"the shaded side stays colourful: {front}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [DisplayFact]
    public void A_camera_with_a_target_texture_draws_into_it_before_the_screen_shows_it()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Camera(new Vector3(0, 0, -6), PColor.White);
        var rt = new MallowDash.Platform.RenderTexture(64, 48);
        var view = new GameObject("view").AddComponent<PCamera>();
        // The second camera and its blue box stand 100 m to the side, out of the main camera's
        // sight, so blue in the middle of the screen can only have come through the texture.
        view.transform.position = new Vector3(100, 0, -3);
        view.targetTexture = rt;
        view.clearFlags = CameraClearFlags.SolidColor;
        view.backgroundColor = PColor.FromHex("#ffd166");
        Box(new Vector3(100, 0, 0), "#0000ff");
        // The screen shows the texture on a quad (unlit), as the gallery's signboard does.
        var sign = new GameObject("sign");
        // 4 by 3 matches the 64 by 48 texture, so the picture on the sign is not stretched.
        sign.transform.localScale = new Vector3(4, 3, 1);
        MeshRenderer.Attach(sign, PMesh.Quad(), new PMaterial("picture", PColor.White) { shading = ShadingKind.Unlit, mainTexture = rt });
        host.Step();
        using var renderer = new SceneRenderer(512);
        Frame(renderer);
        // The second frame is the one judged, and it brings the texture to the two renderings
        // asserted below.
        var img = Frame(renderer);
        try
        {
            Assert.True(rt.renderedFrames >= 2);
            Assert.NotNull(renderer.GetTexture(rt));
            Assert.True(Near(Raylib.GetImageColor(img, W / 2, H / 2), 0, 0, 255), "the box seen through the texture");
            // 255, 209, 102 is #ffd166, the clear colour of the camera that draws into the
            // texture.
            Assert.True(Near(Raylib.GetImageColor(img, W / 2 - 100, H / 2 - 70), 255, 209, 102), "the texture's clear colour around it");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [DisplayFact]
    public void The_normals_replacement_writes_facing_normals_and_depth_that_materials_can_read()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var rt = new MallowDash.Platform.RenderTexture(W, H);
        var cam = Camera(new Vector3(0, 0, -10), PColor.White);
        cam.targetTexture = rt;
        // The far plane is the scale of the stored depth: the decoding below multiplies by the
        // same 100, so the two must change together.
        cam.farClipPlane = 100f;
        // Replacement goes by the RenderType tag, which is why the glass, tagged Transparent
        // below, is left out of this camera's picture.
        cam.SetReplacementShader(PShader.Find(PShader.NormalsName)!, "RenderType");
        PShader.SetGlobalTexture(SceneRenderer.NormalsTextureName, rt);
        var wall = Box(new Vector3(0, 0, 0), "#ff8fab", ShadingKind.Lit);
        wall.transform.localScale = new Vector3(6, 6, 1);
        var glass = Box(new Vector3(3, 0, 0), "#ffffff");
        glass.GetComponent<MeshRenderer>()!.sharedMaterial!.SetOverrideTag("RenderType", "Transparent");
        host.Step();
        using var renderer = new SceneRenderer(512);
        Frame(renderer);
        var tex = renderer.GetTexture(rt)!.Value;
        var img = Raylib.LoadImageFromTexture(tex);
        try
        {
            // Stored bottom-up; the centre is the same either way.
            var c = Raylib.GetImageColor(img, W / 2, H / 2);
            // A normal component from -1 to 1 is stored as 0 to 255, so zero lies near 128 and the
            // range allows 10 either way.
            Assert.InRange(c.R, 118, 138);      // normal x ≈ 0
            Assert.InRange(c.G, 118, 138);      // normal y ≈ 0
            // Depth is a 16-bit share of the far distance, with the high byte in blue and the low
            // byte in alpha. The wall's face at 9.5 m is 0.095 * 65535, about 6226, stored as blue
            // 24 and alpha 82 (24 * 256 + 82), which decodes to 9.5 again.
            float depth = (c.B * 256f + c.A) / 65535f * 100f;
            Assert.InRange(depth, 9.3f, 9.7f);  // the wall's face is 9.5 m in front of the camera
            // The transparent box is left out: behind it the texture shows the far clear value.
            var edge = Raylib.GetImageColor(img, W - 5, 5);
            // Blue at 255 means at least 65280 / 65535 of the far distance, 99.6 m or more, so
            // nothing was drawn at this pixel.
            Assert.Equal(255, edge.B);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [DisplayFact]
    public void The_gallery_renders_lit_and_bright()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Screen.width = W;
        Screen.height = H;
        RenderGallery.RegisterScenes();
        host.LoadScene(RenderGallery.SceneName);
        var sink = Log.Capture();
        try
        {
            using var renderer = new SceneRenderer();
            Image img = default;
            for (int i = 0; i < 30; i++)
            {
                host.Step();
                // Earlier pictures are freed at once and only the thirtieth is kept, after the
                // scene has had time to run and settle.
                if (i < 29) Raylib.UnloadImage(Frame(renderer));
                else img = Frame(renderer);
            }
            long sum = 0;
            int dark = 0;
            for (int y = 0; y < H; y += 4)
                for (int x = 0; x < W; x += 4)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    sum += c.R + c.G + c.B;
                    // Below 90 in total is an average under 30 a channel, which counts as near
                    // black.
                    if (c.R + c.G + c.B < 90) dark++;
                }
            Raylib.UnloadImage(img);
            // The mean of a single channel on the 0 to 255 scale, hence the division by three as
            // well as by the number of samples.
            double mean = sum / (double)(W / 4 * (H / 4) * 3);
            Assert.InRange(mean, 150, 245);
            // One pixel in 16 is sampled, so this allows fewer than one sample in a hundred to be
            // near black.
            Assert.True(dark < W * H / 16 / 100, $"{dark} near-black samples");
            Assert.True(renderer.LastFrame.DrawCalls > 300);
            Assert.True(renderer.LastFrame.ShadowCasters > 100);
            Assert.Empty(sink.Messages(LogLevel.Error));
        }
        finally
        {
            sink.Dispose();
        }
    }
    [DisplayFact]
    public void The_view_drawn_smaller_and_stretched_is_the_same_picture_with_every_mesh_whole()
    {
        // The gallery's meshes go up once and give back their main-memory copies: a mesh that lost its
        // indices would be drawn as scattered triangles, far from the full-size picture.
        using var host = new EngineHost(rethrowExceptions: true);
        Screen.width = W;
        Screen.height = H;
        RenderGallery.RegisterScenes();
        host.LoadScene(RenderGallery.SceneName);
        using var renderer = new SceneRenderer(1024);
        host.Step();
        // Lets the still meshes settle and merge before the full-size picture, so that the two
        // pictures differ in scale and not in how the meshes are drawn.
        for (int i = 0; i < StaticBatches.SettleFrames + 2; i++) Raylib.UnloadImage(Frame(renderer));
        var whole = Frame(renderer);
        renderer.RenderScale = 0.75f;
        Raylib.UnloadImage(Frame(renderer));
        var smaller = Frame(renderer);
        // Too small a scale is raised to the smallest allowed. This is set after both pictures are
        // taken, so it does not touch them.
        renderer.RenderScale = 0.1f;
        Assert.Equal(SceneRenderer.SmallestRenderScale, renderer.RenderScale);
        try
        {
            // The number of samples Differing looks at, every second pixel each way; the limit
            // below is a twelfth of them, about 8 %.
            int samples = (W / 2) * (H / 2);
            int differing = Differing(whole, smaller);
            // Edges move by a pixel and soften; the shapes, colours and shadows stay.
            Assert.True(differing < samples / 12, $"{differing} of {samples} samples differ between the full and the three-quarter view");
            Assert.True(differing > 0, "the smaller view was drawn (its edges are softer)");
        }
        finally
        {
            Raylib.UnloadImage(whole);
            Raylib.UnloadImage(smaller);
        }
    }

    [DisplayFact]
    public void Still_boxes_are_drawn_merged_once_settled_and_the_picture_stays_the_same_and_one_that_moves_leaves()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Screen.width = W;
        Screen.height = H;
        var cam = Camera(new Vector3(0, 2, -9), PColor.White);
        cam.transform.LookAt(new Vector3(0, 0, 0));
        // The twelve boxes share this one material object, which lets them be merged together; a
        // material for each would keep them in separate draws.
        var shared = new PMaterial("cream", PColor.FromHex("#e0c080"));
        var boxes = new List<GameObject>();
        for (int i = 0; i < 12; i++)
        {
            var g = new GameObject("box");
            // Spreads the boxes from x = -3.3 to 3.3 (11 * 0.6 = 6.6 m) at three heights and two
            // depths. With the varied scales below, a wrong position or size in the merged mesh
            // shows in the picture.
            g.transform.position = new Vector3(-3.3f + i * 0.6f, (i % 3) * 0.4f, i % 2);
            g.transform.localScale = new Vector3(0.5f, 0.5f + 0.1f * (i % 4), 0.5f);
            MeshRenderer.Attach(g, PMesh.Box(), shared);
            boxes.Add(g);
        }
        // A thirteenth box with a material of its own: once merged, the cream row takes up to two
        // draws and this one a third.
        Box(new Vector3(0, -1.2f, 0), "#4080ff", ShadingKind.Lit);
        host.Step();
        using var renderer = new SceneRenderer(512);
        // The reference picture is taken with merging off, so each of the 13 boxes is a draw of
        // its own.
        renderer.MergeStillGeometry = false;
        var apart = Frame(renderer);
        int drawsApart = renderer.LastFrame.DrawCalls;
        renderer.MergeStillGeometry = true;
        for (int f = 0; f < StaticBatches.SettleFrames + 2; f++) Raylib.UnloadImage(Frame(renderer));
        var merged = Frame(renderer);
        try
        {
            Assert.Equal(13, drawsApart);
            Assert.Equal(13, renderer.LastMergedRenderers);
            // One merged mesh per material and stretch of the world: the row straddles two stretches.
            Assert.True(renderer.LastFrame.DrawCalls <= 3, $"{renderer.LastFrame.DrawCalls} draws once merged");
            int differing = 0;
            for (int y = 0; y < H; y += 2)
                for (int x = 0; x < W; x += 2)
                {
                    var a = Raylib.GetImageColor(apart, x, y);
                    var b = Raylib.GetImageColor(merged, x, y);
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24) differing++;
                }
            // A quarter of the pixels are sampled and at most one sample in 500 may differ, which
            // leaves room for rounding at edges but not for a missing or shifted box.
            Assert.True(differing < W * H / 4 / 500, $"{differing} samples differ between the merged and the separate picture");

            // A box that moves is drawn on its own again at once, where it now is.
            boxes[0].transform.position += new Vector3(0, 3f, 0);
            Raylib.UnloadImage(Frame(renderer));
            Assert.Equal(12, renderer.LastMergedRenderers);
            // The three merged draws from before, plus one for the box now drawn alone.
            Assert.True(renderer.LastFrame.DrawCalls <= 4);
        }
        finally
        {
            Raylib.UnloadImage(apart);
            Raylib.UnloadImage(merged);
        }
    }

    [DisplayFact]
    public void A_still_box_that_moves_takes_its_shadow_with_it_though_still_shadows_are_kept_between_frames()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Screen.width = W;
        Screen.height = H;
        GroundUnderTheSun(new Vector3(0, 9, -7), 24);
        var caster = Box(new Vector3(-2, 1.5f, 0), "#e0c080", ShadingKind.Lit);
        host.Step();
        using var renderer = new SceneRenderer(512);
        // Never merges, so it keeps no still shadows from earlier frames; its picture shows what
        // the right answer looks like.
        using var fresh = new SceneRenderer(512) { MergeStillGeometry = false };
        // Draws until whatever stands still has been merged, then returns the next picture. It has
        // to run again after the move, because a box that moved must stand still afresh before it
        // is merged.
        Image Settled()
        {
            for (int f = 0; f < StaticBatches.SettleFrames + 2; f++) Raylib.UnloadImage(Frame(renderer));
            return Frame(renderer);
        }
        var before = Settled();
        int redraws = renderer.StillShadowRedraws;
        Raylib.UnloadImage(Frame(renderer));
        caster.transform.position = new Vector3(2, 1.5f, 0);
        var after = Settled();
        // The reference renderer draws for the first time here, after the move, so it has only
        // ever seen the box in its new place.
        var reference = Frame(fresh);
        try
        {
            // The ground and the box, which has settled again at its new place.
            Assert.Equal(2, renderer.LastMergedRenderers);
            Assert.True(renderer.StillShadowRedraws > redraws, "the still shadows were not drawn again after a still box moved");
            // Guards the comparison below: without a visible change, a shadow left at the old
            // place could go unnoticed.
            Assert.True(Differing(before, after) > 200, "the picture did not change when the box moved");
            Assert.True(Differing(after, reference) < 40, $"{Differing(after, reference)} samples differ from a picture drawn without kept shadows");
        }
        finally
        {
            Raylib.UnloadImage(before);
            Raylib.UnloadImage(after);
            Raylib.UnloadImage(reference);
        }
    }

    [DisplayFact]
    public void A_moving_caster_leaves_no_shadow_behind_where_it_was_while_the_still_shadows_are_kept()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Screen.width = W;
        Screen.height = H;
        GroundUnderTheSun(new Vector3(0, 9, -7), 24);
        Box(new Vector3(3, 1f, 2), "#e0c080", ShadingKind.Lit);
        var runner = Box(new Vector3(-4, 1f, 0), "#e0c080", ShadingKind.Lit);
        host.Step();
        using var renderer = new SceneRenderer(512);
        using var fresh = new SceneRenderer(512) { MergeStillGeometry = false };
        // The runner moves every frame, so it is never merged; the ground and the post settle.
        for (int f = 0; f < StaticBatches.SettleFrames + 30; f++)
        {
            runner.transform.position = new Vector3(-4 + f * 0.15f, 1f, 0);
            Raylib.UnloadImage(Frame(renderer));
        }
        // Read once the ground and the post are merged, since their settling may itself cause
        // redraws; from here on only the runner moves.
        int redraws = renderer.StillShadowRedraws;
        // One more step of the same 0.15 m, so the kept picture is drawn in a frame where the
        // runner has just moved and its old shadow would show.
        runner.transform.position += new Vector3(0.15f, 0, 0);
        var kept = Frame(renderer);
        var reference = Frame(fresh);
        try
        {
            Assert.Equal(2, renderer.LastMergedRenderers);
            // The still shadows must be reused in this frame: a moving caster alone must not make
            // them be drawn again.
            Assert.Equal(redraws, renderer.StillShadowRedraws);
            Assert.True(Differing(kept, reference) < 40, $"{Differing(kept, reference)} samples differ from a picture drawn without kept shadows");
        }
        finally
        {
            Raylib.UnloadImage(kept);
            Raylib.UnloadImage(reference);
        }
    }

    /// <summary>A camera at <paramref name="eye"/> looking down at a square grey ground for shadows to fall on.</summary>
    private static void GroundUnderTheSun(Vector3 eye, float groundSize)
    {
        // Makes only the camera and the ground. The tests that call this add no DirectionalLight
        // either, so their shadows come from the light the renderer uses when the scene has none.
        var cam = Camera(eye, PColor.White);
        cam.transform.LookAt(new Vector3(0, 0, 0));
        // The box is 1 m high and centred at -0.5, so its top lies at y = 0 and other heights can
        // be read as heights above the ground.
        var ground = Box(new Vector3(0, -0.5f, 0), "#c0c0c0", ShadingKind.Lit);
        ground.transform.localScale = new Vector3(groundSize, 1, groundSize);
    }

    [DisplayFact]
    public void Moving_casters_go_into_the_shadow_map_as_one_rough_mesh_and_their_shadows_look_the_same()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Screen.width = W;
        Screen.height = H;
        GroundUnderTheSun(new Vector3(0, 6, -6), 12);
        var material = new PMaterial("body", PColor.FromHex("#e0c080"));
        var shapes = new[] { PMesh.Sphere(), PMesh.Capsule(), PMesh.RoundedBox(new Vector3(1f, 0.6f, 1.3f), 0.28f), PMesh.Cylinder() };
        for (int i = 0; i < shapes.Length; i++)
        {
            var g = new GameObject("caster");
            g.transform.position = new Vector3(-2.4f + i * 1.6f, 1.2f, 0.5f);
            g.transform.rotation = Maths.Euler(0, 30f * i, 20f);
            MeshRenderer.Attach(g, shapes[i], material);
        }
        host.Step();
        // Nothing merged: every renderer is drawn as a moving one.
        using var rough = new SceneRenderer(1024) { MergeStillGeometry = false };
        // Differs from the renderer above only in CoarseShadows, so any difference between the two
        // pictures comes from the rough caster meshes.
        using var full = new SceneRenderer(1024) { MergeStillGeometry = false, CoarseShadows = false };
        var a = Frame(rough);
        int roughCasters = rough.LastFrame.ShadowCasters;
        var b = Frame(full);
        using var none = new SceneRenderer(1024) { MergeStillGeometry = false, Shadows = false };
        var unshadowed = Frame(none);
        try
        {
            // The count takes in the ground too: all five casters go in as one mesh, against five
            // separate ones (four shapes and the ground) in the full renderer.
            Assert.Equal(1, roughCasters);
            Assert.Equal(shapes.Length + 1, full.LastFrame.ShadowCasters);
            // Only the soft edges move a little: far less than the shadows themselves change the picture.
            int shadowed = Differing(b, unshadowed), rougher = Differing(a, b);
            Assert.True(shadowed > 300, "the casters left no shadows to compare");
            // A relative limit: if shadows change 600 samples, the rough meshes may change fewer
            // than 200. The check above keeps it from passing or failing on almost no shadow at
            // all.
            Assert.True(rougher * 3 < shadowed, $"{rougher} samples differ between the rough and the full shadows, {shadowed} with and without shadows");
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
            Raylib.UnloadImage(unshadowed);
        }
    }

    [DisplayFact]
    public void A_moving_part_too_small_for_the_shadow_map_is_left_out_of_it_and_the_picture_stays_the_same()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Screen.width = W;
        Screen.height = H;
        GroundUnderTheSun(new Vector3(0, 6, -6), 12);
        Box(new Vector3(-1, 1f, 0), "#e0c080", ShadingKind.Lit);
        // Under half a texel across in a 512 map covering 60 m: smaller than anything the filter shows.
        var speck = Box(new Vector3(1, 0.3f, 0), "#e0c080", ShadingKind.Lit);
        // 60 m over 512 texels is about 0.117 m a texel, so a side of 0.04 m covers about a third
        // of one. A larger speck, or a finer map, could bring it back among the casters.
        speck.transform.localScale = new Vector3(0.04f, 0.04f, 0.04f);
        host.Step();
        // Drawn one by one, so that each caster shows in the count.
        using var renderer = new SceneRenderer(512) { MergeStillGeometry = false, CoarseShadows = false };
        var skipping = Frame(renderer);
        // Kept now, because LastFrame describes the second picture once that has been drawn.
        int castersSkipping = renderer.LastFrame.ShadowCasters;
        renderer.SkipTinyCasters = false;
        var all = Frame(renderer);
        try
        {
            // The speck is the only caster that skipping leaves out; the box and the ground are
            // counted both times.
            Assert.Equal(castersSkipping + 1, renderer.LastFrame.ShadowCasters);
            Assert.True(Differing(skipping, all) < 10, $"{Differing(skipping, all)} samples differ with the speck's shadow left out");
        }
        finally
        {
            Raylib.UnloadImage(skipping);
            Raylib.UnloadImage(all);
        }
    }

    /// <summary>
    /// Counts the samples, every second pixel each way, whose red, green and blue differences add
    /// up to more than 24: 8 in each channel is still equal, 9 + 8 + 8 is not. Alpha is ignored.
    /// Both images must be at least W by H, as those from Frame are.
    /// </summary>
    private static int Differing(Image a, Image b)
    {
        int differing = 0;
        for (int y = 0; y < H; y += 2)
            for (int x = 0; x < W; x += 2)
            {
                var p = Raylib.GetImageColor(a, x, y);
                var q = Raylib.GetImageColor(b, x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24) differing++;
            }
        return differing;
    }
}
