/*
 * Builds a demonstration scene wholly in code and animates it with the small behaviours that
 * follow the builder. RegisterScenes hands Build to the scene registry, and Build makes the
 * lights, cameras, ground, props and characters in one pass, ending with BuildFramedDisplay. Solid
 * makes a single mesh object, which compound props then parent and place in local space. After
 * that the behaviours take over: most work out a pose from Time.time, while the normals camera
 * sets itself up once in Start. Components that look up a sibling component or a child need it to
 * be on the object before they first run.
 */
using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Desktop.Rendering;

/// <summary>
/// A scene to look at the renderer with: a few hundred lit primitives in the game's palette on snow
/// by turquoise water (with its shoreline), outlined sweets, a snowball leaving a trail, sparkle
/// fountains and confetti, a framed character drawn into a render texture, and a mallow cycling
/// through its animations. Open it with <c>--scene gallery-render</c>.
/// </summary>
public static class RenderGallery
{
    public const string SceneName = "gallery-render";
    /// <summary>
    /// A layer index, used as a bit in culling masks: the main camera clears bit 8 and the display
    /// camera keeps only bit 8, so each sees what the other does not.
    /// </summary>
    public const int DisplayLayer = 8;

    private static readonly Color[] Palette =
    [
        Color.FromHex("#ff8fab"), Color.FromHex("#ffd166"), Color.FromHex("#7ec8e3"), Color.FromHex("#b9a3ff"),
        Color.FromHex("#8be0a4"), Color.FromHex("#ffb38a"), Color.FromHex("#fff4ec"), Color.FromHex("#f7a8d8"),
    ];

    public static void RegisterScenes() => MallowDash.Platform.Scenes.Register(SceneName, Build);

