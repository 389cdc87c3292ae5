namespace MallowDash.Content.Characters;

/// <summary>One playable character: its shop entry (identifier, price) and its look.</summary>
public sealed record PlayableCharacter(string UID, int Price, CharacterDesign Design)
{
    public string Name => Design.Name;
}

/// <summary>
/// The playable mallows, in shop order, and their character templates.
/// <para>
/// A template's pivot is 0.9 m above the feet, in the middle of an upright capsule 1.8 m tall and
/// 0.4 m in radius: standing, the 1 m ground ray reaches 0.1 m into the floor, and a ground cube
/// laid 1.18 m below the pivot has its top (0.28 m above its centre) exactly at the feet. The body
/// keeps its rotations frozen; its mass of 1.4 turns the default jump impulse of 8 into a hop of
/// about 1.7 m. Characters start in the bridge race, so a freshly placed one can be steered even
/// where no state zone covers the spawn point.
/// </para>
/// </summary>
public static class CharacterRoster
{
    /// <summary>Distance from a character's feet up to its pivot (the body's centre).</summary>
    public const float PivotHeight = 0.9f;

    public const float CapsuleRadius = 0.4f;
    public const float CapsuleHeight = 1.8f;
    public const float BodyMass = 1.4f;

    /// <summary>
    /// The brick-and-gap ray reaches 0.3 m below the feet: a character bumped a hand's breadth up
    /// where two bricks meet, and held there by friction against the next brick's wall, must still
    /// find the brick under it and pay, or it stands on the bridge for good. It stays well above the
    /// water in the gaps.
    /// </summary>
    public const float SpawnRayDistance = 1.2f;

    /// <summary>A full snowball (scale 6) has a radius of about 0.9 m: big, with the character still in view.</summary>
    public const float SnowballBaseRadius = 0.15f;

    /// <summary>Where the stack of carried pieces starts: low on the back, so the stack grows up past the shoulders only when it is tall.</summary>
    public static readonly Vector3 StackAnchorPosition = new(0f, -0.4f, -0.5f);

    /// <summary>The ground point just ahead of the feet where the snowball touches down, relative to the pivot.</summary>
    public static readonly Vector3 SnowballPosition = new(0f, -PivotHeight, 0.42f);

