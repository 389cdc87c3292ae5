/*
 * Builds still-life scenes out of the game's own models so that their looks can be checked without
 * a race. RegisterScenes ties five scene names to five private builders, and the scene system runs
 * a builder when its scene is wanted. A builder sets sky, sun and floor through Stage (the theme
 * strips bring their own ground), makes and places its models, and ends by placing the camera.
 * They share one layout rule: standing surfaces have their top at y 0 and the camera looks from
 * negative z towards positive z, so a model turned by 180 degrees faces it.
 */
namespace MallowDash.Content.Characters;

/// <summary>
/// Gallery scenes for looking at the characters and themes without playing:
/// "gallery-characters" shows every playable mallow in rows of six, idling and waving;
/// "gallery-hats" every hat, each on a mallow of its own;
/// "gallery-racers" the rival looks; "gallery-themes" one strip per theme with ground, path, snow,
/// water, a laid and an unlaid brick, pieces, a ground cube, a themed character and snowballs.
/// Open one with <c>--scene NAME</c>.
/// </summary>
public static class CharacterGallery
{
    public const string CharactersScene = "gallery-characters";
    public const string RacersScene = "gallery-racers";
    public const string ThemesScene = "gallery-themes";
    public const string PlayScene = "gallery-play";
    public const string HatsScene = "gallery-hats";

    /// <summary>
    /// Passes the builders as delegates, so nothing is created here. A new gallery needs a name
    /// constant, a builder and a line in this method before it can be opened by name.
    /// </summary>
    public static void RegisterScenes()
    {
        Scenes.Register(CharactersScene, BuildCharacters);
        Scenes.Register(RacersScene, BuildRacers);
        Scenes.Register(ThemesScene, BuildThemes);
        Scenes.Register(PlayScene, BuildPlay);
        Scenes.Register(HatsScene, BuildHats);
    }

    private static void BuildCharacters()
    {
        int n = CharacterRoster.Count;
        // The width is 6 * 1.25 + 3 = 10.5 however many models there are. The depth of 9, centred
        // on z 0.8 by Stage, ends at z 5.3, which holds rows at z 0, 2.2 and 4.4; a fourth row at
        // 6.6 would need a deeper floor.
        Stage(DesignType.Pink, new Vector2(RowLength * Spacing + 3f, 9f));
        for (int i = 0; i < n; i++)
        {
            var model = CharacterRoster.BuildDisplayModel(i);
            PlaceInRows(model, i, n);
            // Start each one at another point of its idle so they do not wave in unison.
            model.GetComponent<Animator>()!.speed = 0.9f + 0.04f * i;
        }
        PlaceRowsCamera(n);
    }

    private static void BuildHats()
    {
        int n = HatRoster.Count;
        Stage(DesignType.Yellow, new Vector2(RowLength * Spacing + 3f, 9f));
        for (int i = 0; i < n; i++)
        {
            // Even hats go on mallow 0 and odd ones on mallow 6, so neighbouring hats are seen on
            // two different heads. Both are positions in the roster, so reordering it changes who
            // wears them.
            var model = CharacterRoster.BuildDisplayModel(i % 2 == 0 ? 0 : 6);
            WornHat.Fit(model, HatRoster.Model(i));
            PlaceInRows(model, i, n);
            // Playback runs from 0.9 for the first model to 1.1 for the sixth, so idles that begin
            // together drift apart.
            model.GetComponent<Animator>()!.speed = 0.9f + 0.04f * i;
        }
        PlaceRowsCamera(n);
    }

    private const int RowLength = 6;
    private const float Spacing = 1.25f;
    private const float RowDepth = 2.2f;