    /// <summary>Builds the gallery into the scene being built (also used by the benchmark).</summary>
    public static void Build()
    {
        Lighting.settings.SetSky(Color.FromHex("#86c9f0"), Color.FromHex("#dff3fb"));
        Lighting.settings.fogStartDistance = 18f;
        Lighting.settings.fogEndDistance = 75f;

        var sun = new GameObject("Sun");
        sun.transform.rotation = Maths.LookRotation(Vector3.Normalize(new Vector3(-0.5f, -1f, 0.6f)));
        sun.AddComponent<DirectionalLight>();

        var cameraObject = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.transform.position = new Vector3(0f, 6.2f, -8.5f);
        cameraObject.transform.LookAt(new Vector3(0f, 0.6f, 6f));
        var cam = cameraObject.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.cullingMask = ~(1 << DisplayLayer);
        cameraObject.AddComponent<GalleryNormalsCamera>();
        cameraObject.AddComponent<GalleryCameraSway>();

        var snow = new Material("Snow", Color.FromHex("#f1f7fc"));
        var snowLumps = new Material("Snow lumps", Color.FromHex("#e4eef8"));
        var water = new Material("Water", Color.FromHex("#3fd6cf").WithAlpha(0.9f))
        {
            effect = MaterialEffect.Shoreline, effectColor = Color.FromHex("#f2fffd"), effectWidth = 0.6f,
        };
        // The normals camera picks materials by this same tag, so the value decides how the water
        // is treated in that pass.
        water.SetOverrideTag(Material.RenderTypeTag, "Transparent");

        Solid("Snow ground", Mesh.Plane(8), snow, new Vector3(-22f, 0, 20f), new Vector3(5f, 1f, 6f));
        Solid("Water bed", Mesh.Plane(2), new Material("Water bed", Color.FromHex("#1fa5b8")), new Vector3(22f, -1.4f, 20f), new Vector3(4f, 1f, 6f));
        // Set 0.02 below the snow ground so that the two surfaces never lie in the same plane
        // where they meet.
        Solid("Far snow", Mesh.Plane(2), snow, new Vector3(0, -0.02f, 75f), new Vector3(16f, 1f, 5f));
        Solid("Water", Mesh.Plane(8), water, new Vector3(22f, -0.1f, 20f), new Vector3(4f, 1f, 6f));
        // The box reaches from x 2.2 to 3.6, and its top is at -0.6 + 0.55 = -0.05, between the
        // snow at 0 and the water at -0.1, so it forms a low bank that covers the seam.
        Solid("Shore", Mesh.RoundedBox(new Vector3(1f, 1f, 1f), 0.35f), snow, new Vector3(2.9f, -0.6f, 20f), new Vector3(1.4f, 1.1f, 60f));
        // A fixed seed gives the same layout on each build. The lumps and then the sweets draw
        // from this one sequence, so adding or removing a draw among the lumps changes the size of
        // the sweets too.
        var rng = new Random(7);
        for (int i = 0; i < 14; i++)
        {
            var p = new Vector3(Range(rng, -18f, 0f), -0.1f, Range(rng, 4f, 34f));
            float s = Range(rng, 0.8f, 1.6f);
            Solid("Lump", Mesh.Sphere(), snowLumps, p, new Vector3(s * 1.4f, s * 0.45f, s * 1.2f));
        }

        // Rows of sweets: boxes, rounded slabs, balls, drums and capsules in the palette.
        var mats = Palette.Select((c, i) => new Material($"Candy {i}", c)).ToArray();
        // The outline is the sweet's own colour darkened to 55%. Alpha is set after the
        // multiplication, so it ends at 0.9 whatever the scaling did to it.
        var outlined = Palette.Select((c, i) => new Material($"Outlined candy {i}", c)
        {
            effect = MaterialEffect.Outline, effectColor = (c * 0.55f).WithAlpha(0.9f), effectWidth = 1.5f,
        }).ToArray();
        // The order matters: the loop below picks out the cylinder as shapes[2] and the capsule as
        // shapes[3] to give them their own scale and lift.
        Mesh[] shapes = [Mesh.RoundedBox(Vector3.One, 0.18f), Mesh.Sphere(), Mesh.Cylinder(), Mesh.Capsule(), Mesh.Box()];
        int count = 0;
        for (int row = 0; row < 14; row++)
            for (int col = 0; col < 18; col++)
            {
                // Odd rows shift by half a unit so the sweets are staggered. Row 1, column 2 lands
                // at x = -19 + 2.3 + 0.5 = -16.2 and z = 6.5.
                float x = -19f + col * 1.15f + (row % 2) * 0.5f, z = 5f + row * 1.5f;
                if (x > 1.5f) continue;     // leave the shore open
                var shape = shapes[(row * 3 + col) % shapes.Length];
                float s = 0.45f + 0.25f * (float)rng.NextDouble();
                var scale = shape == shapes[3] ? new Vector3(s, s * 0.8f, s) : shape == shapes[2] ? new Vector3(s, s * 1.3f, s) : new Vector3(s);
                // Lifts each shape by half its scaled height so that it stands on y = 0. The
                // capsule counts as two units tall and the rest as one: with s = 0.6 the capsule
                // rises 0.48, the cylinder 0.39 and a ball 0.3. Change a scale above and its lift
                // must follow.
                float lift = shape == shapes[3] ? s * 0.8f : shape == shapes[2] ? s * 0.65f : s * 0.5f;
                // Every fifth diagonal is outlined: row 2, column 3 sums to 5 and takes outlined[8
                // % 8], the first, while row 0, column 1 takes the plain mats[1].
                var m = (row + col) % 5 == 0 ? outlined[(row + col * 2) % outlined.Length] : mats[(row * 5 + col) % mats.Length];
                var go = Solid("Sweet", shape, m, new Vector3(x, lift, z), scale);
                // The yaw is computed from the grid position, not drawn from rng: row 1, column 2
                // gets 37 + 106 = 143 degrees.
                go.transform.rotation = Maths.Euler(0, (row * 37 + col * 53) % 360, 0);
                if ((row + col) % 7 == 0) go.AddComponent<GallerySpin>().speed = 40f + 10f * (col % 4);
                count++;
            }

        // Floating props with the foam band around them.
        var duck = new Material("Duck", Color.FromHex("#ffd166"));
        var ring = new Material("Float ring", Color.FromHex("#ff8fab"));
        for (int i = 0; i < 6; i++)
        {
            // The integer division i / 3 gives the row and i % 3 the column, so prop 4 sits at x =
            // 9.5, z = 8.5.
            var p = new Vector3(6.5f + (i % 3) * 3f, -0.12f, 3.5f + (i / 3) * 5f);
            var prop = Solid(i % 2 == 0 ? "Duck" : "Ring", i % 2 == 0 ? Mesh.Sphere() : MeshBuilder.Torus(0.5f, 0.18f, 20, 10),
                i % 2 == 0 ? duck : ring, p, i % 2 == 0 ? new Vector3(0.8f, 0.6f, 1f) : Vector3.One);
            prop.AddComponent<GalleryBob>().phase = i * 0.9f;
        }

        // Bridge planks over the water: laid in the accent colour.
        var plank = new Material("Plank", Color.FromHex("#ffb38a"));
        // Planks one unit wide at a spacing of 1.02 leave gaps of 0.02, and their tops at 0.08
        // clear the water at -0.1.
        for (int i = 0; i < 8; i++) Solid("Plank", Mesh.RoundedBox(new Vector3(1f, 0.2f, 1f), 0.06f), plank, new Vector3(3.8f + i * 1.02f, -0.02f, 7f), Vector3.One);

        // A snowball rolling round a loop, leaving its pale track.
        var ballRoot = new GameObject("Snowball");
        ballRoot.AddComponent<GalleryOrbit>();
        var ballMat = new Material("Snowball", Color.FromHex("#f4f9ff"));
        var ball = Solid("Ball", MeshBuilder.LumpySphere(0.5f, 0.06f, 3), ballMat, Vector3.Zero, Vector3.One * 0.9f);
        // The ball has to be the root's first child, because GalleryOrbit rolls GetChild(0). The
        // trail sits on the root instead, which travels and turns but does not roll, so its offset
        // stays just above the ground.
        ball.transform.SetParent(ballRoot.transform, false);
        ball.transform.localPosition = new Vector3(0, 0.42f, 0);
        var trail = ballRoot.AddComponent<TrailEffect>();
        trail.alignment = TrailAlignment.Ground;
        trail.offset = new Vector3(0, 0.03f, 0);
        trail.time = 2.2f;
        trail.startWidth = 0.75f;
        trail.endWidth = 0.3f;
        trail.startColor = Color.FromHex("#c6daef").WithAlpha(0.95f);
        trail.endColor = Color.FromHex("#dce8f5").WithAlpha(0f);

        // Sparkle fountain and a confetti burst now and then.
        var fountain = new GameObject("Sparkles");
        fountain.transform.position = new Vector3(-1.2f, 0.2f, 4.2f);
        var sparkles = fountain.AddComponent<ParticleEmitter>();
        sparkles.look = ParticleLook.Sparkle;
        sparkles.rateOverTime = 30f;
        sparkles.minSpeed = 2.5f;
        sparkles.maxSpeed = 4f;
        sparkles.spreadAngle = 25f;
        sparkles.startSize = 0.35f;
        sparkles.endSize = 0.08f;
        sparkles.minLifetime = 0.9f;
        sparkles.maxLifetime = 1.4f;
        var confetti = new GameObject("Confetti");
        confetti.transform.position = new Vector3(1.2f, 1.8f, 2.5f);
        var burst = confetti.AddComponent<ParticleEmitter>();
        burst.look = ParticleLook.Confetti;
        burst.palette = Palette;
        burst.spreadAngle = 60f;
        burst.minSpeed = 3f;
        burst.maxSpeed = 6f;
        burst.startSize = burst.endSize = 0.18f;
        burst.minLifetime = 1.5f;
        burst.maxLifetime = 2.2f;
        burst.drag = 1.2f;
        // No emission rate is set on this emitter here; the burster fires it on a timer through
        // the reference assigned on this line.
        confetti.AddComponent<GalleryBurster>().emitter = burst;

        // The character cycling through its animations, with friends in other accessories.
        var hero = MallowBuilder.Build(new MallowLook("Hero", Color.FromHex("#fff4ec"), Color.FromHex("#ff8fab"), Color.FromHex("#7ec8e3"), MallowAccessory.Scarf));
        hero.transform.position = new Vector3(0f, 0f, 0.8f);
        hero.transform.rotation = Maths.Euler(0, 180, 0);
        hero.transform.localScale = Vector3.One * 1.4f;
        var heroAnimator = hero.AddComponent<Animator>();
        heroAnimator.runtimeAnimatorController = CharacterAnimations.CreateCharacterController();
        // The cycle finds the Animator with GetComponent, so both must be on the same object.
        hero.AddComponent<GalleryAnimationCycle>();
        MallowAccessory[] kinds = [MallowAccessory.Ears, MallowAccessory.Hat, MallowAccessory.Bow, MallowAccessory.Antennae, MallowAccessory.Crown];
        for (int i = 0; i < kinds.Length; i++)
        {
            // The offsets 2, 0 and 3 pick three different palette entries for each friend, the
            // first of them mixed only 35% into white to keep the body pale.
            var friend = MallowBuilder.Build(new MallowLook(kinds[i].ToString(), Color.Lerp(Color.White, Palette[(i + 2) % Palette.Length], 0.35f),
                Palette[i % Palette.Length], Palette[(i + 3) % Palette.Length], kinds[i]));
            // The extra 1.5 from the third friend on widens the gap between x = -2.1 and x = 0.9,
            // which leaves the hero at x = 0 in view.
            friend.transform.position = new Vector3(-3.6f + i * 1.5f + (i > 1 ? 1.5f : 0f), 0f, 2.6f + (i % 2) * 0.5f);
            friend.transform.rotation = Maths.Euler(0, 180 + (i - 2) * 12, 0);
            var a = friend.AddComponent<Animator>();
            a.runtimeAnimatorController = i % 2 == 0 ? CharacterAnimations.CreateShopDisplayController() : CharacterAnimations.CreateCharacterController();
            // Odd friends have the character controller, so the running flag is set on them alone:
            // friend 1 stands and friend 3 runs.
            if (i % 2 == 1) a.SetBool(CharacterAnimations.IsRunning, i == 3);
        }

        // Coins along the way and a candy-cane pendulum.
        var gold = new Material("Coin", Color.FromHex("#ffc93c")) { emission = 0.2f };
        var rim = new Material("Coin rim", Color.FromHex("#e89f1c"));
        for (int i = 0; i < 7; i++)
        {
            var coin = new GameObject("Coin");
            coin.transform.position = new Vector3(-4.5f + i * 0.9f, 0.7f, -2.2f + MathF.Sin(i * 0.8f) * 0.4f);
            var face = Solid("Face", Mesh.Cylinder(24), gold, Vector3.Zero, new Vector3(0.5f, 0.06f, 0.5f));
            face.transform.SetParent(coin.transform, false);
            // The quarter turn stands the flat disc on its edge. It is made on the child so that
            // the parent can spin about the vertical without undoing it.
            face.transform.localRotation = Maths.Euler(90, 0, 0);
            var edge = Solid("Rim", MeshBuilder.Torus(0.27f, 0.04f, 24, 6), rim, Vector3.Zero, Vector3.One);
            edge.transform.SetParent(coin.transform, false);
            edge.transform.localRotation = Maths.Euler(90, 0, 0);
            coin.AddComponent<GallerySpin>().speed = 120f;
            // Every coin turns at the same speed, so these steps of 25 degrees persist and the row
            // turns as a wave.
            coin.transform.rotation = Maths.Euler(0, i * 25, 0);
        }
        var red = new Material("Cane red", Color.FromHex("#ff5d73"));
        var cream = new Material("Cane white", Color.FromHex("#fff8f0"));
        var pivot = new GameObject("Pendulum");
        pivot.transform.position = new Vector3(5.2f, 3.4f, -0.5f);
        pivot.AddComponent<GalleryPendulum>();
        for (int i = 0; i < 6; i++)
        {
            var band = Solid("Cane", Mesh.Cylinder(), i % 2 == 0 ? red : cream, Vector3.Zero, new Vector3(0.16f, 0.42f, 0.16f));
            band.transform.SetParent(pivot.transform, false);
            // Each band is 0.42 tall and is centred half a band below the last one's end, so the
            // six run unbroken from the pivot down to -2.52. The weight, centred at -2.7 with a
            // radius of 0.4, overlaps the last band's end.
            band.transform.localPosition = new Vector3(0, -0.21f - i * 0.42f, 0);
        }
        var weight = Solid("Weight", Mesh.Sphere(), red, Vector3.Zero, Vector3.One * 0.8f);
        weight.transform.SetParent(pivot.transform, false);
        weight.transform.localPosition = new Vector3(0, -2.7f, 0);
        // Stands behind the swing: the weight reaches back to z = -0.1 and the post begins at
        // 0.05, so they do not touch.
        var post = Solid("Post", Mesh.RoundedBox(Vector3.One, 0.2f), cream, new Vector3(5.2f, 1.7f, 0.2f), new Vector3(0.3f, 3.6f, 0.3f));

        BuildFramedDisplay();
    }

