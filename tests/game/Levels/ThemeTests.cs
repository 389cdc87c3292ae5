/*
 * Checks how a theme swaps materials on level elements and on the character, and what is logged
 * when a swap or theme does not fit. Renderer, Swap, Theme and Element build the design data in
 * place; a test then applies a theme and compares the renderers' sharedMaterials and the captured
 * log. xUnit creates a new instance for each test, so each has its own engine and log capture,
 * while the static materials are shared and only compared.
 */
namespace MallowDash.Game.Tests.Levels;

public sealed class ThemeTests : IDisposable
{
    /// <summary>
    /// Initializers run in order, so the engine exists before capturing begins; Dispose undoes them
    /// in reverse.
    /// </summary>
    private readonly EngineHost host = new(rethrowExceptions: true);
    private readonly CapturingLogSink sink = Log.Capture();

    /// <summary>
    /// These five share one colour, so a check that tells them apart cannot rest on colour.
    /// </summary>
    private static readonly Material Cream = new("cream", Color.White);
    private static readonly Material Cocoa = new("cocoa", Color.White);
    private static readonly Material Caramel = new("caramel", Color.White);
    private static readonly Material Lilac = new("lilac", Color.White);
    private static readonly Material Mint = new("mint", Color.White);


    public void Dispose()
    {
        sink.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Slots listed one by one arrive in a new array for each call, so two renderers made this way
    /// do not share one.
    /// </summary>
    private static MeshRenderer Renderer(GameObject on, params Material[] slots)
    {
        var r = on.AddComponent<MeshRenderer>();
        r.sharedMaterials = slots;
        return r;
    }

    private static MaterialCostumizationData Swap(MeshRenderer r, int slot, Material m) =>
        new() { Renderer = r, MaterialIndex = slot, Material = m };

    /// <summary>
    /// Without swaps the list is empty and not null, which is the case of a theme that exists but
    /// changes nothing.
    /// </summary>
    private static LevelDesignData Theme(DesignType type, params MaterialCostumizationData[] swaps) =>
        new() { DesignType = type, MaterialCostumizations = swaps.ToList() };

    private static BaseLevelElement Element(GameObject on, params LevelDesignData[] designs)
    {
        var e = on.AddComponent<BaseLevelElement>();
        e.Designs = designs.ToList();
        return e;
    }

    [Fact]
    public void Only_the_first_entry_of_a_theme_applies_and_within_it_the_later_swap_of_a_slot_wins()
    {
        var go = new GameObject("candy wall");
        var r = Renderer(go, Cream, Cream, Cream);
        // Pink matches the second entry: slot 0 becomes Cocoa, then Caramel. The other Pink entry
        // is not reached, so slot 1 keeps Cream, and the Mint of Sparkles leaves slot 2 alone.
        var element = Element(go,
            Theme(DesignType.Sparkles, Swap(r, 2, Mint)),
            Theme(DesignType.Pink, Swap(r, 0, Cocoa), Swap(r, 0, Caramel)),
            Theme(DesignType.Pink, Swap(r, 1, Lilac)));

        element.SetDesign(DesignType.Pink);

        Assert.Equal([Caramel, Cream, Cream], r.sharedMaterials);
        Assert.Empty(sink.Entries);
    }

    [Fact]
    public void Swap_changes_one_renderer_even_when_content_shares_the_slot_array()
    {
        // Both renderers are handed the same array. Writing the swap into it in place would change
        // the array itself, and could change b as well, so all three are compared afterwards.
        var shared = new[] { Cream, Cream };
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.sharedMaterials = shared;
        b.sharedMaterials = shared;

        Swap(a, 1, Mint).Apply();

        Assert.Equal([Cream, Mint], a.sharedMaterials);
        Assert.Equal([Cream, Cream], b.sharedMaterials);
        Assert.Equal([Cream, Cream], shared);
    }

    [Fact]
    public void An_empty_swap_list_matches_silently_and_a_missing_theme_warns_once_per_element()
    {
        var silent = new GameObject("silent");
        var r0 = Renderer(silent, Cream);
        // The first Yellow entry is empty but still counts as the match, so the Mint in the second
        // one is not applied and no warning is written.
        Element(silent, Theme(DesignType.Yellow), Theme(DesignType.Yellow, Swap(r0, 0, Mint)))
            .SetDesign(DesignType.Yellow);
        Assert.Equal([Cream], r0.sharedMaterials);
        Assert.Empty(sink.Entries);

        var first = new GameObject("first");
        var r1 = Renderer(first, Cream);
        var e1 = Element(first, Theme(DesignType.Chocolate, Swap(r1, 0, Cocoa)));
        // An element with no designs at all warns in the same way as one that only lacks the
        // requested theme.
        var e2 = Element(new GameObject("bare"));
        e1.SetDesign(DesignType.Pink);
        e2.SetDesign(DesignType.Pink);

        Assert.Equal([Cream], r1.sharedMaterials);
        var warnings = sink.Entries.Where(e => e.Level == LogLevel.Warning).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.Equal("DesignType Pink not found in the Designs list.", w.Message));
        // The message is the same for both, so the context is what tells which element lacks the
        // theme, in the order of the calls.
        Assert.Equal([e1, e2], warnings.Select(w => w.Context));
    }