    // Rows of six, the first row in front, each later one a step back and to the right half a place.
    private static void PlaceInRows(GameObject model, int i, int n)
    {
        // A short last row is centred on its own count, then moved half a place right for each row
        // before it. With n = 8, models 6 and 7 are in row 1 with inRow 2: x is (0 - 0.5 + 0.5) *
        // 1.25 = 0 and (1 - 0.5 + 0.5) * 1.25 = 1.25, both at z 2.2.
        int row = i / RowLength, inRow = Math.Min(RowLength, n - row * RowLength);
        float x = (i % RowLength - (inRow - 1) * 0.5f + row * 0.5f) * Spacing;
        model.transform.position = new Vector3(x, 0f, row * RowDepth);
        model.transform.rotation = Maths.Euler(0f, 180f, 0f);
    }

    private static void PlaceRowsCamera(int n)
    {
        // Integer division rounded up, so a part-filled row counts: 8 models give 13 / 6 = 2 rows
        // and a depth of 2.2. The camera then rises to 3.6 + 1.32 = 4.92 to see over the front
        // row, and aims at z 1.1, midway between the rows.
        int rows = (n + RowLength - 1) / RowLength;
        float depth = (rows - 1) * RowDepth;
        PlaceCamera(new Vector3(0f, 3.6f + depth * 0.6f, -7.6f), new Vector3(0f, 0.7f, depth * 0.5f), 40f);
    }

    private static void BuildRacers()
    {
        const float spacing = 1.25f;
        int n = Racers.Looks.Count;
        Stage(DesignType.Yellow, new Vector2(n * spacing + 3f, 6f));
        for (int i = 0; i < n; i++)
        {
            var model = MallowModels.Build(Racers.Looks[i], CharacterAnimations.CreateShopDisplayController());
            // Subtracting (n - 1) / 2 centres the line on x 0 for odd and even counts: four racers
            // stand at -1.875, -0.625, 0.625 and 1.875.
            model.transform.position = new Vector3((i - (n - 1) * 0.5f) * spacing, 0f, 0f);
            model.transform.rotation = Maths.Euler(0f, 180f, 0f);
            model.GetComponent<Animator>()!.speed = 0.9f + 0.05f * i;
        }
        PlaceCamera(new Vector3(0f, 1.55f, -6.4f), new Vector3(0f, 0.85f, 0f), 38f);
    }

    // Close up, as in a race: one mallow pushing a big snowball over snow leaving its ribbon, one
    // carrying a stack of pieces, one seen from behind, a racer, and a short run of ground cubes.
    private static void BuildPlay()
    {
        const DesignType theme = DesignType.Chocolate;
        Stage(theme, new Vector2(9f, 7f));
        var snow = new GameObject("Snow");
        // The slab is 0.04 thick, so its top lies at y 0.03, just above the floor, and the snow
        // covers it instead of sharing its surface.
        snow.transform.position = new Vector3(-2.4f, 0.01f, 0.5f);
        ThemeCatalog.AddThemedRenderer(snow, Mesh.RoundedBox(new Vector3(3.6f, 0.04f, 5f), 0.02f), ThemeSlot.Snow, theme);

        var pusher = Posed(0, new Vector3(-2.4f, 0f, -0.2f), 200f, carrying: true);
        // The ball hangs on the holder, so its offset of 0.42 forward turns with the pusher's yaw.
        var (ball, trail) = CharacterRoster.BuildSnowball(pusher.transform, new Vector3(0f, 0f, 0.42f));
        ball.transform.localScale = Vector3.One * 3.5f;
        trail.emitting = true;
        // Relies on the ball's first child being the part that rolls; tilting that child leaves
        // the ball's own transform, which carries the scale, unturned.
        var roll = ball.transform.GetChild(0);
        roll.localRotation = Maths.Euler(-40f, 0f, 0f);

        var carrier = Posed(4, new Vector3(0f, 0f, 0f), 160f, carrying: true);
        var anchor = new GameObject("Stack");
        anchor.transform.SetParent(carrier.transform, false);
        // The holder's origin is at floor level, so PivotHeight is added to lift the anchor to the
        // carrying position.
        anchor.transform.localPosition = CharacterRoster.StackAnchorPosition + new Vector3(0f, CharacterRoster.PivotHeight, 0f);
        for (int i = 0; i < 6; i++)
        {
            var piece = EngineObject.Instantiate(PieceModels.CarriedPiece, anchor.transform);
            piece.transform.localPosition = new Vector3(0f, i * PieceModels.CarriedSize.Y, 0f);
        }

        Posed(5, new Vector3(2.2f, 0f, 0.6f), 20f, carrying: false);
        for (int i = 0; i < 3; i++)
        {
            var cube = EngineObject.Instantiate(PieceModels.GroundCube, new Vector3(2.2f, 0f, -2.6f + i * 0.98f), Quaternion.Identity);
            cube.name = "GroundCube";
        }
        PieceModels.CreatePlacable(null, new Vector3(0.9f, 0f, -1.8f), 20f);
        PieceModels.CreatePlacable(null, new Vector3(-0.7f, 0f, -2.2f), -10f);

        // Runs after the ball and the stack are parented, so that they are under the roots being
        // themed.
        foreach (var root in new[] { snow, pusher, carrier }) ThemeCatalog.Apply(root, theme);
        PlaceCamera(new Vector3(0f, 2.6f, -6.2f), new Vector3(0f, 0.9f, 0f), 42f);
    }

