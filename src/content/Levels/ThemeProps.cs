/*
 * Turns a theme and a piece name into a small tree of coloured meshes. A caller takes a name from
 * Pieces and hands it to Build with the theme; Build makes a parent transform, picks four colours
 * from Palette and adds one child per shape. The name alone chooses the shapes and the theme alone
 * chooses the colours, and Build does not check that the two belong together. Materials come from
 * a locked cache shared by every prop, so equal colours use one material.
 */
namespace MallowDash.Content.Levels;

/// <summary>
/// The set pieces of each theme's world, which levels place beside their course and on the water:
/// chocolate bars and cocoa mugs, crystals and star lamps, lemon slices and ducks, lollipops and
/// cupcakes. Each is built from a few rounded shapes in the theme's own colours.
/// </summary>
public static class ThemeProps
{
    /// <summary>
    /// Each name has to match a case label in Build exactly, except "heart", which is built by the
    /// default branch.
    /// </summary>
    private static readonly Dictionary<DesignType, string[]> Sets = new()
    {
        [DesignType.Chocolate] = ["chocolateBar", "cocoaMug", "wafer", "truffle"],
        [DesignType.Sparkles] = ["crystal", "starLamp", "cloud", "gem"],
        [DesignType.Yellow] = ["lemonSlice", "duck", "sunflower", "honeyPot"],
        [DesignType.Pink] = ["lollipop", "cupcake", "donut", "heart"],
    };

    /// <summary>
    /// Hands out the table's own array, not a copy, so callers must treat it as read-only. A theme
    /// without an entry throws KeyNotFoundException, whereas Palette falls back to its last set of
    /// colours.
    /// </summary>
    public static IReadOnlyList<string> Pieces(DesignType theme) => Sets[theme];

