/*
 * Tests two components that sit beside a camera: one copies a depth texture mode onto it, the
 * other adds a child camera that renders normals into a screen-sized texture. The first is checked
 * as soon as the objects are built, the second after one frame has run. The normals tests get
 * their camera from the MainCamera helper, with or without a shader. Screen size and log capture
 * outlive a test, so finally blocks restore them.
 */
namespace MallowDash.Game.Tests.Cameras;

public class CameraTexturesTests
{
    [Theory]
    [InlineData(DepthTextureMode.None)]
    [InlineData(DepthTextureMode.Depth)]
    [InlineData(DepthTextureMode.Depth | DepthTextureMode.DepthNormals)]
    public void The_depth_texture_mode_reaches_the_camera_when_its_object_is_created(DepthTextureMode mode)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Camera camera = null!;
        EngineHost.Build(() =>
        {
            var go = new GameObject("Game camera");
            camera = go.AddComponent<Camera>();
            // A mode that none of the cases uses, so a match below proves the component wrote it,
            // even for None.
            camera.depthTextureMode = DepthTextureMode.MotionVectors;
            go.AddComponent<CameraDepthTextureMode>().depthTextureMode = mode;
        });
        // No frame has been stepped: the mode must be on the camera once Build returns.
        Assert.Equal(mode, camera.depthTextureMode);
    }

    private static Camera MainCamera(Shader? normalsShader, out NormalsReplacementShader normals)
    {
        Camera camera = null!;
        // A lambda cannot capture an out parameter, so the component goes through a local and is
        // copied out afterwards.
        NormalsReplacementShader component = null!;
        EngineHost.Build(() =>
        {
            // The layer, field of view and depth are distinctive values that the test looks for on
            // the child camera; the tag is the one thing it must not take over.
            var go = new GameObject("Game camera") { tag = Camera.MainCameraTag, layer = 3 };
            go.transform.SetPositionAndRotation(new Vector3(0f, 6f, -8f), Maths.Euler(30f, 0f, 0f));
            camera = go.AddComponent<Camera>();
            camera.fieldOfView = 50f;
            camera.depth = 2f;
            component = go.AddComponent<NormalsReplacementShader>();
            component.normalsShader = normalsShader;
        });
        normals = component;
        return camera;
    }

    [Fact]
    public void The_normals_pass_draws_a_screen_sized_texture_just_before_the_main_camera_and_moves_with_it()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // Set before the first frame, because the texture takes its size when the component
        // starts.
        Screen.width = 720;
        Screen.height = 1280;
        try
        {
            var shader = Shader.Find(Shader.NormalsName)!;
            var main = MainCamera(shader, out var normals);
            host.Step(1);

            var texture = normals.RenderTexture!;
            Assert.Equal((720, 1280, 24), (texture.width, texture.height, texture.depth));
            Assert.Same(texture, Shader.GetGlobalTexture("_CameraNormalsTexture"));

            var child = main.transform.Find("Normals camera");
            Assert.NotNull(child);
            var camera = child.GetComponent<Camera>()!;
            Assert.Same(normals.NormalsCamera, camera);
            Assert.Same(texture, camera.targetTexture);
            Assert.Same(shader, camera.replacementShader);
            Assert.Equal("RenderType", camera.replacementTag);
            // The main camera's depth of 2 less 1; cameras with lower depth draw first, so the
            // texture is ready when the main camera needs it.
            Assert.Equal(1f, camera.depth);
            Assert.Equal(50f, camera.fieldOfView);
            Assert.Equal(3, child.gameObject.layer);
            // A second camera with the main tag could be returned by Camera.main in place of the
            // real one.
            Assert.NotEqual(Camera.MainCameraTag, child.gameObject.tag);
            Assert.Same(main, Camera.main);

            main.transform.position = new Vector3(4f, 6f, 2f);
            // No frame runs between the move and this check, so the child follows through its
            // parent and not through an update.
            Assert.True(Vector3.Distance(main.transform.position, child.position) < 1e-5f);
            Assert.True(Maths.Angle(main.transform.rotation, child.rotation) < 0.01f);

            // Made once at start: a later window size does not change it.
            Screen.width = 1080;
            host.Step(3);
            Assert.Equal(720, normals.RenderTexture!.width);
            // Exactly one extra camera, inactive ones included, so later frames have not made
            // another.
            Assert.Single(main.GetComponentsInChildren<Camera>(includeInactive: true), c => c != main);
        }
        finally
        {
            // The screen size is static and would otherwise leak into other tests.
            Screen.width = 1080;
            Screen.height = 1920;
        }
    }

    [Fact]
    public void Without_a_normals_shader_it_logs_an_error_and_adds_no_second_camera()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var sink = Log.Capture();
        try
        {
            var main = MainCamera(null, out _);
            host.Step(1);
            Assert.Equal(1, sink.Count("NormalsReplacementShader: normalsShader is not set; the normals camera is not created.", LogLevel.Error));
            Assert.Equal(0, main.transform.childCount);
        }
        finally
        {
            sink.Dispose();
        }
    }
}