    /// <summary>A shop-like view: a mallow on a podium, far away on its own layer, drawn into a render texture shown on a signboard.</summary>
    private static void BuildFramedDisplay()
    {
        // The display's objects and its camera are all placed relative to this point, so they can
        // be moved together.
        var origin = new Vector3(0, 0, 200f);
        var podiumMat = new Material("Podium", Color.FromHex("#b9a3ff"));
        var podium = Solid("Podium", Mesh.Cylinder(32), podiumMat, origin + new Vector3(0, 0.15f, 0), new Vector3(1.6f, 0.3f, 1.6f));
        podium.layer = DisplayLayer;
        var star = MallowBuilder.Build(new MallowLook("Star", Color.FromHex("#fff4ec"), Color.FromHex("#ffd166"), Color.FromHex("#ff8fab"), MallowAccessory.Crown));
        star.transform.position = origin + new Vector3(0, 0.3f, 0);
        star.transform.rotation = Maths.Euler(0, 180, 0);
        // A mallow is built of several objects, and the layer is set on each; a part left on
        // another layer would be missing from the sign's picture.
        foreach (var t in star.GetComponentsInChildren<Transform>(true)) t.gameObject.layer = DisplayLayer;
        star.AddComponent<Animator>().runtimeAnimatorController = CharacterAnimations.CreateShopDisplayController();
        star.AddComponent<GallerySpin>().speed = 25f;

        // The 3:4 shape matches the 2.1 by 2.8 quad that shows it, so the picture is not
        // stretched; change them together.
        var rt = new RenderTexture(360, 480);
        var viewObject = new GameObject("Display camera");
        viewObject.transform.position = origin + new Vector3(0, 1.2f, -3.4f);
        viewObject.transform.LookAt(origin + new Vector3(0, 0.95f, 0));
        var view = viewObject.AddComponent<Camera>();
        view.fieldOfView = 40f;
        view.targetTexture = rt;
        view.clearFlags = CameraClearFlags.SolidColor;
        view.backgroundColor = Color.FromHex("#fde2ec");
        view.cullingMask = 1 << DisplayLayer;
        // A low depth orders this camera ahead of the main one, so that the picture is ready when
        // the sign is drawn.
        view.depth = -5f;

        var frameMat = new Material("Sign frame", Color.FromHex("#ffd166"));
        // Unlit with a white tint shows the texture's colours as they are, rather than lighting an
        // already lit picture again.
        var screenMat = new Material("Sign picture", Color.White) { shading = ShadingKind.Unlit, mainTexture = rt };
        var sign = new GameObject("Signboard");
        sign.transform.position = new Vector3(-5.8f, 2.2f, 5.8f);
        sign.transform.rotation = Maths.Euler(0, -20, 0);
        Solid("Frame", Mesh.RoundedBox(new Vector3(1f, 1f, 1f), 0.1f), frameMat, Vector3.Zero, new Vector3(2.5f, 3.2f, 0.2f)).transform.SetParent(sign.transform, false);
        var pic = Solid("Picture", Mesh.Quad(), screenMat, Vector3.Zero, new Vector3(2.1f, 2.8f, 1f));
        pic.transform.SetParent(sign.transform, false);
        // The frame's front face is at -0.1, so the picture sits 0.01 in front of it and is
        // neither hidden by it nor in the same plane.
        pic.transform.localPosition = new Vector3(0, 0, -0.11f);
        var pole = Solid("Pole", Mesh.Cylinder(), frameMat, Vector3.Zero, new Vector3(0.18f, 1.2f, 0.18f));
        pole.transform.SetParent(sign.transform, false);
        // The pole runs from -1.5 to -2.7, so its top is inside the frame, and with the sign at
        // 2.2 its foot is 0.5 below the ground.
        pole.transform.localPosition = new Vector3(0, -2.1f, 0.05f);
    }

