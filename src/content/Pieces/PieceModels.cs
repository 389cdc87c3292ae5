namespace MallowDash.Content.Pieces;

/// <summary>
/// The building pieces of a race: the placable lying on the path, the copy carried on a character's
/// back, the ground cube a character lays over a gap, and the bridge brick. Every visible part is
/// themeable (the level's theme pass reaches what lies in the level; what is made during play themes
/// itself from the active level).
/// </summary>
public static class PieceModels
{
    /// <summary>
    /// Size of a carried piece; its height spaces the stack. Thinner than a lying piece, so a full
    /// stack stays under the short-path camera's line to the character's head.
    /// </summary>
    public static readonly Vector3 CarriedSize = new(0.8f, 0.1f, 0.4f);

    /// <summary>
    /// Size of a ground cube's collider. Laid 1.18 m below a character's pivot, its top (0.28 above
    /// its centre) sits 0.9 m below the pivot: exactly where the characters' feet are.
    /// </summary>
    public static readonly Vector3 GroundCubeSize = new(1f, 0.56f, 1f);

    /// <summary>
    /// How far ahead of the character's pivot (along its heading) a ground cube's centre lies. A cube
    /// reaches from just behind the feet to almost a metre ahead, so a runner lays about one cube per
    /// metre of gap instead of one every half metre.
    /// </summary>
    public const float GroundCubeLead = 0.45f;

    /// <summary>Thickness of a bridge brick's collider; its top is the brick's position.</summary>
    public const float BrickThickness = 0.2f;

    /// <summary>Height of the wall an unlaid brick raises at its far edge.</summary>
    public const float BlockerHeight = 2f;

    /// <summary>The copy of a piece carried on a stack (a <see cref="PlacableVisual"/> of <see cref="CarriedSize"/>).</summary>
    public static readonly Prefab CarriedPiece = new("CarriedPiece", BuildCarriedPiece);

    /// <summary>A piece lying on the path, to be collected; its <c>visualPrefab</c> is <see cref="CarriedPiece"/>.</summary>
    public static readonly Prefab Placable = new("Placable", BuildPlacable);

    /// <summary>A ground cube: laid under a character over a gap, popping in.</summary>
    public static readonly Prefab GroundCube = new("GroundCube", BuildGroundCube);

    /// <summary>Places a collectable piece under <paramref name="parent"/>, lying at <paramref name="position"/> (local) turned by <paramref name="yaw"/> degrees.</summary>
    public static CollectiblePlacable CreatePlacable(Transform? parent, Vector3 position, float yaw = 0f)
    {
        var go = EngineObject.Instantiate(Placable, parent);
        go.transform.localPosition = position;
        go.transform.localRotation = Maths.Euler(0f, yaw, 0f);
        return go.GetComponent<CollectiblePlacable>()!;
    }

    /// <summary>
    /// Makes a bridge brick: its position (local to <paramref name="parent"/>) is the top of the
    /// brick, its +z the way the bridge runs. Not yet laid it is an invisible floor with a wall at its
    /// far edge and a faint dashed outline; laying it shows accent-coloured planks that pop in, drops
    /// the wall and the outline, and sounds <see cref="GameSounds.Brick"/>.
    /// </summary>
    public static BridgeBrick CreateBridgeBrick(Transform? parent, Vector3 position, Quaternion rotation, float width = 1f, float length = 1f)
    {
        var root = new GameObject("Brick");
        if (parent is not null) root.transform.SetParent(parent, worldPositionStays: false);
        root.transform.localPosition = position;
        root.transform.localRotation = rotation;

        var collider = root.AddComponent<BoxCollider>();
        collider.size = new Vector3(width, BrickThickness, length);
        collider.center = new Vector3(0f, -BrickThickness * 0.5f, 0f);

        var visual = Child("Planks", root.transform, new Vector3(0f, -0.08f, 0f));
        var planks = ThemeCatalog.AddThemedRenderer(visual.gameObject, BrickMesh(width, length), ThemeSlot.Accent);
        planks.enabled = false;

        var blocker = Child("Blocker", root.transform, Vector3.Zero);
        var wall = Child("Wall", blocker, new Vector3(0f, BlockerHeight * 0.5f, length * 0.5f + 0.05f));
        wall.gameObject.AddComponent<BoxCollider>().size = new Vector3(width, BlockerHeight, 0.1f);
        var hint = Child("Hint", blocker, new Vector3(0f, 0.01f, 0f));
        var hintRenderer = MeshRenderer.Attach(hint.gameObject, ContentMeshes.DashedOutline(new Vector2(width * 0.92f, length * 0.92f)), HintMaterial.Value);
        hintRenderer.castShadows = false;

        var brick = root.AddComponent<BridgeBrick>();
        brick.Renderer = planks;
        brick.Blocker = blocker.gameObject;
        brick.activateClip = GameSounds.Brick;

        var pop = root.AddComponent<PiecePopIn>();
        pop.target = visual;
        pop.playWhenSwitchedOn = false;
        pop.enabled = false;
        brick.OnLaid.Add(pop.Play);
        return brick;
    }