    /// <summary>
    /// Every playable mallow in shop order: the first is free, the others cost more and more. The
    /// prices are set against what levels and the daily reward pay (the levels README shows the sums).
    /// New mallows join at the end, so a stored choice keeps naming the mallow it named.
    /// </summary>
    public static readonly IReadOnlyList<PlayableCharacter> All =
    [
        new("mallow_classic", 0, new CharacterDesign("Mallow",
            Body: Hex("#fff6ee"), Accent: Hex("#ff8fab"), Secondary: Hex("#7ec8e3"),
            MallowAccessory.Scarf, MallowExtra.ToastedTop, ExtraColor: Hex("#f6cf9c"))),
        new("mallow_bunbun", 80, new CharacterDesign("Bunbun",
            Body: Hex("#ffe6ef"), Accent: Hex("#ffb8cf"), Secondary: Hex("#b48cff"),
            MallowAccessory.Ears, MallowExtra.BunnyTail, Size: 0.96f)),
        new("mallow_zippy", 120, new CharacterDesign("Zippy",
            Body: Hex("#c4f2da"), Accent: Hex("#ffd447"), Secondary: Hex("#ff9f6b"),
            MallowAccessory.Antennae, MallowExtra.Spots, Size: 0.94f, ExtraColor: Hex("#84d4ab"))),
        new("mallow_cocoa", 170, new CharacterDesign("Cocoa",
            Body: Hex("#c98f66"), Accent: Hex("#fff1dc"), Secondary: Hex("#ff7a93"),
            MallowAccessory.Hat, MallowExtra.Sprinkles, Size: 1.02f, Chubbiness: 1.08f)),
        new("mallow_berry", 260, new CharacterDesign("Berry",
            Body: Hex("#eadbff"), Accent: Hex("#ff5d8f"), Secondary: Hex("#ffc2d6"),
            MallowAccessory.Bow, MallowExtra.Heart, Size: 0.98f, ExtraColor: Hex("#ff7aa5"))),
        new("mallow_sirpuff", 360, new CharacterDesign("Sir Puff",
            Body: Hex("#fff0b0"), Accent: Hex("#ff5f6d"), Secondary: Hex("#6c8cff"),
            MallowAccessory.Crown, MallowExtra.Cape, Size: 1.04f, Chubbiness: 1.04f, ExtraColor: Hex("#e84a5f"))),
        new("mallow_minty", 430, new CharacterDesign("Minty",
            Body: Hex("#c2f0dc"), Accent: Hex("#7a4a32"), Secondary: Hex("#ff9fb8"),
            MallowAccessory.BearEars, MallowExtra.Spots, Size: 0.97f, ExtraColor: Hex("#6b4330"), Face: MallowFace.Grin)),
        new("mallow_bluebell", 550, new CharacterDesign("Bluebell",
            Body: Hex("#b3cdff"), Accent: Hex("#5fc45a"), Secondary: Hex("#ffd447"),
            MallowAccessory.Sprout, MallowExtra.Belly, Size: 0.95f, ExtraColor: Hex("#e9f1ff"), Face: MallowFace.Sleepy)),
        new("mallow_chili", 650, new CharacterDesign("Chili",
            Body: Hex("#ff8a73"), Accent: Hex("#fff1dc"), Secondary: Hex("#ffd447"),
            MallowAccessory.Horns, MallowExtra.Belly, Size: 1.01f, Chubbiness: 1.06f, ExtraColor: Hex("#ffd3c6"), Face: MallowFace.Grin)),
        new("mallow_lemony", 770, new CharacterDesign("Lemony",
            Body: Hex("#fff07a"), Accent: Hex("#6c8cff"), Secondary: Hex("#ff5d8f"),
            MallowAccessory.Headphones, MallowExtra.Stripes, Size: 0.96f, ExtraColor: Hex("#ffbf3d"))),
        new("mallow_cosmo", 830, new CharacterDesign("Cosmo",
            Body: Hex("#6f7bd0"), Accent: Hex("#ffd166"), Secondary: Hex("#6fe0ff"),
            MallowAccessory.Antennae, MallowExtra.Spots, Size: 1.0f, ExtraColor: Hex("#fff8e0"), Face: MallowFace.Surprised)),
        new("mallow_bubbles", 870, new CharacterDesign("Bubbles",
            Body: Hex("#f6b8ff"), Accent: Hex("#c44fd1"), Secondary: Hex("#7ee0c3"),
            MallowAccessory.Buns, MallowExtra.Stripes, Size: 0.98f, Chubbiness: 1.1f, ExtraColor: Hex("#e889f0"), Face: MallowFace.Grin)),
    ];

    private static readonly Prefab[] Templates = All.Select((c, i) => new Prefab("Player " + c.Name, () => BuildTemplate(i))).ToArray();
    private static readonly Prefab[] Displays = All.Select((c, i) => new Prefab("Display " + c.Name, () => BuildDisplayModel(i))).ToArray();

    public static int Count => All.Count;

    /// <summary>The character template of entry <paramref name="index"/> (clamped into the list).</summary>
    public static Prefab Template(int index) => Templates[ClampIndex(index)];

    /// <summary>A template of the shop's view-only model of entry <paramref name="index"/> (see <see cref="BuildDisplayModel"/>).</summary>
    public static Prefab DisplayTemplate(int index) => Displays[ClampIndex(index)];

    /// <summary>A fresh "GameData" record listing every playable character and every hat in shop order.</summary>
    public static GameData CreateGameData()
    {
        var data = new GameData { GameName = "Mallow Dash", Version = "1.0" };
        for (int i = 0; i < All.Count; i++)
            data.Players.Add(new PlayerGameData { Prefab = Templates[i], Name = All[i].Name, UID = All[i].UID, Price = All[i].Price });
        data.Hats.AddRange(HatRoster.CreateGameData());
        return data;
    }