    /// <summary>
    /// Returns an object without a parent, so position and scale are world values at first; callers
    /// that parent it pass a zero position and then place it locally.
    /// </summary>
    private static GameObject Solid(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.localScale = scale;
        MeshRenderer.Attach(go, mesh, material);
        return go;
    }

    /// <summary>
    /// Takes exactly one number from r and maps it linearly: a draw of 0.5 between 0.8 and 1.6
    /// gives 1.2.
    /// </summary>
    private static float Range(Random r, float a, float b) => a + (b - a) * (float)r.NextDouble();
}

/// <summary>Sets up a normals camera under the main camera and publishes its texture, as the game camera does.</summary>
public sealed class GalleryNormalsCamera : Behaviour
{
    protected internal override void Start()
    {
        var main = GetComponent<Camera>()!;
        // Sized from the main camera's pixels so that the normals line up with the main view.
        var rt = new RenderTexture(main.pixelWidth, main.pixelHeight, 24);
        Shader.SetGlobalTexture(SceneRenderer.NormalsTextureName, rt);
        var go = new GameObject("Normals camera");
        var cam = go.AddComponent<Camera>();
        // The copy comes before the target, replacement shader and depth are set, because those
        // are the settings that must differ from the main camera's. Parenting then makes this
        // camera follow the sway.
        cam.CopyFrom(main);
        go.transform.SetParent(transform, true);
        cam.targetTexture = rt;
        cam.SetReplacementShader(Shader.Find(Shader.NormalsName)!, Material.RenderTypeTag);
        cam.depth = main.depth - 1f;
    }
}

