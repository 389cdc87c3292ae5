using System.Collections.Concurrent;

namespace MallowDash.Content.Themes;

/// <summary>The kinds of surface a theme colours. Level elements pick one; the theme decides its colour.</summary>
public enum ThemeSlot
{
    /// <summary>Main ground of the start area and the path's body.</summary>
    Ground,
    /// <summary>Sides and undersides of ground blocks, a shade darker.</summary>
    GroundSide,
    /// <summary>Cream edges, trims and kerbs.</summary>
    Edge,
    /// <summary>The walkable top of the short path and of laid ground cubes.</summary>
    Path,
    /// <summary>The theme's signature colour: bridge bricks, flags, the finish gate.</summary>
    Accent,
    /// <summary>A deeper accent for stripes and shadows on accent pieces.</summary>
    AccentDark,
    /// <summary>The turquoise water plane (with its foam band).</summary>
    Water,
    /// <summary>Snow ground: white with a blue tint.</summary>
    Snow,
    /// <summary>Small decorations: sprinkles, candies, dots.</summary>
    Sprinkle,
    /// <summary>The characters' shoes and gear, so a character matches the level.</summary>
    Gear,
    /// <summary>Building pieces: lying placables, the carried stack.</summary>
    Piece,
}

/// <summary>The colours of one theme, its sky and its fog.</summary>
public sealed record ThemePalette(
    DesignType Theme,
    Color Ground,
    Color GroundSide,
    Color Edge,
    Color Path,
    Color Accent,
    Color AccentDark,
    Color Water,
    Color WaterFoam,
    Color Snow,
    Color Sprinkle,
    Color Gear,
    Color Piece,
    Color SkyTop,
    Color SkyHorizon,
    Color Fog,
    Color Ambient)
{
    public Color this[ThemeSlot slot] => slot switch
    {
        ThemeSlot.Ground => Ground,
        ThemeSlot.GroundSide => GroundSide,
        ThemeSlot.Edge => Edge,
        ThemeSlot.Path => Path,
        ThemeSlot.Accent => Accent,
        ThemeSlot.AccentDark => AccentDark,
        ThemeSlot.Water => Water,
        ThemeSlot.Snow => Snow,
        ThemeSlot.Sprinkle => Sprinkle,
        ThemeSlot.Gear => Gear,
        ThemeSlot.Piece => Piece,
        _ => Ground,
    };
}

/// <summary>
/// The four level themes as palettes and shared materials, and the helpers that make any renderer
/// themeable: one call gives an object a <see cref="BaseLevelElement"/> with one entry per theme, so
/// the level's theme pass (and the character's) swaps in the right material.
/// Materials are made once per theme and slot and shared by every renderer; all helpers are safe to
/// call from a scene that is built in the background.
/// </summary>
public static class ThemeCatalog
{
    /// <summary>Every theme, in the order levels cycle through them.</summary>
    public static readonly IReadOnlyList<DesignType> All = [DesignType.Chocolate, DesignType.Sparkles, DesignType.Yellow, DesignType.Pink];