    /// <summary>Registers the "GameData" record with the content records and forgets one loaded before.</summary>
    public static void RegisterGameData()
    {
        Resources.Register("GameData", CreateGameData);
        GameData.Release();
    }

    /// <summary>
    /// Builds the complete character template of entry <paramref name="index"/>: the physics body and
    /// capsule, the input provider, the <see cref="Player"/> with its model, snowball, trail, stack
    /// anchor, skateboard, ground cube, pickup sound and animation graph, and the chosen hat
    /// (<see cref="WornHat"/>, fitted when the character is made). Tagged "Player".
    /// </summary>
    public static GameObject BuildTemplate(int index)
    {
        var character = All[ClampIndex(index)];
        var root = new GameObject("Player " + character.Name) { tag = "Player" };

        var body = root.AddComponent<RigidBody>();
        body.mass = BodyMass;
        body.constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = CapsuleRadius;
        capsule.height = CapsuleHeight;

        var input = root.AddComponent<PlayerInputProvider>();

        var model = MallowModels.Build(character.Design, CharacterAnimations.CreateCharacterController(), root.transform);
        model.transform.localPosition = new Vector3(0f, -PivotHeight, 0f);
        MarkAsPlayer(model, root.transform, character.Design.Body);
        root.AddComponent<WornHat>();

        var (snowBall, trail) = BuildSnowball(root.transform, SnowballPosition);
        snowBall.SetActive(false);

        var anchor = new GameObject("Stack");
        anchor.transform.SetParent(root.transform, false);
        anchor.transform.localPosition = StackAnchorPosition;

        var board = BuildSkateboard(root.transform);
        board.SetActive(false);

        var player = root.AddComponent<Player>();
        player.StartingState = CharacterState.BridgeRace;
        player.CharacterModel = model;
        player.SkateBoardModel = board;
        player.snowBallObject = snowBall;
        player.PlacablesParent = anchor.transform;
        player.trailRender = trail;
        player.CharacterNormalPosition = model.transform.localPosition;
        player.CharacterSkatingPosition = model.transform.localPosition + new Vector3(0f, 0.12f, 0f);
        player.groundCubePrefab = PieceModels.GroundCube;
        player.spawnRayDistance = SpawnRayDistance;
        player.InputProvider = input;
        player.animatorController = CharacterAnimations.CreateCharacterController();
        player.PickupPlankSound = GameSounds.Pickup;
        return root;
    }

    /// <summary>
    /// What makes the player's own mallow read at a glance on any ground: its body's silhouette
    /// shades towards a deeper tone of its colour (so a cream body shows on snow), and a soft dark
    /// shadow with a ring lies under its feet. Rivals are built without these.
    /// </summary>
    private static void MarkAsPlayer(GameObject model, Transform root, Color body)
    {
        var edge = Color.Lerp(body, Color.FromHex("#3a3f7a"), 0.55f).WithAlpha(0.9f);
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            foreach (var m in r.sharedMaterials)
                if (m is not null && m.color == body && m.effect == MaterialEffect.None)
                {
                    m.effect = MaterialEffect.Rim;
                    m.effectColor = edge;
                    m.effectWidth = 1.8f;
                }

        var marker = new GameObject("Ground Marker");
        marker.transform.SetParent(root, false);
        marker.transform.localPosition = new Vector3(0f, -PivotHeight + 0.035f, 0f);
        var blob = new GameObject("Shadow");
        blob.transform.SetParent(marker.transform, false);
        blob.transform.localScale = new Vector3(1.05f, 0.01f, 1.05f);
        MeshRenderer.Attach(blob, Mesh.Cylinder(28), MarkerShadow.Value).castShadows = false;
        var ring = new GameObject("Ring");
        ring.transform.SetParent(marker.transform, false);
        ring.transform.localPosition = new Vector3(0f, 0.01f, 0f);
        ring.transform.localScale = new Vector3(1f, 0.35f, 1f);
        MeshRenderer.Attach(ring, MarkerRing.Value, MarkerRingMaterial.Value).castShadows = false;
    }

