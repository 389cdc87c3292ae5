using System.Collections.Concurrent;

namespace MallowDash.Content.Levels;

/// <summary>The kinds of surface a level is made of; each theme gives every kind its colour.</summary>
public enum LevelSurface { Snow, Ground, GroundSide, Edge, Path, Accent, AccentDark, Water, Sprinkle, Piece, Trap, TrapStripe, Coin, Pole, Invisible }

/// <summary>
/// What the level builder takes from the rest of the content: the themed materials, the building
/// pieces, the racers and the sounds. The defaults here are plain stand-ins made of primitives; the
/// game's own parts replace them through <see cref="Current"/> (the characters' builder sets
/// <see cref="BuildRacer"/>, for example), so the levels never depend on how those parts look.
/// </summary>
public sealed class LevelKit
{
    /// <summary>The kit the game's scenes are built with.</summary>
    public static LevelKit Current
    {
        get => current ??= new LevelKit();
        set => current = value;
    }

    // Made on first use: the stand-in parts below are static fields that must exist first.
    private static LevelKit? current;

    /// <summary>The material of a surface in a theme (shared, made once).</summary>
    public Func<DesignType, LevelSurface, Material> Material = DefaultMaterial;

    /// <summary>Sets the loaded world's sky, fog and ambient light to a theme's.</summary>
    public Action<DesignType> ApplySky = DefaultSky;

    /// <summary>A collectable piece (a <see cref="CollectiblePlacable"/> with its trigger and carried visual), lying with its base at the object's origin.</summary>
    public Prefab Placable = DefaultPlacable;

    /// <summary>
    /// An opponent for lane <c>lane</c>: an inactive object with its <see cref="Opponent"/>, agent,
    /// kinematic body, collider (on the root), animator, snowball and stack anchor, feet at its origin.
    /// The builder sets the agent's speed and area mask and the level binds it.
    /// </summary>
    public Func<int, GameObject> BuildRacer = DefaultRacer;

    public AudioClip? BrickSound;
    public AudioClip? CoinSound;

    /// <summary>How far above the feet the characters' pivot is (spawn points are put there).</summary>
    public float CharacterPivotHeight = 0.9f;

    private static readonly ConcurrentDictionary<(DesignType, LevelSurface), Material> Materials = new();

    public static Color PaletteColor(DesignType theme, LevelSurface surface) => LevelPalette.Of(theme)[surface];

    private static Material DefaultMaterial(DesignType theme, LevelSurface surface) =>
        Materials.GetOrAdd((theme, surface), static key =>
        {
            var (t, s) = key;
            var m = new Material($"{t} {s}", PaletteColor(t, s));
            switch (s)
            {
                case LevelSurface.Water:
                    m.effect = MaterialEffect.Shoreline;
                    m.effectColor = LevelPalette.Of(t).WaterFoam;
                    m.effectWidth = 0.35f;
                    break;
                case LevelSurface.Snow:
                    m.emission = 0.12f;
                    break;
                case LevelSurface.Coin:
                case LevelSurface.Sprinkle:
                    m.emission = 0.3f;
                    break;
                case LevelSurface.Invisible:
                    m.color = new Color(1f, 1f, 1f, 0f);
                    break;
            }
            return m;
        });

    private static void DefaultSky(DesignType theme)
    {
        var p = LevelPalette.Of(theme);
        var sky = Lighting.settings;
        sky.SetSky(p.SkyTop, p.SkyHorizon, p.Ambient);
        sky.fogColor = p.SkyHorizon;
        sky.fogStartDistance = 35f;
        sky.fogEndDistance = 150f;
        sky.ambientGroundColor = Color.Lerp(p.Ground, Color.White, 0.55f);
    }

    private static readonly Prefab DefaultCarried = new("CarriedPiece", () =>
    {
        var root = new GameObject("CarriedPiece");
        root.AddComponent<PlacableVisual>().Size = new Vector3(0.9f, 0.2f, 0.45f);
        var slab = LevelBuilder.Part(root.transform, "Slab", new Vector3(0f, 0.1f, 0f));
        MeshRenderer.Attach(slab.gameObject, Mesh.RoundedBox(new Vector3(0.88f, 0.17f, 0.43f), 0.05f), DefaultMaterial(DesignType.Chocolate, LevelSurface.Piece));
        return root;
    });

    private static readonly Prefab DefaultPlacable = new("Placable", () =>
    {
        var root = new GameObject("Placable");
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(1.1f, 0.8f, 0.7f);
        trigger.center = new Vector3(0f, 0.4f, 0f);
        root.AddComponent<CollectiblePlacable>().visualPrefab = DefaultCarried;
        var slab = LevelBuilder.Part(root.transform, "Slab", new Vector3(0f, 0.2f, 0f));
        LevelBuilder.Themed(MeshRenderer.Attach(slab.gameObject, Mesh.RoundedBox(new Vector3(0.88f, 0.17f, 0.43f), 0.05f), DefaultMaterial(DesignType.Chocolate, LevelSurface.Piece)), LevelSurface.Piece);
        return root;
    });