    private static GameObject BuildCarriedPiece()
    {
        var root = new GameObject("CarriedPiece");
        root.AddComponent<PlacableVisual>().Size = CarriedSize;
        AddSlab(root.transform, new Vector3(0f, CarriedSize.Y * 0.5f, 0f));
        root.AddComponent<ThemeFromLevel>();
        return root;
    }

    private static GameObject BuildPlacable()
    {
        var root = new GameObject("Placable");
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(1.1f, 0.8f, 0.7f);
        trigger.center = new Vector3(0f, 0.4f, 0f);
        root.AddComponent<CollectiblePlacable>().visualPrefab = CarriedPiece;

        var hover = Child("Hover", root.transform, new Vector3(0f, 0.14f, 0f));
        AddSlab(hover, Vector3.Zero);
        hover.gameObject.AddComponent<PieceIdle>();
        return root;
    }

    private static GameObject BuildGroundCube()
    {
        var root = new GameObject("GroundCube");
        var box = root.AddComponent<BoxCollider>();
        box.size = GroundCubeSize;
        box.center = new Vector3(0f, 0f, GroundCubeLead);

        var visual = Child("Cube", root.transform, new Vector3(0f, 0f, GroundCubeLead));
        var body = Child("Body", visual, new Vector3(0f, -0.03f, 0f));
        ThemeCatalog.AddThemedRenderer(body.gameObject, Mesh.RoundedBox(new Vector3(0.97f, 0.5f, 0.97f), 0.09f), ThemeSlot.Piece);
        var icing = Child("Icing", visual, new Vector3(0f, 0.235f, 0f));
        ThemeCatalog.AddThemedRenderer(icing.gameObject, Mesh.RoundedBox(new Vector3(0.99f, 0.09f, 0.99f), 0.04f), ThemeSlot.Edge);

        root.AddComponent<PiecePopIn>().target = visual;
        root.AddComponent<ThemeFromLevel>();
        return root;
    }

    // A wafer-like slab: a piece-coloured body with an accent layer through its middle.
    private static void AddSlab(Transform parent, Vector3 centre)
    {
        var slab = Child("Slab", parent, centre);
        ThemeCatalog.AddThemedRenderer(slab.gameObject, Mesh.RoundedBox(new Vector3(CarriedSize.X - 0.02f, CarriedSize.Y - 0.03f, CarriedSize.Z - 0.02f), 0.06f), ThemeSlot.Piece);
        var layer = Child("Layer", slab, Vector3.Zero);
        ThemeCatalog.AddThemedRenderer(layer.gameObject, Mesh.RoundedBox(new Vector3(CarriedSize.X, 0.05f, CarriedSize.Z), 0.02f), ThemeSlot.Accent);
    }

    private static Mesh BrickMesh(float width, float length) =>
        ContentMeshes.Shared($"BrickPlanks {width:0.##}x{length:0.##}", () =>
        {
            var plank = Mesh.RoundedBox(new Vector3(1f, 1f, 1f), 0.22f);
            const int count = 3;
            float depth = length / count;
            var parts = new (Mesh, Matrix4x4)[count];
            for (int i = 0; i < count; i++)
            {
                float z = -length * 0.5f + depth * (i + 0.5f);
                // Planks a hair apart, every other one a little lower, like hand-laid sugar blocks; bottoms aligned.
                float h = 0.16f - 0.012f * (i % 2);
                parts[i] = (plank, ContentMeshes.Place(new Vector3(0f, (h - 0.16f) * 0.5f, z), new Vector3(width * 0.97f, h, depth - 0.035f)));
            }
            return ContentMeshes.Combine("BrickPlanks", parts);
        });

    private static readonly Lazy<Material> HintMaterial = new(() =>
        new Material("Brick hint", new Color(1f, 1f, 1f, 0.45f)) { shading = ShadingKind.Unlit });

    private static Transform Child(string name, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        go.transform.localPosition = localPosition;
        return go.transform;
    }
}