/// <summary>
/// Slides the camera up to 1.2 units to either side over about 25 seconds. The offset is added to
/// the position stored in Start, so it does not build up, and the camera is aimed afresh each frame
/// at the point Build chose.
/// </summary>
public sealed class GalleryCameraSway : Behaviour
{
    private Vector3 start;

    protected internal override void Start() => start = transform.position;

    protected internal override void Update()
    {
        transform.position = start + new Vector3(MathF.Sin(Time.time * 0.25f) * 1.2f, 0, 0);
        transform.LookAt(new Vector3(0f, 0.6f, 6f));
    }
}

/// <summary>
/// Sets the angle straight from the time, up to 38 degrees each way with a swing of about 3.5
/// seconds, so frame rate does not affect it. Turning about Z carries the hanging children sideways
/// along X.
/// </summary>
public sealed class GalleryPendulum : Behaviour
{
    protected internal override void Update() => transform.localRotation = Maths.Euler(0, 0, MathF.Sin(Time.time * 1.8f) * 38f);
}

public sealed class GallerySpin : Behaviour
{
    /// <summary>
    /// Degrees per second: the coins' 120 makes a turn in three seconds. The turn is added to the
    /// current rotation, so a starting yaw is kept.
    /// </summary>
    public float speed = 45f;

