/*
 * Plays a real level up to the bridge race, draws it with the scene and UI renderers, and measures
 * the resulting pixels. The character's world-space box is projected to a screen rectangle, which
 * must not touch the stick and must sit in the upper middle of the window. The median colour of
 * the band around it stands for the snow, and enough of the rectangle's pixels must differ from
 * that colour. All rectangles compared here count y from the top, as the image does, so heights
 * from the engine are flipped first.
 */
using System.Numerics;
using MallowDash.Desktop.Rendering;
using MallowDash.Desktop.UI;
using MallowDash.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;
using PCamera = MallowDash.Platform.Camera;

namespace MallowDash.Desktop.Tests.Rendering;

/// <summary>
/// The bridge race drawn as a player sees it in a portrait window, once per theme: the player's
/// mallow must stand out from the snow around it, and the resting stick must stay off it.
/// </summary>
[Collection(RaylibCollection.Name)]
public class RaceReadabilityTests : IClassFixture<WindowFixture>
{
    private const int W = 540, H = 960;

    public RaceReadabilityTests(WindowFixture window) => GC.KeepAlive(window);

    /// <summary>
    /// The theme beside each level is asserted against the level list, so a reordered list fails
    /// there instead of testing one theme twice.
    /// </summary>
    public static TheoryData<int, DesignType> FirstLevelOfEachTheme() => new()
    {
        { 1, DesignType.Chocolate }, { 2, DesignType.Sparkles }, { 3, DesignType.Yellow }, { 4, DesignType.Pink },
    };

    [DisplayTheory]
    [MemberData(nameof(FirstLevelOfEachTheme))]
    public void The_mallow_stands_out_from_the_snow_and_the_stick_rests_below_it(int level, DesignType theme)
    {
        // The window is shared through the fixture, so it is resized for this test and put back in
        // the finally block even when an assertion fails.
        Raylib.SetWindowSize(W, H);
        try
        {
            using var host = new EngineHost(new MemorySettingsStore(), rethrowExceptions: true);
            Screen.width = W;
            Screen.height = H;
            GameContent.RegisterAll(new GameContentOptions { Level = level });
            host.LoadScene(GameSceneBuilder.SceneName);
            var manager = MallowDash.Platform.Scenes.FindActive<GameManager>()!;
            Assert.Equal(theme, manager.levels[level - 1].designType);
            host.StepUntil(() => manager.cameraController!.gameObject.activeSelf, 10 * 60, "the intro to end");
            host.Step(40);
            var player = manager.player!;
            Assert.Equal(CharacterState.BridgeRace, player.CharacterState);

            using var renderer = new SceneRenderer(1024);
            using var ui = new UiRenderer(new RendererSceneView(renderer));
            // The first frame is drawn and discarded; only the second is read back and judged.
            Frame(renderer, ui, keep: false);
            var img = Frame(renderer, ui, keep: true)!.Value;
            try
            {
                var character = CharacterRect(PCamera.main!, player);
                var stickBase = MallowDash.Platform.Scenes.FindAllActive<RectTransform>().First(r => r.name == "Stick Base").screenRect;
                // screenRect counts y from the bottom, so its upper edge becomes the top row: with
                // H at 960, a yMax of 300 gives y = 660.
                var stick = new Rectangle(stickBase.x, H - stickBase.yMax, stickBase.width, stickBase.height);

                Assert.False(Overlap(character, stick), $"the stick {stick} rests on the character {character}");
                // At a height of 960 the rectangle must start below row 144 and end above row
                // 595.2.
                Assert.True(character.Y + character.Height < H * 0.62f && character.Y > H * 0.15f, $"the character {character} sits in the upper middle");

                var snow = BandMedian(img, character, stick);
                // 60 is a distance in RGB space, and at least 35% of the rectangle's pixels must
                // lie farther than that from the snow.
                float differing = FractionDiffering(img, character, snow, 60);
                Assert.True(differing >= 0.35f,
                    $"{theme}: only {differing:P0} of the character's rectangle stands out from the snow ({snow.R},{snow.G},{snow.B})");
            }
            finally
            {
                // The image's pixels are native memory that the garbage collector does not free.
                Raylib.UnloadImage(img);
            }
        }
        finally
        {
            Raylib.SetWindowSize(WindowFixture.Width, WindowFixture.Height);   // the screen size went with the test's engine
        }
    }