    private static readonly ThemePalette[] Palettes =
    [
        new(DesignType.Chocolate,
            Ground: Hex("#9a6242"), GroundSide: Hex("#7a4a31"), Edge: Hex("#f7e4c6"), Path: Hex("#b97c55"),
            Accent: Hex("#f59a3c"), AccentDark: Hex("#cf7425"),
            Water: Hex("#52c9b2"), WaterFoam: Hex("#e6fff4"), Snow: Hex("#c9dbef"),
            Sprinkle: Hex("#ff8fb8"), Gear: Hex("#f59a3c"), Piece: Hex("#e8b07a"),
            SkyTop: Hex("#ffb995"), SkyHorizon: Hex("#ffe7d1"), Fog: Hex("#ffe3cc"), Ambient: Hex("#f3d3c0")),
        new(DesignType.Sparkles,
            Ground: Hex("#b49ee6"), GroundSide: Hex("#9580cf"), Edge: Hex("#f6f0ff"), Path: Hex("#cdbcf5"),
            Accent: Hex("#8e44ff"), AccentDark: Hex("#6a2bd1"),
            Water: Hex("#5aaef0"), WaterFoam: Hex("#eaf2ff"), Snow: Hex("#d2d5f2"),
            Sprinkle: Hex("#ffffff"), Gear: Hex("#9d5cff"), Piece: Hex("#e2d4ff"),
            SkyTop: Hex("#6f6fd8"), SkyHorizon: Hex("#c9bdf4"), Fog: Hex("#c6bcf0"), Ambient: Hex("#c8c0ee")),
        new(DesignType.Yellow,
            Ground: Hex("#f5d350"), GroundSide: Hex("#dcb43a"), Edge: Hex("#fff6d2"), Path: Hex("#fbe48a"),
            Accent: Hex("#4bb2f5"), AccentDark: Hex("#2d8fd6"),
            Water: Hex("#1f93ad"), WaterFoam: Hex("#e3feff"), Snow: Hex("#c8ddef"),
            Sprinkle: Hex("#ff9f5a"), Gear: Hex("#4bb2f5"), Piece: Hex("#ffeebf"),
            SkyTop: Hex("#86dff4"), SkyHorizon: Hex("#defaff"), Fog: Hex("#d9f6fb"), Ambient: Hex("#d6f0f2")),
        new(DesignType.Pink,
            Ground: Hex("#f28db3"), GroundSide: Hex("#d86f97"), Edge: Hex("#fff0f5"), Path: Hex("#f9b7cf"),
            Accent: Hex("#4fd8a2"), AccentDark: Hex("#2fb784"),
            Water: Hex("#5f86e8"), WaterFoam: Hex("#e8efff"), Snow: Hex("#d8d6ee"),
            Sprinkle: Hex("#fff3a6"), Gear: Hex("#4fd8a2"), Piece: Hex("#ffd6e4"),
            SkyTop: Hex("#f4a3c2"), SkyHorizon: Hex("#fde3ec"), Fog: Hex("#fbdce7"), Ambient: Hex("#f4d4df")),
    ];

    private static readonly ConcurrentDictionary<(DesignType, ThemeSlot), Material> SlotMaterials = new();
    private static readonly ConcurrentDictionary<string, Material> TintedMaterials = new();

    public static ThemePalette Palette(DesignType theme) => Palettes[Index(theme)];

    /// <summary>The shared material of a slot in a theme (water has its foam band, sprinkles glow a little).</summary>
    public static Material Material(DesignType theme, ThemeSlot slot) =>
        SlotMaterials.GetOrAdd((Palettes[Index(theme)].Theme, slot), static key =>
        {
            var (t, s) = key;
            var palette = Palette(t);
            var material = new Material($"{t} {s}", palette[s]);
            switch (s)
            {
                case ThemeSlot.Water:
                    material.effect = MaterialEffect.Shoreline;
                    material.effectColor = palette.WaterFoam;
                    material.effectWidth = 0.35f;
                    break;
                case ThemeSlot.Sprinkle:
                    material.emission = 0.25f;
                    break;
                case ThemeSlot.Snow:
                    // Snow, not paper: a cool tint, drifts of blue shade and glints; the character's cream reads against it.
                    material.effect = MaterialEffect.Snow;
                    material.effectColor = Color.Lerp(palette.Snow, Color.FromHex("#7390c4"), 0.6f);
                    break;
            }
            return material;
        });

    /// <summary>
    /// A material of <paramref name="own"/> moved <paramref name="amount"/> of the way towards the
    /// theme's colour of <paramref name="towards"/>, shared by <paramref name="key"/> and theme: a
    /// character's scarf keeps its own hue yet matches the level.
    /// </summary>
    public static Material Tinted(string key, Color own, DesignType theme, ThemeSlot towards, float amount)
    {
        return TintedMaterials.GetOrAdd($"{key}|{theme}|{towards}|{amount:0.###}|{own}", _ =>
            new Material($"{key} ({theme})", Color.Lerp(own, Palette(theme)[towards], amount)));
    }

