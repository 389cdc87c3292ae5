
namespace MallowDash.Content.GameScene;

/// <summary>
/// Builds the "Game" scene: an entry per level side by side (inactive, each built when it is played), the sun, the game camera with its two
/// rigs and the celebration burst, the intro cutscene of the level about to be played, the HUD, the
/// touch rig and the panels, the sound manager, and the <see cref="GameManager"/> wired to all of it.
/// </summary>
public static class GameSceneBuilder
{
    public const string SceneName = "Game";

    /// <summary>Where the follow rig keeps the camera from the character on the bridge race (world axes).</summary>
    public static readonly Vector3 FollowOffset = new(0f, 7.2f, -6.2f);

    /// <summary>
    /// The follow rig keeps one heading, aimed at the snow just behind the character: the character
    /// sits in the upper middle of the picture, the way ahead above it, and the stick's corner of the
    /// screen below stays clear of it.
    /// </summary>
    public static readonly Vector3 LookAhead = new(0f, 0f, -1.6f);

    /// <summary>Vertical field of view of the game camera, degrees.</summary>
    public const float FieldOfView = 62f;

    /// <summary>
    /// The short-path camera rides high and close behind, looking down at the character, so that a
    /// full stack on its back stays below the line to its head and the next gap shows beyond it.
    /// </summary>
    public const float ThirdPersonHeight = 6.6f;
    public const float ThirdPersonDistance = 5.4f;

    /// <summary>The follow rig's fixed heading.</summary>
    public static Quaternion FollowRotation => Maths.LookRotation(Vector3.Normalize(LookAhead - FollowOffset), Vector3.UnitY);

    public sealed record Parts(GameManager manager, IReadOnlyList<Level> levels, Camera camera, CameraController rig, Cutscene intro, GameScreens.Parts screens);

    /// <summary>Builds the scene from the levels; <paramref name="levels"/> must hold at least one.</summary>
    public static Parts Build(IReadOnlyList<LevelDefinition> levels, LevelKit? kit = null)
    {
        kit ??= LevelKit.Current;

        var world = new GameObject("Levels");
        var built = new List<Level>();
        for (int i = 0; i < levels.Count; i++) built.Add(LevelBuilder.Entry(levels[i], i, world.transform, kit));

        var sun = new GameObject("Sun");
        sun.transform.rotation = Maths.LookRotation(Vector3.Normalize(new Vector3(-0.45f, -1f, 0.6f)), Vector3.UnitY);
        var light = sun.AddComponent<DirectionalLight>();
        light.intensity = 0.95f;
        light.shadowStrength = 0.35f;
        light.shadowDistance = 22f; // the steep race cameras see about this far: a denser shadow map where it shows

        int playing = UserData.PlayableLevel(built.Count);
        var layout = built[playing].GetComponent<LevelLayoutInfo>()!.Layout;
        kit.ApplySky(layout.Theme);
        SoundRig.Create(GameSounds.ThemeMusic(layout.Theme));
        PreparePieces(levels[playing]);

        var (camera, rig) = BuildCamera(layout);
        var intro = BuildIntro(camera, layout);
        var screens = GameScreens.Build();
        screens.ShowPiecesIn(ThemeCatalog.Palette(layout.Theme).Piece, ThemeCatalog.Palette(layout.Theme).Accent);
        BuildJuice(camera, screens);

        var managerObject = new GameObject("Game Manager");
        var manager = managerObject.AddComponent<GameManager>();
        manager.levels = built;
        manager.cameraController = rig;
        manager.cutscene = intro;
        manager.successSound = GameSounds.Success;
        manager.failSound = GameSounds.Fail;
        screens.ApplyTo(manager);
        KeepRecords(manager, screens, levels[playing]);
        return new Parts(manager, built, camera, rig, intro, screens);
    }

    /// <summary>The race's clock, the player's records and the ghost of their best run of this level.</summary>
    private static void KeepRecords(GameManager manager, GameScreens.Parts screens, LevelDefinition level)
    {
        var keeper = manager.gameObject.AddComponent<RaceRecordKeeper>();
        keeper.manager = manager;
        keeper.stars = screens.winPanel.GetComponent<RaceResultStars>();
        keeper.standings = keeper.stars?.standings;
        keeper.levelFingerprint = GhostModel.Fingerprint(level);
        keeper.ghost = GhostModel.Build(UserData.SelectedPlayerIndex);
        foreach (var label in screens.winPanel.GetComponentsInChildren<BestTimeLabel>(includeInactive: true)) label.keeper = keeper;
    }