    /// <summary>Builds a set piece standing on <paramref name="foot"/> (its base; on the water it floats and bobs).</summary>
    public static Transform Build(Transform root, DesignType theme, string piece, Vector3 foot, float yaw, float scale, bool onWater)
    {
        var go = LevelBuilder.Part(root, $"Set piece ({piece})", foot);
        go.localRotation = Maths.Euler(0f, yaw, 0f);
        // Shapes are laid out in unscaled units and inherit this scale: the chocolate bar's top at
        // 3.7 ends up 7.4 above the foot when scale is 2.
        go.localScale = Vector3.One * scale;
        var colours = Palette(theme);
        // Adds one child under the prop. The size applies along the mesh's own axes before the
        // turn, so a cylinder turned 90 degrees about X becomes an upright disc whose size.Y is
        // its thickness.
        void Shape(Mesh mesh, Vector3 at, Vector3 size, Color colour, Vector3? euler = null)
        {
            var part = LevelBuilder.Part(go, "Part", at);
            part.localScale = size;
            if (euler is { } e) part.localRotation = Maths.Euler(e);
            MeshRenderer.Attach(part.gameObject, mesh, Material(colour));
        }
        switch (piece)
        {
            case "chocolateBar":
                // Block centres are 1.1 apart and blocks are 1 high, which leaves grooves of 0.1:
                // they span 0.5 to 1.5, 1.6 to 2.6 and 2.7 to 3.7.
                for (int i = 0; i < 3; i++) Shape(Mesh.RoundedBox(Vector3.One, 0.1f), new Vector3(0f, 1f + i * 1.1f, 0f), new Vector3(1.8f, 1f, 0.5f), colours[0]);
                // Reaches from the foot up to 1.2, and is slightly wider and deeper than the
                // blocks so that it encloses the lowest one instead of sharing its faces.
                Shape(Mesh.Box(), new Vector3(0f, 0.6f, 0f), new Vector3(1.9f, 1.2f, 0.55f), colours[3]);
                break;
            case "cocoaMug":
                Shape(Mesh.Cylinder(24), new Vector3(0f, 1.1f, 0f), new Vector3(1.8f, 1.1f, 1.8f), colours[3]);
                Shape(Mesh.Cylinder(24), new Vector3(0f, 2.15f, 0f), new Vector3(1.6f, 0.05f, 1.6f), colours[0]);
                Shape(MeshBuilder.Torus(0.5f, 0.14f, 16, 8), new Vector3(1.05f, 1.2f, 0f), Vector3.One, colours[3], new Vector3(90f, 0f, 0f));
                break;
            case "wafer":
                // Layers 0.4 high at steps of 0.5 leave gaps of 0.1, and the two colours alternate
                // from the bottom up.
                for (int i = 0; i < 4; i++) Shape(Mesh.Box(), new Vector3(0f, 0.25f + i * 0.5f, 0f), new Vector3(2f, 0.4f, 1.2f), i % 2 == 0 ? colours[1] : colours[2]);
                break;
            case "truffle":
                // A sphere mesh is 1 across, so a centre at half the height rests it on the foot:
                // 0.9 is half of 1.8.
                Shape(Mesh.Sphere(), new Vector3(0f, 0.9f, 0f), Vector3.One * 1.8f, colours[0]);
                Shape(Mesh.Sphere(), new Vector3(0f, 1.6f, 0f), new Vector3(1.2f, 0.5f, 1.2f), colours[1]);
                break;
            case "crystal":
                Shape(Mesh.Cylinder(6), new Vector3(0f, 1.5f, 0f), new Vector3(0.8f, 1.5f, 0.8f), colours[0], new Vector3(0f, 0f, 8f));
                Shape(Mesh.Cylinder(6), new Vector3(0.6f, 0.9f, 0.2f), new Vector3(0.5f, 0.9f, 0.5f), colours[1], new Vector3(0f, 0f, -20f));
                break;
            case "starLamp":
                Shape(Mesh.Cylinder(12), new Vector3(0f, 1.5f, 0f), new Vector3(0.18f, 1.5f, 0.18f), colours[3]);
                Shape(Mesh.Sphere(), new Vector3(0f, 3.2f, 0f), Vector3.One * 0.9f, colours[2]);
                break;
            case "cloud":
                Shape(Mesh.Sphere(), new Vector3(0f, 0.7f, 0f), new Vector3(2.2f, 1.2f, 1.4f), colours[2]);
                Shape(Mesh.Sphere(), new Vector3(0.8f, 1.1f, 0f), new Vector3(1.3f, 1.1f, 1.1f), colours[2]);
                Shape(Mesh.Sphere(), new Vector3(-0.8f, 1f, 0f), new Vector3(1.2f, 1f, 1f), colours[2]);
                break;
            case "gem":
                Shape(Mesh.Sphere(8, 4), new Vector3(0f, 0.8f, 0f), new Vector3(1.3f, 1.6f, 1.3f), colours[1]);
                break;
            case "lemonSlice":
                Shape(Mesh.Cylinder(24), new Vector3(0f, 1.2f, 0f), new Vector3(2.4f, 0.15f, 2.4f), colours[0], new Vector3(90f, 0f, 0f));
                // Narrower than the rind, but thicker and moved 0.02 towards +z, so its front face
                // stands clear of the rind's.
                Shape(Mesh.Cylinder(24), new Vector3(0f, 1.2f, 0.02f), new Vector3(2.1f, 0.17f, 2.1f), colours[1], new Vector3(90f, 0f, 0f));
                break;
            case "duck":
                Shape(Mesh.Sphere(), new Vector3(0f, 0.5f, 0f), new Vector3(1.3f, 0.9f, 1.6f), colours[0]);
                // Head and beak are offset towards +z, so the duck faces +z at yaw 0.
                Shape(Mesh.Sphere(), new Vector3(0f, 1.2f, 0.45f), Vector3.One * 0.75f, colours[0]);
                Shape(Mesh.Sphere(), new Vector3(0f, 1.15f, 0.85f), new Vector3(0.35f, 0.18f, 0.4f), colours[2]);
                break;
            case "sunflower":
                Shape(Mesh.Cylinder(10), new Vector3(0f, 1.3f, 0f), new Vector3(0.16f, 1.3f, 0.16f), colours[3]);
                // At 80 degrees rather than 90, the flower's face stays slightly tilted instead of
                // standing fully upright.
                Shape(Mesh.Cylinder(20), new Vector3(0f, 2.7f, 0f), new Vector3(1.6f, 0.12f, 1.6f), colours[0], new Vector3(80f, 0f, 0f));
                Shape(Mesh.Cylinder(20), new Vector3(0f, 2.7f, 0.07f), new Vector3(0.8f, 0.14f, 0.8f), colours[2], new Vector3(80f, 0f, 0f));
                break;
            case "honeyPot":
                Shape(Mesh.Sphere(), new Vector3(0f, 0.9f, 0f), new Vector3(1.7f, 1.6f, 1.7f), colours[1]);
                Shape(Mesh.Cylinder(16), new Vector3(0f, 1.75f, 0f), new Vector3(1.1f, 0.18f, 1.1f), colours[3]);
                break;
            case "lollipop":
                Shape(Mesh.Cylinder(10), new Vector3(0f, 1.2f, 0f), new Vector3(0.14f, 1.2f, 0.14f), colours[3]);
                Shape(Mesh.Cylinder(24), new Vector3(0f, 2.8f, 0f), new Vector3(1.5f, 0.3f, 1.5f), colours[0], new Vector3(90f, 0f, 0f));
                Shape(MeshBuilder.Torus(0.45f, 0.1f, 20, 8), new Vector3(0f, 2.8f, 0.16f), Vector3.One, colours[2], new Vector3(90f, 0f, 0f));
                break;
            case "cupcake":
                Shape(Mesh.Cylinder(16), new Vector3(0f, 0.5f, 0f), new Vector3(1.4f, 0.5f, 1.4f), colours[1]);
                Shape(Mesh.Sphere(), new Vector3(0f, 1.2f, 0f), new Vector3(1.6f, 1f, 1.6f), colours[0]);
                // Its underside at 1.625 sinks a little into the topping, which ends at 1.7, so no
                // gap shows.
                Shape(Mesh.Sphere(), new Vector3(0f, 1.8f, 0f), Vector3.One * 0.35f, colours[2]);
                break;
            case "donut":
                // An unturned torus lies flat; lifting it by its tube radius of 0.35 puts its
                // underside on the foot.
                Shape(MeshBuilder.Torus(0.8f, 0.35f, 24, 12), new Vector3(0f, 0.35f, 0f), Vector3.One, colours[0]);
                break;
            // Any name without a case also lands here, so a misspelt or newly listed piece appears
            // as a heart and raises no error.
            default: // "heart"
                Shape(Mesh.Sphere(), new Vector3(-0.35f, 1.2f, 0f), Vector3.One * 0.9f, colours[0]);
                Shape(Mesh.Sphere(), new Vector3(0.35f, 1.2f, 0f), Vector3.One * 0.9f, colours[0]);
                Shape(Mesh.Cylinder(4), new Vector3(0f, 0.75f, 0f), new Vector3(0.95f, 0.45f, 0.3f), colours[0], new Vector3(0f, 45f, 0f));
                break;
        }
        if (onWater)
        {
            var bob = go.gameObject.AddComponent<WaterBob>();
            bob.Height = 0.1f;
            // The period is derived from the position, so it lies from 1.2 up to just under 2.2
            // and is the same on every build. A foot at X 3.25, Z -8 gives 4.75, remainder 0.75,
            // period 1.95. Props at different spots can thus drift out of step.
            bob.Period = 1.2f + (MathF.Abs(foot.X + foot.Z) % 1f);
        }
        return go;
    }