    private static readonly Lazy<Mesh> MarkerRing = new(() => MeshBuilder.Torus(0.6f, 0.045f, 32, 6));
    private static readonly Lazy<Material> MarkerShadow = new(() => new Material("Player shadow", Color.FromHex("#2a2d5a").WithAlpha(0.3f)) { shading = ShadingKind.Unlit });
    private static readonly Lazy<Material> MarkerRingMaterial = new(() => new Material("Player ring", Color.FromHex("#4a5bd9").WithAlpha(0.8f)) { shading = ShadingKind.Unlit });

    /// <summary>
    /// A view-only copy of entry <paramref name="index"/> for the shop: the model alone, feet at its
    /// origin, facing +z, idling and waving with the shop's graph ("Win" makes it cheer once, for an
    /// unlock). It has no body, no collider and no logic, so it only shows the character.
    /// </summary>
    public static GameObject BuildDisplayModel(int index, Transform? parent = null)
    {
        var character = All[ClampIndex(index)];
        var model = MallowModels.Build(character.Design, CharacterAnimations.CreateShopDisplayController(), parent);
        model.name = "Display " + character.Name;
        return model;
    }

    /// <summary>
    /// The snowball: an empty at the touch-down point whose local scale is the snow amount, a lumpy
    /// white-blue ball as its first child (the part that rolls, with a few speckles so the turn shows),
    /// and the pale snow ribbon as its second child.
    /// </summary>
    private static readonly Lazy<Mesh> SpecklesMesh = new(() =>
    {
        (Vector3 at, float size)[] speckles =
        [
            (new(0.6f, 0.5f, 0.62f), 0.035f), (new(-0.7f, 0.1f, 0.7f), 0.03f), (new(0.1f, -0.8f, 0.58f), 0.032f),
            (new(-0.2f, 0.9f, -0.4f), 0.03f), (new(0.8f, -0.3f, -0.5f), 0.035f), (new(-0.6f, -0.5f, -0.6f), 0.03f),
            (new(0.9f, 0.4f, 0.1f), 0.028f), (new(-0.9f, -0.2f, -0.1f), 0.03f),
        ];
        var sphere = Mesh.Sphere(10, 6);
        var tris = sphere.GetTriangles(0);
        var b = new MeshBuilder();
        foreach (var (at, size) in speckles)
        {
            var centre = Vector3.Normalize(at) * SnowballBaseRadius * 0.93f;
            int first = b.VertexCount;
            for (int i = 0; i < sphere.vertices.Length; i++) b.AddVertex(centre + sphere.vertices[i] * size, sphere.normals[i], sphere.uv[i]);
            for (int i = 0; i + 2 < tris.Length; i += 3) b.AddTriangle(first + tris[i], first + tris[i + 1], first + tris[i + 2]);
        }
        return b.ToMesh("Snowball speckles");
    });