    [Fact]
    public void A_slot_out_of_range_is_reported_and_the_other_swaps_still_apply()
    {
        var go = new GameObject("post");
        var r = Renderer(go, Cream, Cream);
        // The renderer has slots 0 and 1, so 5 and -1 each log an error and are passed over, while
        // the third swap still puts Caramel in slot 1.
        Element(go, Theme(DesignType.Chocolate, Swap(r, 5, Cocoa), Swap(r, -1, Cocoa), Swap(r, 1, Caramel)))
            .SetDesign(DesignType.Chocolate);

        Assert.Equal([Cream, Caramel], r.sharedMaterials);
        Assert.Equal(2, sink.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void Level_skips_elements_in_inactive_branches_while_the_character_themes_them_all()
    {
        MeshRenderer levelActive = null!, levelHidden = null!, playerHidden = null!, playerBody = null!;
        Level level = null!;
        Player player = null!;
        // The callback fills the locals above, and they are used as soon as Build returns, so it
        // must have run by then.
        EngineHost.Build(() =>
        {
            var root = new GameObject("level");
            level = root.AddComponent<Level>();
            level.designType = DesignType.Chocolate;
            var ground = new GameObject("ground");
            ground.transform.SetParent(root.transform, false);
            levelActive = Renderer(ground, Cream);
            Element(ground, Theme(DesignType.Chocolate, Swap(levelActive, 0, Cocoa)));
            var spare = new GameObject("spare branch");
            spare.transform.SetParent(root.transform, false);
            // Only the branch is switched off. The prop below it stays active itself, so the test
            // covers an element hidden by its parent.
            spare.SetActive(false);
            var prop = new GameObject("prop");
            prop.transform.SetParent(spare.transform, false);
            levelHidden = Renderer(prop, Cream);
            Element(prop, Theme(DesignType.Chocolate, Swap(levelHidden, 0, Cocoa)));

            var character = new GameObject("mallow");
            character.AddComponent<RigidBody>();
            character.AddComponent<Animator>();
            player = character.AddComponent<Player>();
            playerBody = Renderer(character, Cream);
            Element(character, Theme(DesignType.Chocolate, Swap(playerBody, 0, Caramel)));
            var hatBox = new GameObject("hat box");
            hatBox.transform.SetParent(character.transform, false);
            hatBox.SetActive(false);
            var hat = new GameObject("hat");
            hat.transform.SetParent(hatBox.transform, false);
            playerHidden = Renderer(hat, Cream);
            Element(hat, Theme(DesignType.Chocolate, Swap(playerHidden, 0, Cocoa)));
        });

        // The character is not a child of the level root, so it needs its own call; the level's
        // call below takes the theme from designType.
        player.SetDesign(DesignType.Chocolate);
        level.ApplyDesignToElements();

        // Within the level the hidden prop keeps Cream, while the hat takes Cocoa although its box
        // is switched off.
        Assert.Equal([Cocoa], levelActive.sharedMaterials);
        Assert.Equal([Cream], levelHidden.sharedMaterials);
        Assert.Equal([Caramel], playerBody.sharedMaterials);
        Assert.Equal([Cocoa], playerHidden.sharedMaterials);
        // Two lines match the character's two elements, body and hat. The level's themed ground
        // adds no such line, or there would be three.
        var lines = sink.Entries.Where(e => e.Message.StartsWith("Setting ")).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l =>
        {
            Assert.Equal("Setting Chocolate On Player", l.Message);
            Assert.Equal(LogLevel.Info, l.Level);
            Assert.Same(player, l.Context);
        });
    }

    [Fact]
    public void A_character_without_elements_logs_nothing()
    {
        Player player = null!;
        EngineHost.Build(() =>
        {
            var character = new GameObject("plain mallow");
            character.AddComponent<RigidBody>();
            character.AddComponent<Animator>();
            player = character.AddComponent<Player>();
        });
        // Drops whatever building the character logged, so that only entries written by SetDesign
        // are judged.
        sink.Clear();
        player.SetDesign(DesignType.Pink);
        // Searching for the theme's name covers both the "Setting" line and the warning about a
        // missing theme.
        Assert.DoesNotContain(sink.Entries, e => e.Message.Contains("Pink"));
    }
}