    // A character model with the racing graph, standing or in its carry pose, turned by `yaw`.
    private static GameObject Posed(int index, Vector3 position, float yaw, bool carrying)
    {
        var model = MallowModels.Build(CharacterRoster.All[index].Design, CharacterAnimations.CreateCharacterController());
        model.transform.position = position;
        model.transform.rotation = Maths.Euler(0f, yaw, 0f);
        // The holder takes the model's exact pose before adopting it, which leaves the model with
        // no local offset. What callers hang on the returned holder becomes a sibling of the
        // animated model, not its child.
        var holder = new GameObject(model.name + " holder");
        holder.transform.position = position;
        holder.transform.rotation = model.transform.rotation;
        model.transform.SetParent(holder.transform, worldPositionStays: true);
        if (carrying) model.GetComponent<Animator>()!.SetLayerWeight(CharacterAnimations.CarryLayer, 1f);
        return holder;
    }

    // Four strips side by side, Chocolate on the left, each showing what its theme colours.
    private static void BuildThemes()
    {
        ThemeCatalog.ApplySky(DesignType.Yellow);
        Sun();
        const float stripWidth = 4.2f;
        for (int k = 0; k < ThemeCatalog.All.Count; k++)
        {
            var theme = ThemeCatalog.All[k];
            var strip = new GameObject(theme + " strip");
            // The 1.5 centres exactly four strips, at x -6.3, -2.1, 2.1 and 6.3; change it if the
            // number of themes changes.
            strip.transform.position = new Vector3((k - 1.5f) * stripWidth, 0f, 0f);

            Slab(strip.transform, "Path", ThemeSlot.Path, new Vector3(0f, -0.25f, 2.5f), new Vector3(stripWidth - 0.2f, 0.5f, 3f));
            Slab(strip.transform, "Snow", ThemeSlot.Snow, new Vector3(0f, -0.25f, -1.5f), new Vector3(stripWidth - 0.2f, 0.5f, 3f));
            Slab(strip.transform, "Edge", ThemeSlot.Edge, new Vector3(0f, -0.22f, 0.95f), new Vector3(stripWidth - 0.2f, 0.52f, 0.12f));
            // Its top is at -0.8 + 0.3 = -0.5, level with the undersides of the path and snow, so
            // it shows in the gap between them.
            Slab(strip.transform, "Ground", ThemeSlot.Ground, new Vector3(0f, -0.8f, 0.5f), new Vector3(stripWidth - 0.2f, 0.6f, 7f));
            var water = new GameObject("Water");
            water.transform.SetParent(strip.transform, false);
            water.transform.localPosition = new Vector3(0f, -0.45f, 5.5f);
            // Treats the plane as 10 units across, so the water is as wide as the strip spacing
            // and 3 deep, starting at z 4 where the path ends.
            water.transform.localScale = new Vector3(stripWidth / 10f, 1f, 0.3f);
            ThemeCatalog.AddThemedRenderer(water, Mesh.Plane(4), ThemeSlot.Water);

            var laid = PieceModels.CreateBridgeBrick(strip.transform, new Vector3(-0.6f, -0.1f, 4.6f), Quaternion.Identity);
            laid.Activate(false);
            PieceModels.CreateBridgeBrick(strip.transform, new Vector3(-0.6f, -0.1f, 5.6f), Quaternion.Identity);
            PieceModels.CreatePlacable(strip.transform, new Vector3(1.1f, 0f, 2.2f), 15f);
            var stack = new GameObject("Stack");
            stack.transform.SetParent(strip.transform, false);
            stack.transform.localPosition = new Vector3(1.3f, 0f, 3.4f);
            for (int i = 0; i < 4; i++)
            {
                var piece = EngineObject.Instantiate(PieceModels.CarriedPiece, stack.transform);
                piece.transform.localPosition = new Vector3(0f, i * PieceModels.CarriedSize.Y, 0f);
            }
            var cube = EngineObject.Instantiate(PieceModels.GroundCube, strip.transform);
            cube.transform.localPosition = new Vector3(0.9f, -0.28f, 4.2f);

            var model = CharacterRoster.BuildDisplayModel(k, strip.transform);
            model.transform.localPosition = new Vector3(-0.6f, 0f, 1.6f);
            model.transform.localRotation = Maths.Euler(0f, 200f, 0f);

            foreach (var (x, scale) in new[] { (-1.3f, 1.5f), (0f, 3.5f), (1.3f, 6f) })
            {
                var (ball, _) = CharacterRoster.BuildSnowball(strip.transform, new Vector3(x, 0f, -1.6f));
                ball.transform.localScale = Vector3.One * scale;
            }

            // Slabs and water are added without a theme, so this comes last, once everything hangs
            // under the strip.
            ThemeCatalog.Apply(strip, theme);
        }
        PlaceCamera(new Vector3(0f, 7.5f, -9.5f), new Vector3(0f, 0f, 1.6f), 50f);
    }