    internal static (GameObject snowBall, TrailEffect trail) BuildSnowball(Transform parent, Vector3 localPosition)
    {
        var snowBall = new GameObject("SnowBall");
        snowBall.transform.SetParent(parent, false);
        snowBall.transform.localPosition = localPosition;
        snowBall.transform.localScale = Vector3.Zero;

        var roller = new GameObject("Roller");
        roller.transform.SetParent(snowBall.transform, false);
        roller.transform.localPosition = new Vector3(0f, SnowballBaseRadius, SnowballBaseRadius);
        MeshRenderer.Attach(roller, SnowballMesh.Value, SnowMaterial.Value);
        // The speckles are one mesh, so that a rolling snowball costs two draws rather than nine.
        var speckles = new GameObject("Speckles");
        speckles.transform.SetParent(roller.transform, false);
        MeshRenderer.Attach(speckles, SpecklesMesh.Value, SpeckleMaterial.Value).castShadows = false;

        var trailObject = new GameObject("SnowTrail");
        trailObject.transform.SetParent(snowBall.transform, false);
        trailObject.transform.localPosition = new Vector3(0f, 0f, SnowballBaseRadius);
        var trail = trailObject.AddComponent<TrailEffect>();
        trail.alignment = TrailAlignment.Ground;
        trail.offset = new Vector3(0f, 0.02f, 0f);
        trail.time = 1.4f;
        trail.startWidth = 0.2f;
        trail.endWidth = 0.1f;
        trail.startColor = Color.FromHex("#eef7ff").WithAlpha(0.9f);
        trail.endColor = Color.FromHex("#dcecff").WithAlpha(0f);
        trail.minVertexDistance = 0.1f;
        trail.emitting = false;
        var width = trailObject.AddComponent<SnowTrailWidth>();
        width.snowBall = snowBall.transform;
        return (snowBall, trail);
    }

    // A little deck with wheels, for the skating pose content may switch on.
    private static GameObject BuildSkateboard(Transform parent)
    {
        var board = new GameObject("Skateboard");
        board.transform.SetParent(parent, false);
        board.transform.localPosition = new Vector3(0f, -PivotHeight + 0.06f, 0f);
        var deck = new GameObject("Deck");
        deck.transform.SetParent(board.transform, false);
        deck.transform.localScale = new Vector3(0.42f, 0.05f, 1.0f);
        ThemeCatalog.AddThemedRenderer(deck, Mesh.RoundedBox(Vector3.One, 0.35f), ThemeSlot.Accent);
        foreach (var (x, z) in new[] { (-0.15f, -0.33f), (0.15f, -0.33f), (-0.15f, 0.33f), (0.15f, 0.33f) })
        {
            var wheel = new GameObject("Wheel");
            wheel.transform.SetParent(board.transform, false);
            wheel.transform.localPosition = new Vector3(x, -0.04f, z);
            wheel.transform.localRotation = Maths.Euler(0f, 0f, 90f);
            wheel.transform.localScale = new Vector3(0.08f, 0.04f, 0.08f);
            MeshRenderer.Attach(wheel, Mesh.Cylinder(12), WheelMaterial.Value);
        }
        return board;
    }

    private static readonly Lazy<Mesh> SnowballMesh = new(() => MeshBuilder.LumpySphere(SnowballBaseRadius, 0.07f, seed: 5));
    // Brighter than the snow it rolls on, with a blue edge so its round shape and its size read.
    private static readonly Lazy<Material> SnowMaterial = new(() => new Material("Snowball", Color.FromHex("#f6faff"))
    {
        emission = 0.12f, effect = MaterialEffect.Rim, effectColor = Color.FromHex("#7f9fd0").WithAlpha(0.75f), effectWidth = 1.6f,
    });
    private static readonly Lazy<Material> SpeckleMaterial = new(() => new Material("Snow speckle", Color.FromHex("#bdd5f2")) { emission = 0.1f });
    private static readonly Lazy<Material> WheelMaterial = new(() => new Material("Wheel", Color.FromHex("#fff4d6")));

    private static int ClampIndex(int index) => Math.Clamp(index, 0, All.Count - 1);

    private static Color Hex(string hex) => Color.FromHex(hex);
}

/// <summary>The snow ribbon is as wide as the ball that leaves it, and never thinner than a hand.</summary>
public sealed class SnowTrailWidth : Behaviour
{
    public Transform? snowBall;

    private TrailEffect? trail;

    protected override void Awake() => trail = GetComponent<TrailEffect>();

    protected override void LateUpdate()
    {
        if (trail is null || snowBall is null) return;
        float scale = snowBall.localScale.X;
        float width = MathF.Max(0.12f, CharacterRoster.SnowballBaseRadius * 2f * scale * 0.7f);
        trail.startWidth = width;
        trail.endWidth = width * 0.6f;
    }
}