    /// <summary>
    /// Every piece of the level may end up carried, and each the player carries may become a ground
    /// cube: built now, at the level's start, so that taking and laying them during the race builds nothing.
    /// </summary>
    private static void PreparePieces(LevelDefinition level)
    {
        int perLane = level.Path.Gaps.Sum(g => g.Pieces);
        PieceModels.CarriedPiece.Prepare(perLane * LevelGeometry.LaneCount(level));
        PieceModels.GroundCube.Prepare(perLane + 4);
    }

    /// <summary>
    /// The camera sits on its own object, so it keeps drawing while the rig's object is off during the
    /// intro; once the rig is on, the camera takes the rig's pose after the rig has moved.
    /// </summary>
    private static (Camera camera, CameraController rig) BuildCamera(LevelLayout layout)
    {
        var cameraObject = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = FieldOfView;
        camera.farClipPlane = 260f;
        cameraObject.AddComponent<CameraDepthTextureMode>().depthTextureMode = DepthTextureMode.DepthNormals;
        // With reduced motion the camera starts where the race camera will be: no sweep over the course.
        var start = CameraShake.ReducedMotion ? (layout.SpawnPoint + FollowOffset, FollowRotation) : IntroStart(layout);
        cameraObject.transform.SetPositionAndRotation(start.Item1, start.Item2);

        // Off until the intro ends: the manager gives it the character first, and it wires itself then.
        var rigObject = new GameObject("Camera Rig");
        rigObject.SetActive(false);
        var rig = rigObject.AddComponent<CameraController>();
        rig.FollowerCamera.offset = FollowOffset;
        rig.FollowerCamera.MoveSpeed = 14f;
        rig.FollowerCamera.lookAtTarget = false;
        rig.FollowerCamera.followRotation = false;
        rig.ThirdPersonCamera.Distance = ThirdPersonDistance;
        rig.ThirdPersonCamera.Height = ThirdPersonHeight;
        rig.ThirdPersonCamera.HeightDamping = 3f;
        rig.ThirdPersonCamera.RotationDamping = 3f;
        rig.ThirdPersonCamera.MoveSpeed = 30f;
        var spawn = layout.SpawnPoint;
        rigObject.transform.SetPositionAndRotation(spawn + FollowOffset, FollowRotation);

        var particles = new GameObject("Success Particles");
        particles.transform.SetParent(rigObject.transform, worldPositionStays: false);
        particles.transform.localPosition = new Vector3(0f, -2f, 5f);
        var burst = particles.AddComponent<ParticleEmitter>();
        burst.look = ParticleLook.Confetti;
        burst.burstOnEnable = 140;
        burst.minSpeed = 5f;
        burst.maxSpeed = 10f;
        burst.spreadAngle = 50f;
        burst.gravity = new Vector3(0f, -7f, 0f);
        burst.minLifetime = 1.4f;
        burst.maxLifetime = 2.4f;
        burst.startSize = 0.22f;
        burst.endSize = 0.12f;
        burst.emitRadius = 1.5f;
        burst.palette = UiKit.ConfettiPalette;
        rig.SuccessParticles = particles;

        var mount = cameraObject.AddComponent<CameraMount>();
        mount.rig = rigObject.transform;
        return (camera, rig);
    }

    /// <summary>The race's feedback: pooled bursts in the world, coins that fly to the counter, the camera's shake.</summary>
    private static RaceJuice BuildJuice(Camera camera, GameScreens.Parts screens)
    {
        var go = new GameObject("Race Juice");
        var juice = go.AddComponent<RaceJuice>();
        juice.sparkle = Burst(go.transform, "Coin Sparkle", ParticleLook.Sparkle, [Color.FromHex("#ffd447"), Color.FromHex("#fff3b0"), Color.White], 3f, 0.35f);
        juice.puff = Burst(go.transform, "Puff", ParticleLook.Dot, [Color.FromHex("#ffffff"), Color.FromHex("#e6efff")], 2f, 0.4f);
        juice.splash = Burst(go.transform, "Splash", ParticleLook.Dot, [Color.FromHex("#bff6f2"), Color.FromHex("#ffffff"), Color.FromHex("#7fe3dc")], 6f, 0.45f);
        juice.splash.spreadAngle = 30f;
        juice.splash.gravity = new Vector3(0f, -18f, 0f);
        juice.shake = camera.gameObject.AddComponent<CameraShake>();
        juice.hopSound = GameSounds.Hop;
        juice.hitSound = GameSounds.Hit;
        juice.splashSound = GameSounds.Splash;

        var flyLayer = screens.coins.pill.transform.parent!;
        var flying = new RectTransform[6];
        for (int i = 0; i < flying.Length; i++)
        {
            var coin = UiKit.IconImage(flyLayer, Icon.Coin, 90f);
            coin.name = "Flying Coin";
            flying[i] = coin.rectTransform;
        }
        juice.flyingCoins = flying;
        juice.coinCounter = screens.coins.pill;
        return juice;
    }

