using MallowDash.Content.Levels;
using MallowDash.Content.Screens;

namespace MallowDash.Content.GameScene;

/// <summary>
/// The game scene: every level side by side (all inactive), the level flow controller, the camera
/// with its two rigs and the celebration confetti, the intro cutscene, the HUD, the touch rig and the
/// panels. When the level files do not load, the scene shows what is wrong with them instead.
/// </summary>
public static class GameSceneBuilder
{
    public const string SceneName = "Game";

    // The bridge race is steered with a world-aligned stick, so its camera keeps its heading and
    // looks down the lane from high behind; the short path turns the camera with the character.
    private static readonly Vector3 FollowOffset = new(0f, 9f, -8.5f);

    public static void Build()
    {
        var library = LevelLibrary.Load();
        if (!library.IsValid)
        {
            Log.Error($"The levels could not be loaded:{Environment.NewLine}{library.ErrorReport()}");
            ErrorScreen.Build("The levels could not be loaded", library.ErrorReport());
            return;
        }

        SoundRig.Build();
        var levelsRoot = new GameObject("Levels");
        var levels = new List<Level>();
        for (int i = 0; i < library.Levels.Count; i++)
            levels.Add(LevelBuilder.Build(library.Levels[i], i, levelsRoot.transform));

        // The level flow falls back to the first level when the stored number is out of range; the
        // camera and the intro are placed for the same level.
        int current = UserData.LevelNumber is var n && n >= 0 && n < levels.Count ? n : 0;
        var spawn = levels[current].StartPoint.SpawnPoints[0];
        var layout = LevelLayout.From(library.Levels[current], current, spawn.position.Y);

        var light = new GameObject("Sun");
        light.transform.rotation = Maths.Euler(50f, -35f, 0f);
        light.AddComponent<DirectionalLight>();

        var cameraRig = BuildCameraRig(spawn);
        var intro = BuildIntro(layout, spawn);

        var manager = new GameObject("Game Manager").AddComponent<GameManager>();
        manager.levels = levels;
        manager.cameraController = cameraRig;
        manager.cutscene = intro;
        manager.successSound = GameSounds.Success;
        manager.failSound = GameSounds.Fail;

        var screens = GameScreens.Build();
        screens.ApplyTo(manager);
    }

    /// <summary>The game camera, inactive until the intro ends (the level flow switches it on).</summary>
    private static CameraController BuildCameraRig(Transform spawn)
    {
        var go = new GameObject("Camera Rig");
        go.SetActive(false);
        go.transform.position = spawn.position + FollowOffset;
        go.transform.LookAt(spawn.position + new Vector3(0f, 0f, 4f));
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        camera.depth = 0f;
        go.AddComponent<CameraDepthTextureMode>();

        var controller = go.AddComponent<CameraController>();
        controller.FollowerCamera.offset = FollowOffset;
        controller.FollowerCamera.followRotation = false;
        controller.FollowerCamera.lookAtTarget = false;
        controller.FollowerCamera.MoveSpeed = 14f;
        controller.ThirdPersonCamera.Distance = 7f;
        controller.ThirdPersonCamera.Height = 5.5f;
        controller.ThirdPersonCamera.HeightDamping = 3f;
        controller.ThirdPersonCamera.RotationDamping = 4f;
        controller.ThirdPersonCamera.MoveSpeed = 30f;

        var confetti = new GameObject("Confetti");
        confetti.transform.SetParent(go.transform, worldPositionStays: false);
        confetti.transform.localPosition = new Vector3(0f, 2.5f, 6f);
        var burst = confetti.AddComponent<ParticleEmitter>();
        burst.look = ParticleLook.Confetti;
        burst.palette = [Color.FromHex("#ff7eb6"), Color.FromHex("#7ee0ff"), Color.FromHex("#ffe066"), Color.FromHex("#9bf59b"), Color.FromHex("#c9a7ff")];
        burst.rateOverTime = 60f;
        burst.burstOnEnable = 120;
        burst.spreadAngle = 70f;
        burst.minSpeed = 3f;
        burst.maxSpeed = 7f;
        burst.gravity = new Vector3(0f, -4f, 0f);
        burst.minLifetime = 1.5f;
        burst.maxLifetime = 2.5f;
        burst.startSize = 0.18f;
        burst.endSize = 0.12f;
        controller.SuccessParticles = confetti;
        return controller;
    }

    /// <summary>
    /// A short sweep: from high above the finish gate back along the lane, ending where the game camera
    /// starts, so the handover at the end of the intro is seamless.
    /// </summary>
    private static Cutscene BuildIntro(LevelLayout layout, Transform spawn)
    {
        var go = new GameObject("Intro");
        var cameraObject = new GameObject("Intro Camera");
        cameraObject.transform.SetParent(go.transform, worldPositionStays: false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        camera.depth = 1f;

        var overFinish = layout.FinishPosition + new Vector3(0f, 14f, -10f);
        cameraObject.transform.position = overFinish;
        cameraObject.transform.LookAt(layout.FinishPosition);

        var cutscene = go.AddComponent<Cutscene>();
        cutscene.Camera = camera;
        var overBridge = (layout.BridgeStart + layout.BridgeEnd) * 0.5f;
        cutscene.AddClip(Clip(overBridge + new Vector3(0f, 12f, -6f), layout.BridgeStart, arrive: 1.6f, stay: 0.2f));
        var gameCamera = spawn.position + FollowOffset;
        cutscene.AddClip(Clip(gameCamera, spawn.position + new Vector3(0f, 0f, 4f), arrive: 1.4f, stay: 0.3f));
        return cutscene;
    }

    private static CutsceneClip Clip(Vector3 position, Vector3 lookAt, float arrive, float stay) => new()
    {
        TargetPosition = position,
        TargetRotation = Maths.LookRotation(lookAt - position),
        MoveFunctionType = EasingType.EaseInOutCubic,
        RotateFunctionType = EasingType.EaseInOutCubic,
        ArriveTime = arrive,
        StayTime = stay,
    };
}