    /// <summary>
    /// Makes slot <paramref name="materialIndex"/> of <paramref name="renderer"/> follow the theme's
    /// <paramref name="slot"/> colour. See <see cref="MakeThemeable(MeshRenderer, Func{DesignType, Material}, int)"/>.
    /// </summary>
    public static BaseLevelElement MakeThemeable(MeshRenderer renderer, ThemeSlot slot, int materialIndex = 0) =>
        MakeThemeable(renderer, theme => Material(theme, slot), materialIndex);

    /// <summary>
    /// Makes one slot of a renderer themeable: the renderer's object gets (or keeps) a
    /// <see cref="BaseLevelElement"/> with an entry for every theme, each swapping in
    /// <paramref name="materialFor"/>(theme). Calling it again for another renderer or slot on the
    /// same object adds the swap to the same entries. A renderer with too few slots is given the
    /// Chocolate material in the missing ones, so the swap is always in range.
    /// </summary>
    public static BaseLevelElement MakeThemeable(MeshRenderer renderer, Func<DesignType, Material> materialFor, int materialIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(materialFor);
        ArgumentOutOfRangeException.ThrowIfNegative(materialIndex);

        if (renderer.materialCount <= materialIndex)
        {
            var slots = renderer.sharedMaterials;
            var grown = new Material[materialIndex + 1];
            for (int i = 0; i < grown.Length; i++) grown[i] = i < slots.Length ? slots[i] : materialFor(DesignType.Chocolate);
            renderer.sharedMaterials = grown;
        }

        var element = renderer.gameObject.GetComponent<BaseLevelElement>() ?? renderer.gameObject.AddComponent<BaseLevelElement>();
        foreach (var theme in All)
        {
            var entry = element.Designs.Find(d => d.DesignType == theme);
            if (entry is null)
            {
                entry = new LevelDesignData { DesignType = theme };
                element.Designs.Add(entry);
            }
            entry.MaterialCostumizations.Add(new MaterialCostumizationData
            {
                Renderer = renderer,
                MaterialIndex = materialIndex,
                Material = materialFor(theme),
            });
        }
        return element;
    }

    /// <summary>
    /// Adds a renderer of <paramref name="mesh"/> to <paramref name="target"/>, showing the
    /// <paramref name="contentTheme"/>'s colour until a theme pass swaps it.
    /// </summary>
    public static MeshRenderer AddThemedRenderer(GameObject target, Mesh mesh, ThemeSlot slot, DesignType contentTheme = DesignType.Chocolate)
    {
        var renderer = MeshRenderer.Attach(target, mesh, Material(contentTheme, slot));
        MakeThemeable(renderer, slot);
        return renderer;
    }

    /// <summary>Themes every element on <paramref name="root"/> and below, hidden ones included.</summary>
    public static void Apply(GameObject root, DesignType theme)
    {
        // One list per thread, reused: a piece taken or a cube laid during the race makes no garbage.
        var elements = scratch ??= new List<BaseLevelElement>();
        root.GetComponentsInChildren(includeInactive: true, elements);
        for (int i = 0; i < elements.Count; i++) elements[i].SetDesign(theme);
        elements.Clear();
    }

    [ThreadStatic] private static List<BaseLevelElement>? scratch;

    /// <summary>Sets the sky gradient, the fog and the ambient light of the loaded world to the theme's.</summary>
    public static void ApplySky(DesignType theme)
    {
        var p = Palette(theme);
        var sky = Lighting.settings;
        sky.SetSky(p.SkyTop, p.SkyHorizon, p.Ambient);
        sky.fogColor = p.Fog;
        sky.ambientGroundColor = Color.Lerp(p.Ground, Color.White, 0.55f);
    }

    // An unknown value (a newer file, a cast) falls back to the first theme rather than failing.
    private static int Index(DesignType theme) => (int)theme is >= 0 and < 4 ? (int)theme : 0;

    private static Color Hex(string hex) => Color.FromHex(hex);
}