    protected internal override void Update() => transform.Rotate(new Vector3(0, speed * Time.deltaTime, 0), Space.World);
}

public sealed class GalleryBob : Behaviour
{
    /// <summary>
    /// Radians of offset for the two sine waves, and also the source of a fixed yaw at 40 degrees
    /// per unit: a phase of 1.8 gives 72 degrees.
    /// </summary>
    public float phase;
    private float baseY;

    protected internal override void Start() => baseY = transform.position.Y;

    protected internal override void Update()
    {
        var p = transform.position;
        // Height is measured from the stored baseY so the bob cannot drift, while X and Z are
        // passed through as they stand.
        transform.position = new Vector3(p.X, baseY + MathF.Sin(Time.time * 1.6f + phase) * 0.06f, p.Z);
        transform.rotation = Maths.Euler(MathF.Sin(Time.time * 1.3f + phase) * 6f, phase * 40f, 0);
    }
}

public sealed class GalleryOrbit : Behaviour
{
    protected internal override void Update()
    {
        float t = Time.time * 0.55f;
        var p = new Vector3(-5.2f + MathF.Cos(t) * 2.4f, 0, 1.6f + MathF.Sin(t * 2f) * 1.2f);
        // The same figure-of-eight a little further on; the difference from p gives the heading.
        // Both lines must keep the same formula, or the root will not face along its path.
        var ahead = new Vector3(-5.2f + MathF.Cos(t + 0.05f) * 2.4f, 0, 1.6f + MathF.Sin((t + 0.05f) * 2f) * 1.2f);
        transform.position = p;
        transform.rotation = Maths.LookRotation(ahead - p);
        var ball = transform.childCount > 0 ? transform.GetChild(0) : null;
        ball?.Rotate(new Vector3(Time.deltaTime * 240f, 0, 0), Space.Self);
    }
}

