/*
 * Checks that code-built objects carry a material for each level theme and wear the right one at
 * the right time. Most tests instantiate a template under the class's own engine host, apply a
 * theme through ThemeCatalog, Player or a level element, then compare the renderers' materials
 * with what the catalog returns for that theme and slot. One test builds an active level instead,
 * to see new objects pick up its theme without a direct call. The last checks the palettes and the
 * sky they set. Materials are compared by reference, so the catalog must hand out the same
 * instance for a given theme and slot.
 */
using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Content.Tests.Themes;


public sealed class ThemeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts with its
    /// own engine and its own empty log.
    /// </summary>
    private readonly EngineHost host = new(rethrowExceptions: true);
    private readonly CapturingLogSink log = Log.Capture();


    public void Dispose()
    {
        // Released in the reverse of the order in which the fields were created: log capture
        // first, then the engine.
        log.Dispose();
        host.Dispose();
    }

    /// <summary>Every template whose parts take the level's theme.</summary>
    public static TheoryData<string> Themeables()
    {
        var data = new TheoryData<string>();
        // The roster index travels inside the name, as in "character 3", so a new roster entry is
        // tested without touching this list.
        for (int i = 0; i < CharacterRoster.Count; i++) data.Add("character " + i);
        data.Add("racer");
        data.Add("placable");
        data.Add("carried piece");
        data.Add("ground cube");
        data.Add("bridge brick");
        return data;
    }

    /// <summary>
    /// Turns a name from Themeables into a live object. A name added there needs a case here, or
    /// the test throws ArgumentException.
    /// </summary>
    private static GameObject Make(string what)
    {
        // The prefix "character " is ten characters long, so what[10..] of "character 3" is "3".
        if (what.StartsWith("character ")) return EngineObject.Instantiate(CharacterRoster.Template(int.Parse(what[10..])), new Vector3(0f, 30f, 0f), Quaternion.Identity);
        return what switch
        {
            "racer" => EngineObject.Instantiate(Racers.CreatePrefab()),
            "placable" => EngineObject.Instantiate(PieceModels.Placable),
            "carried piece" => EngineObject.Instantiate(PieceModels.CarriedPiece),
            "ground cube" => EngineObject.Instantiate(PieceModels.GroundCube),
            "bridge brick" => PieceModels.CreateBridgeBrick(null, Vector3.Zero, Quaternion.Identity).gameObject,
            _ => throw new ArgumentException(what),
        };
    }

    [Theory]
    [MemberData(nameof(Themeables))]
    public void EveryThemeableElementHasOneEntryPerThemeAndEachThemeSwapsItsMaterials(string what)
    {
        var root = Make(what);
        var elements = root.GetComponentsInChildren<BaseLevelElement>(includeInactive: true);
        Assert.NotEmpty(elements);

        foreach (var element in elements)
        {
            // Sorting both sides makes the order of entries irrelevant, while a missing, extra or
            // repeated theme still fails.
            Assert.Equal(ThemeCatalog.All.OrderBy(t => t), element.Designs.Select(d => d.DesignType).OrderBy(t => t));
            foreach (var design in element.Designs)
            {
                Assert.NotEmpty(design.MaterialCostumizations);
                foreach (var swap in design.MaterialCostumizations)
                {
                    Assert.NotNull(swap.Renderer);
                    Assert.NotNull(swap.Material);
                    // A renderer with 3 materials accepts indexes 0 to 2.
                    Assert.InRange(swap.MaterialIndex, 0, swap.Renderer.materialCount - 1);
                }
            }
        }

        foreach (var theme in ThemeCatalog.All)
        {
            // The themes are applied in turn to the same object, so each must fully replace the
            // materials left by the one before.
            ThemeCatalog.Apply(root, theme);
            foreach (var element in elements)
                foreach (var swap in element.Designs.Single(d => d.DesignType == theme).MaterialCostumizations)
                    Assert.Same(swap.Material, swap.Renderer!.GetMaterial(swap.MaterialIndex));
        }
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void TheCharacterThemePassDressesShoesInTheThemeAndKeepsTheAccessorysOwnHue()
    {
        var player = EngineObject.Instantiate(CharacterRoster.Template(0), new Vector3(0f, 30f, 0f), Quaternion.Identity).GetComponent<Player>()!;
        var shoes = player.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.name == "Shoe").ToArray();
        var scarf = player.GetComponentsInChildren<MeshRenderer>(includeInactive: true).First(r => r.name == "Wrap");
        // Read before SetDesign, because afterwards the renderer no longer shows the scarf's own
        // colour.
        var ownScarf = scarf.sharedMaterial!.color;

        player.SetDesign(DesignType.Pink);

        // Assert.All passes on an empty array, so without this count a renamed shoe part would let
        // the colour check succeed unseen.
        Assert.Equal(2, shoes.Length);
        Assert.All(shoes, s => Assert.Equal(ThemeCatalog.Palette(DesignType.Pink).Gear, s.sharedMaterial!.color));
        var pinkScarf = scarf.sharedMaterial!.color;
        Assert.NotEqual(ownScarf, pinkScarf);
        // The scarf moves only part of the way from its own colour to the theme's accent, by the
        // fraction AccessoryTint, whereas the shoes take the Gear colour outright.
        Assert.Equal(Color.Lerp(ownScarf, ThemeCatalog.Palette(DesignType.Pink).Accent, MallowModels.AccessoryTint), pinkScarf);
        Assert.True(log.Count("Setting Pink On Player", LogLevel.Info) >= 3);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void WhatIsMadeDuringPlayTakesTheThemeOfTheActiveLevel()
    {
        GameObject levelRoot = null!;
        GameObject racer = null!;
        EngineHost.Build(() =>
        {
            levelRoot = new GameObject("Level");
            levelRoot.AddComponent<Level>().designType = DesignType.Sparkles;
            var sky = levelRoot.AddComponent<MallowDash.Content.Levels.LevelSky>();
            sky.theme = DesignType.Sparkles;
            // The sky component reaches the catalog through this delegate. The sky assertion below
            // depends on it, as the test never calls ApplySky itself.
            sky.apply = ThemeCatalog.ApplySky;
            racer = EngineObject.Instantiate(Racers.CreatePrefab(), levelRoot.transform);
        });
        var sparklesPiece = ThemeCatalog.Material(DesignType.Sparkles, ThemeSlot.Piece);
        Assert.Equal(ThemeCatalog.Palette(DesignType.Sparkles).SkyTop, Lighting.settings.skyTopColor);

        // A ground cube and a carried piece are made after the level's theme pass.
        var cube = EngineObject.Instantiate(PieceModels.GroundCube, new Vector3(0f, 0f, 0f), Quaternion.Identity);
        var carried = EngineObject.Instantiate(PieceModels.CarriedPiece);
        Assert.Same(sparklesPiece, cube.transform.Find("Cube/Body")!.gameObject.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Same(sparklesPiece, carried.transform.Find("Slab")!.gameObject.GetComponent<MeshRenderer>()!.sharedMaterial);

        // A racer sleeps through the level's pass and is themed when the race switches it on.
        var shoe = racer.GetComponentsInChildren<MeshRenderer>(includeInactive: true).First(r => r.name == "Shoe");
        // Checked before activation, so that the matching assertion at the end proves that
        // switching the racer on is what themed it.
        Assert.NotSame(ThemeCatalog.Material(DesignType.Sparkles, ThemeSlot.Gear), shoe.sharedMaterial);
        Assert.False(racer.activeSelf);
        // Must come before SetActive: the object still becomes active and gets themed, but the
        // opponent's own logic stays off.
        racer.GetComponent<Opponent>()!.enabled = false; // no level content for it to race on here
        racer.SetActive(true);
        Assert.Same(ThemeCatalog.Material(DesignType.Sparkles, ThemeSlot.Gear), shoe.sharedMaterial);
    }

    [Fact]
    public void MakeThemeableGathersTheSwapsOfOneObjectIntoOneEntryPerTheme()
    {
        var go = new GameObject("Prop");
        var renderer = MeshRenderer.Attach(go, Mesh.Box(), new Material("content", Color.White));

        ThemeCatalog.MakeThemeable(renderer, ThemeSlot.Accent);
        // The renderer has a single material, at index 0, so asking for index 2 makes it grow to
        // three. The call must also reuse the element added by the first one.
        var element = ThemeCatalog.MakeThemeable(renderer, ThemeSlot.Edge, materialIndex: 2);

        Assert.Single(go.GetComponents<BaseLevelElement>());
        Assert.Equal(3, renderer.materialCount);
        Assert.Equal(4, element.Designs.Count);
        // Each theme's entry holds both swaps: Accent at index 0 and Edge at index 2.
        Assert.All(element.Designs, d => Assert.Equal(2, d.MaterialCostumizations.Count));

        element.SetDesign(DesignType.Yellow);
        Assert.Same(ThemeCatalog.Material(DesignType.Yellow, ThemeSlot.Accent), renderer.GetMaterial(0));
        // The slot made to reach index 2 holds the first theme's colour and no theme swaps it.
        Assert.Same(ThemeCatalog.Material(DesignType.Chocolate, ThemeSlot.Edge), renderer.GetMaterial(1));
        Assert.Same(ThemeCatalog.Material(DesignType.Yellow, ThemeSlot.Edge), renderer.GetMaterial(2));
    }

    [Fact]
    public void ThePalettesAreDistinctSoftAndSetTheSky()
    {
        var palettes = ThemeCatalog.All.Select(ThemeCatalog.Palette).ToArray();
        // Two themes sharing an accent would bring the distinct count down to 3.
        Assert.Equal(4, palettes.Select(p => p.Accent).Distinct().Count());
        Assert.Equal(4, palettes.Select(p => p.Ground).Distinct().Count());
        foreach (var p in palettes)
            foreach (var slot in Enum.GetValues<ThemeSlot>())
            {
                var c = p[slot];
                // The sum of the channels is a rough brightness floor: a grey of 0.15 per channel
                // gives 0.45 and fails, while one channel at 0.7 passes alone.
                Assert.True(c.r + c.g + c.b > 0.6f, $"{p.Theme} {slot} is too dark for the soft look");
            }

        ThemeCatalog.ApplySky(DesignType.Sparkles);
        Assert.Equal(ThemeCatalog.Palette(DesignType.Sparkles).SkyTop, Lighting.settings.skyTopColor);
        Assert.Equal(ThemeCatalog.Palette(DesignType.Sparkles).Fog, Lighting.settings.effectiveFogColor);
        Assert.Equal(MaterialEffect.Shoreline, ThemeCatalog.Material(DesignType.Pink, ThemeSlot.Water).effect);
    }
}