    private static Image? Frame(SceneRenderer renderer, UiRenderer ui, bool keep)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.Render(W, H);
        ui.Draw(W, H);
        // raylib queues draw calls in a batch. Flushing it here gets the last ones into the
        // framebuffer before it is read, and the read must come before EndDrawing swaps the
        // buffers.
        Rlgl.DrawRenderBatchActive();
        Image? img = keep ? Raylib.LoadImageFromScreen() : null;
        Raylib.EndDrawing();
        return img;
    }

    /// <summary>The screen rectangle (top row first) of a box around the character from its feet to the top of its head.</summary>
    private static Rectangle CharacterRect(PCamera cam, Player player)
    {
        var p = player.transform.position;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // All eight corners are projected because perspective decides which of them ends up
        // outermost on screen. The result is the upright rectangle around them.
        foreach (float dx in new[] { -0.4f, 0.4f })
            foreach (float dz in new[] { -0.35f, 0.35f })
                foreach (float dy in new[] { -CharacterRoster.PivotHeight, 0.75f })
                {
                    var s = cam.WorldToScreenPoint(p + new Vector3(dx, dy, dz));
                    minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
                    minY = MathF.Min(minY, H - s.Y); maxY = MathF.Max(maxY, H - s.Y);
                }
        return new Rectangle(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// The left and top edges belong to the rectangle, the right and bottom ones do not.
    /// </summary>
    private static bool Inside(Rectangle r, int x, int y) => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height;

    /// <summary>The median colour of a band around the rectangle (half its size out), the stick left out: the snow the character stands on.</summary>
    private static Raylib_cs.Color BandMedian(Image img, Rectangle r, Rectangle skip)
    {
        // The band reaches half the width out on each side and a quarter of the height above and
        // below: a 100 by 200 rectangle at (200, 300) gives 200 by 300 at (150, 250). Every second
        // pixel each way is sampled, clamped to the window.
        var outer = new Rectangle(r.X - r.Width * 0.5f, r.Y - r.Height * 0.25f, r.Width * 2f, r.Height * 1.5f);
        var rs = new List<int>(); var gs = new List<int>(); var bs = new List<int>();
        for (int y = Math.Max(0, (int)outer.Y); y < Math.Min(H, (int)(outer.Y + outer.Height)); y += 2)
            for (int x = Math.Max(0, (int)outer.X); x < Math.Min(W, (int)(outer.X + outer.Width)); x += 2)
            {
                if (Inside(r, x, y) || Inside(skip, x, y)) continue;
                var c = Raylib.GetImageColor(img, x, y);
                rs.Add(c.R); gs.Add(c.G); bs.Add(c.B);
            }
        // Each channel is sorted on its own, so the median may be a colour no single pixel has. At
        // least one sample is needed, or the indexing below throws.
        rs.Sort(); gs.Sort(); bs.Sort();
        int m = rs.Count / 2;
        return new Raylib_cs.Color((byte)rs[m], (byte)gs[m], (byte)bs[m], (byte)255);
    }

    private static float FractionDiffering(Image img, Rectangle r, Raylib_cs.Color snow, float distance)
    {
        int all = 0, differ = 0;
        // Parts of the rectangle outside the window are clipped and count neither as matching nor
        // as differing.
        for (int y = Math.Max(0, (int)r.Y); y < Math.Min(H, (int)(r.Y + r.Height)); y++)
            for (int x = Math.Max(0, (int)r.X); x < Math.Min(W, (int)(r.X + r.Width)); x++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                float dr = c.R - snow.R, dg = c.G - snow.G, db = c.B - snow.B;
                all++;
                // The limit itself does not count: a difference of (40, 40, 20) has a length of
                // exactly 60 and is still taken as snow.
                if (MathF.Sqrt(dr * dr + dg * dg + db * db) > distance) differ++;
            }
        return all == 0 ? 0f : (float)differ / all;
    }
}