    private static readonly MallowLook[] RacerLooks =
    [
        new("Mint", Color.FromHex("#d9fff0"), Color.FromHex("#3fc49a"), Color.FromHex("#2b9e7b"), MallowAccessory.Antennae),
        new("Berry", Color.FromHex("#ffe1ec"), Color.FromHex("#e2457a"), Color.FromHex("#8e2c57"), MallowAccessory.Bow),
        new("Sky", Color.FromHex("#e4f2ff"), Color.FromHex("#4d8ff0"), Color.FromHex("#2f5fb3"), MallowAccessory.Hat),
        new("Lemon", Color.FromHex("#fff7d6"), Color.FromHex("#f2b632"), Color.FromHex("#c77d12"), MallowAccessory.Ears),
    ];

    private static GameObject DefaultRacer(int lane)
    {
        var root = new GameObject($"Racer {lane}");
        root.SetActive(false);
        var body = root.AddComponent<RigidBody>();
        body.isKinematic = true;
        body.useGravity = false;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 1.6f;
        capsule.center = new Vector3(0f, 0.85f, 0f);
        root.AddComponent<NavAgent>();
        var looks = new GameObject[RacerLooks.Length];
        for (int i = 0; i < looks.Length; i++)
        {
            looks[i] = MallowBuilder.Build(RacerLooks[i], root.transform);
            looks[i].AddComponent<Animator>().runtimeAnimatorController = CharacterAnimations.CreateCharacterController();
        }
        root.AddComponent<TurnOnRandomGameObject>().gameObjects = looks;

        var snow = LevelBuilder.Part(root.transform, "Snowball", new Vector3(0f, 0.3f, 0.7f));
        snow.localScale = Vector3.Zero;
        var roller = LevelBuilder.Part(snow, "Roller", Vector3.Zero);
        MeshRenderer.Attach(roller.gameObject, Mesh.Sphere(), new Material("Snowball", Color.FromHex("#f2f8ff")));
        roller.localScale = new Vector3(0.3f, 0.3f, 0.3f);
        snow.gameObject.SetActive(false);
        var stack = LevelBuilder.Part(root.transform, "Stack", new Vector3(0f, 0.75f, -0.42f));

        var racer = root.AddComponent<Opponent>();
        racer.SnowBallObject = snow.gameObject;
        racer.PlacablesParent = stack;
        racer.CollectSphereRadius = 1.2f;
        return root;
    }
}

/// <summary>The colours of one theme (the stand-in palette, after the look and feel notes).</summary>
public sealed record LevelPalette(Color Snow, Color Ground, Color GroundSide, Color Edge, Color Path, Color Accent, Color AccentDark,
    Color Water, Color WaterFoam, Color Sprinkle, Color Piece, Color SkyTop, Color SkyHorizon, Color Ambient)
{
    public Color this[LevelSurface s] => s switch
    {
        LevelSurface.Snow => Snow,
        LevelSurface.Ground => Ground,
        LevelSurface.GroundSide => GroundSide,
        LevelSurface.Edge => Edge,
        LevelSurface.Path => Path,
        LevelSurface.Accent => Accent,
        LevelSurface.AccentDark => AccentDark,
        LevelSurface.Water => Water,
        LevelSurface.Sprinkle => Sprinkle,
        LevelSurface.Piece => Piece,
        LevelSurface.Trap => Color.FromHex("#f2473f"),
        LevelSurface.TrapStripe => Color.FromHex("#fff7f2"),
        LevelSurface.Coin => Color.FromHex("#ffc93c"),
        LevelSurface.Pole => Edge,
        _ => Ground,
    };

    private static readonly LevelPalette[] All =
    [
        new(Hex("#f3f8ff"), Hex("#9a6242"), Hex("#7a4a31"), Hex("#f7e4c6"), Hex("#b97c55"), Hex("#f59a3c"), Hex("#cf7425"),
            Hex("#3fd2c7"), Hex("#dcfffa"), Hex("#ff8fb8"), Hex("#e8b07a"), Hex("#ffb995"), Hex("#ffe7d1"), Hex("#f3d3c0")),
        new(Hex("#f4f6ff"), Hex("#b49ee6"), Hex("#9580cf"), Hex("#f6f0ff"), Hex("#cdbcf5"), Hex("#8e44ff"), Hex("#6a2bd1"),
            Hex("#4ccbe6"), Hex("#e6fbff"), Hex("#ffffff"), Hex("#e2d4ff"), Hex("#6f6fd8"), Hex("#c9bdf4"), Hex("#c8c0ee")),
        new(Hex("#f3fbff"), Hex("#f5d350"), Hex("#dcb43a"), Hex("#fff6d2"), Hex("#fbe48a"), Hex("#4bb2f5"), Hex("#2d8fd6"),
            Hex("#33d0da"), Hex("#e3feff"), Hex("#ff9f5a"), Hex("#ffeebf"), Hex("#86dff4"), Hex("#defaff"), Hex("#d6f0f2")),
        new(Hex("#f7f9ff"), Hex("#f28db3"), Hex("#d86f97"), Hex("#fff0f5"), Hex("#f9b7cf"), Hex("#4fd8a2"), Hex("#2fb784"),
            Hex("#46d6cb"), Hex("#e2fffb"), Hex("#fff3a6"), Hex("#ffd6e4"), Hex("#f4a3c2"), Hex("#fde3ec"), Hex("#f4d4df")),
    ];

    public static LevelPalette Of(DesignType theme) => All[(int)theme is >= 0 and < 4 ? (int)theme : 0];

    private static Color Hex(string hex) => Color.FromHex(hex);
}