    private static void Stage(DesignType theme, Vector2 size)
    {
        ThemeCatalog.ApplySky(theme);
        Sun();
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.25f, 0.8f);
        ThemeCatalog.AddThemedRenderer(floor, Mesh.RoundedBox(new Vector3(size.X, 0.5f, size.Y), 0.2f), ThemeSlot.Path, theme);
        var rim = new GameObject("Rim");
        // The rim's top is 0.08 below the floor's and it sticks out 0.15 on each side, so it shows
        // as a border only.
        rim.transform.position = new Vector3(0f, -0.33f, 0.8f);
        ThemeCatalog.AddThemedRenderer(rim, Mesh.RoundedBox(new Vector3(size.X + 0.3f, 0.5f, size.Y + 0.3f), 0.22f), ThemeSlot.Edge, theme);
    }

    private static void Slab(Transform parent, string name, ThemeSlot slot, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        ThemeCatalog.AddThemedRenderer(go, Mesh.RoundedBox(size, 0.08f), slot);
    }

    private static void Sun()
    {
        var sun = new GameObject("Sun");
        // The light travels down, left and away from the camera, so it falls on the side of the
        // models that the camera sees.
        sun.transform.rotation = Maths.LookRotation(Vector3.Normalize(new Vector3(-0.5f, -1f, 0.6f)));
        sun.AddComponent<DirectionalLight>();
    }

    private static void PlaceCamera(Vector3 position, Vector3 lookAt, float fov)
    {
        var go = new GameObject("Camera") { tag = Camera.MainCameraTag };
        go.transform.position = position;
        // LookAt turns from the current position, so the position has to be set first.
        go.transform.LookAt(lookAt);
        go.AddComponent<Camera>().fieldOfView = fov;
    }
}