    // Four colours per world: main, second, highlight, and a darker trim.
    private static Color[] Palette(DesignType theme) => theme switch
    {
        DesignType.Chocolate => [Color.FromHex("#7a4a2e"), Color.FromHex("#f3dcc0"), Color.FromHex("#f29a3a"), Color.FromHex("#c9895c")],
        DesignType.Sparkles => [Color.FromHex("#b993f5"), Color.FromHex("#7fe3f0"), Color.FromHex("#fdf6ff"), Color.FromHex("#6d52c9")],
        DesignType.Yellow => [Color.FromHex("#ffd94a"), Color.FromHex("#fff3b0"), Color.FromHex("#ff9f43"), Color.FromHex("#6bbf59")],
        _ => [Color.FromHex("#ff7eb6"), Color.FromHex("#ffe0ec"), Color.FromHex("#7ee0b8"), Color.FromHex("#fff9fb")],
    };

    /// <summary>
    /// Keyed by colour, not by piece or theme: changing a cached material alters every prop that
    /// uses that colour. Entries are never removed, but Palette's sixteen colours bound the size.
    /// </summary>
    private static readonly Dictionary<Color, Material> Materials = new();

    private static Material Material(Color colour)
    {
        // The lookup and the insert share one lock, so props built on several threads cannot
        // create two materials for a colour or corrupt the dictionary.
        lock (Materials)
        {
            if (!Materials.TryGetValue(colour, out var material)) Materials[colour] = material = new Material("Set piece", colour);
            return material;
        }
    }
}