    private static ParticleEmitter Burst(Transform parent, string name, ParticleLook look, Color[] palette, float speed, float life)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var e = go.AddComponent<ParticleEmitter>();
        e.look = look;
        e.palette = palette;
        e.isEmitting = false;
        e.spreadAngle = 70f;
        e.minSpeed = speed * 0.4f;
        e.maxSpeed = speed;
        e.gravity = new Vector3(0f, -6f, 0f);
        e.drag = 2f;
        e.minLifetime = life * 0.6f;
        e.maxLifetime = life;
        e.startSize = 0.3f;
        e.endSize = 0.08f;
        e.emitRadius = 0.2f;
        e.maxParticles = 128;
        return e;
    }

    /// <summary>The intro begins high over the finish, looking back along the whole course.</summary>
    private static (Vector3 position, Quaternion rotation) IntroStart(LevelLayout layout)
    {
        var from = layout.FinishPosition + new Vector3(6f, 16f, 12f);
        var at = Vector3.Lerp(layout.PathStart, layout.FinishPosition, 0.35f);
        return (from, Maths.LookRotation(Vector3.Normalize(at - from), Vector3.UnitY));
    }

    /// <summary>
    /// A short sweep: from over the finish down the path to above the bridge, then round to the follow
    /// rig's place behind the character, looking at it, where the rig takes over without a jump.
    /// </summary>
    private static Cutscene BuildIntro(Camera camera, LevelLayout layout)
    {
        var go = new GameObject("Intro");
        var intro = go.AddComponent<Cutscene>();
        intro.Camera = camera;
        if (CameraShake.ReducedMotion)
        {
            // A still look at the start instead of the sweep: the camera already stands there.
            intro.AddClip(new CutsceneClip
            {
                TargetPosition = layout.SpawnPoint + FollowOffset,
                TargetRotation = FollowRotation,
                MoveFunctionType = EasingType.Linear,
                RotateFunctionType = EasingType.Linear,
                ArriveTime = 0.1f,
                StayTime = 1f,
            });
            return intro;
        }
        var bridgeView = Vector3.Lerp(layout.BridgeStart, layout.BridgeEnd, 0.5f) + new Vector3(7f, 9f, 2f);
        intro.AddClip(new CutsceneClip
        {
            TargetPosition = bridgeView,
            TargetRotation = Maths.LookRotation(Vector3.Normalize(layout.BridgeStart - bridgeView), Vector3.UnitY),
            MoveFunctionType = EasingType.EaseInOutSine,
            RotateFunctionType = EasingType.EaseInOutSine,
            ArriveTime = 1.8f,
            StayTime = 0.15f,
        });
        intro.AddClip(new CutsceneClip
        {
            TargetPosition = layout.SpawnPoint + FollowOffset,
            TargetRotation = FollowRotation,
            MoveFunctionType = EasingType.EaseInOutCubic,
            RotateFunctionType = EasingType.EaseOutCubic,
            ArriveTime = 1.6f,
            StayTime = 0.35f,
        });
        return intro;
    }
}

/// <summary>Puts the camera at its rig's pose after the rigs have moved, while the rig is switched on.</summary>
[ExecutionOrder(ContentOrder.CameraMount)]
public sealed class CameraMount : Behaviour
{
    public Transform? rig;

    protected override void LateUpdate()
    {
        var r = rig;
        if (r is null || r.IsDestroyed || !r.gameObject.activeInHierarchy) return;
        transform.SetPositionAndRotation(r.position, r.rotation);
    }
}