public sealed class GalleryBurster : Behaviour
{
    /// <summary>
    /// Must be assigned by whoever adds this component; while it is null the timer runs on and
    /// nothing is emitted.
    /// </summary>
    public ParticleEmitter? emitter;
    private float next = 0.3f;

    protected internal override void Update()
    {
        if (Time.time < next) return;
        // Counted from now rather than from the last due time, so a long pause leads to one burst
        // and not several.
        next = Time.time + 2.5f;
        emitter?.Emit(60);
    }
}

/// <summary>Walks a character through idle, run, run carrying, jump, win and fail, and round again.</summary>
public sealed class GalleryAnimationCycle : Behaviour
{
    private Animator? animator;
    /// <summary>
    /// Starts at -1 so that the first advance gives step 0; with next at zero, that happens without
    /// a wait.
    /// </summary>
    private int step = -1;
    private float next;

    protected internal override void Start() => animator = GetComponent<Animator>();

    protected internal override void Update()
    {
        if (animator is null || Time.time < next) return;
        // Six steps of 2.4 seconds make a round of 14.4. State carries over between steps:
        // running, set in step 1, lasts through carrying and the jump until step 4 clears it, so
        // the order of the cases matters.
        step = (step + 1) % 6;
        next = Time.time + 2.4f;
        switch (step)
        {
            case 0:
                // A newly made controller begins each round, after the fail that ended the last
                // one.
                animator.runtimeAnimatorController = CharacterAnimations.CreateCharacterController();
                break;
            case 1:
                animator.SetBool(CharacterAnimations.IsRunning, true);
                break;
            case 2:
                animator.SetLayerWeight(CharacterAnimations.CarryLayer, 1f);
                break;
            case 3:
                // The carry layer is faded out before the jump is triggered, so the carrying pose
                // does not stay on over the jump and the steps after it.
                animator.SetLayerWeight(CharacterAnimations.CarryLayer, 0f);
                animator.SetTrigger(CharacterAnimations.Jump);
                break;
            case 4:
                animator.SetBool(CharacterAnimations.IsRunning, false);
                animator.SetTrigger(CharacterAnimations.Win);
                break;
            case 5:
                animator.SetTrigger(CharacterAnimations.Fail);
                break;
        }
    }
}
