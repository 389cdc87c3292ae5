/*
 * Tests of the level file reader, from JSON text to a built level. File and PathWith assemble a
 * valid second-format file in which one part at a time can be swapped, and LevelFileReader turns
 * that text into either a level or a list of errors. The rejection tests look for an error on the
 * expected field. The acceptance tests go on with the parsed level: CourseLine answers questions
 * about headings, widths and points, while LevelRun builds the level in its own engine so that its
 * components can be searched. Each LevelRun has to be disposed, which the using statements take
 * care of.
 */
using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Content.Tests.Levels;

/// <summary>The second level format: what a broken file is told, the first format still read as it was, and the hazard table.</summary>
public class LevelFormatTests
{
    /// <summary>
    /// The valid default start: a single snow patch and no obstacles. Tests that pass no start of
    /// their own depend on its numbers, such as the snow width of 10 checked further down.
    /// </summary>
    private const string Start = """{ "length": 14, "snow": [ { "x": 0, "z": 0.5, "width": 10, "length": 10 } ] }""";
    /// <summary>
    /// The valid default path: 20 + 14 + 26 = 60 m, with the turn from 20 to 34 m and the gap from
    /// 44 to 47 m. Expected lengths, widths and hazard errors in the tests are worked out from
    /// these positions, so changing one here changes those too.
    /// </summary>
    private const string Path = """{ "segments": [ { "kind": "straight", "length": 20 }, { "kind": "turn", "angle": 30, "length": 14 }, { "kind": "straight", "length": 26 } ], "gaps": [ { "at": 44, "length": 3, "pieces": 6 } ] }""";

    /// <summary>A whole version-2 file; each part may be swapped for a broken one.</summary>
    private static string File(string? start = null, string? path = null, string props = "[]", string opponents = """{ "count": 2, "speed": 3 }""", int version = 2) => $$"""
        { "formatVersion": {{version}}, "name": "X", "theme": "Pink", "start": {{start ?? Start}}, "bridge": { "bricks": 10 },
          "path": {{path ?? Path}}, "props": {{props}}, "opponents": {{opponents}} }
        """;

    /// <summary>
    /// Rebuilds the default path with a hazards list added. Segments and gaps keep the default
    /// layout unless given, so a hazard row depends only on where its hazard stands. Rows that test
    /// segments pass "[]" for the gaps, which keeps the gap at 44 m from landing on a layout it was
    /// not meant for.
    /// </summary>
    private static string PathWith(string hazards, string? segments = null, string gaps = """[ { "at": 44, "length": 3, "pieces": 6 } ]""") =>
        $$"""{ "segments": {{segments ?? """[ { "kind": "straight", "length": 20 }, { "kind": "turn", "angle": 30, "length": 14 }, { "kind": "straight", "length": 26 } ]"""}}, "gaps": {{gaps}}, "hazards": {{hazards}} }""";

    /// <summary>
    /// Each row holds a file, the field to be blamed and a piece of the reason. The numbers sit
    /// just where a rule bites: a pendulum at 8 covers 7 to 9 m, so a trap at 9 overlaps it; a
    /// bumper at 43.5 is half a metre before the gap at 44; turns of 60 and 30 degrees add up to
    /// 90, so the second one is blamed. Field names count list entries from 0. A change to a limit
    /// or a message in the reader has to be matched here.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles() => new()
    {
        { File(path: PathWith("""[ { "kind": "lollipopCannon", "at": 10 } ]""")), "path.hazards[0].kind", "unknown hazard kind 'lollipopCannon' (one of pendulum, rotatingTrap, slidingBlock, bumper, rollingBall)" },
        { File(path: PathWith("""[ { "kind": "pendulum", "at": 8 }, { "kind": "rotatingTrap", "at": 9 } ]""")), "path.hazards[1].at", "overlaps pendulum 0 (7 to 9 m)" },
        { File(path: PathWith("""[ { "kind": "pendulum", "at": 8, "sped": 3 } ]""")), "path.hazards[0].sped", "unknown field" },
        { File(path: PathWith("""[ { "kind": "bumper", "at": 8, "side": 3 } ]""")), "path.hazards[0].side", "must be between -1.5 and 1.5, found 3" },
        { File(path: PathWith("""[ { "kind": "bumper", "at": 43.5 } ]""")), "path.hazards[0].at", "is over or too close to gap 0" },
        { File(path: PathWith("""[ { "kind": "slidingBlock", "at": 36 } ]""")), "path.hazards[0].at", "lies between the pieces of gap 0 and the gap" },
        { File(path: PathWith("""[ { "kind": "pendulum", "at": 33 } ]""")), "path.hazards[0].at", "swings across the course only where it heads within 25 degrees" },
        { File(path: PathWith("""[ { "kind": "rollingBall", "at": 14 } ]""")), "path.hazards[0].at", "moves in a straight line" },
        { File(path: """{ "length": 70, "segments": [ { "kind": "straight", "length": 60 } ], "gaps": [] }"""), "path.segments", "do not join up with the end of the path: they add up to 60 m, the path is 70 m long" },
        { File(path: PathWith("[]", """[ { "kind": "straight", "length": 20 }, { "kind": "turn", "angle": 120, "length": 30 }, { "kind": "straight", "length": 20 } ]""", "[]")), "path.segments[1].angle", "must be between -90 and 90, found 120" },
        { File(path: PathWith("[]", """[ { "kind": "straight", "length": 20 }, { "kind": "turn", "angle": 60, "length": 6 }, { "kind": "straight", "length": 20 } ]""", "[]")), "path.segments[1].angle", "turns too sharply for 3 lanes side by side" },
        { File(path: PathWith("[]", """[ { "kind": "straight", "length": 20 }, { "kind": "turn", "angle": 60, "length": 20 }, { "kind": "turn", "angle": 30, "length": 20 }, { "kind": "straight", "length": 20 } ]""", "[]")), "path.segments[2].angle", "turns the course 90 degrees away from straight on" },
        { File(path: PathWith("[]", """[ { "kind": "loop", "length": 20 }, { "kind": "straight", "length": 40 } ]""", "[]")), "path.segments[0].kind", "unknown segment kind 'loop'" },
        { File(path: PathWith("[]", """[ { "kind": "straight", "length": 20 }, { "kind": "ramp", "rise": 2, "length": 6 }, { "kind": "straight", "length": 34 } ]""", "[]")), "path.segments[1].rise", "too steep" },
        { File(path: PathWith("[]", """[ { "kind": "straight", "length": 20 }, { "kind": "ramp", "rise": 1, "length": 8 }, { "kind": "straight", "length": 32 } ]""", """[ { "at": 34, "length": 2, "pieces": 5 } ]""")), "path.gaps[0].at", "need flat ground, 5 m clear of any ramp" },
        { File(path: PathWith("[]", """[ { "kind": "straight", "length": 20 }, { "kind": "turn", "angle": 30, "length": 20 } ]""", "[]")), "path.segments[1]", "its last segment must be straight" },
        { File(start: """{ "length": 14, "snow": [ { "x": 3, "width": 8, "length": 8 } ] }"""), "start.snow[0].x", "reaches out of the player's part of the field" },
        { File(start: """{ "length": 14, "snow": [] }"""), "start.snow", "needs at least one patch of snow" },
        { File(start: """{ "length": 14, "snow": [ { "width": 10, "length": 10 } ], "snowRate": 9 }"""), "start.snowRate", "must be between 0.5 and 4, found 9" },
        { File(start: """{ "length": 14, "snow": [ { "width": 10, "length": 10 } ], "obstacles": [ { "kind": "igloo", "x": 4, "z": 6 } ] }"""), "start.obstacles[0].kind", "unknown obstacle 'igloo' (one of block, post)" },
        { File(start: """{ "length": 14, "snow": [ { "width": 10, "length": 10 } ], "obstacles": [ { "kind": "post", "x": 5, "z": 6 } ] }"""), "start.obstacles[0].x", "reaches out of the player's part of the field" },
        { File(start: """{ "length": 14, "snow": [ { "width": 10, "length": 10 } ], "obstacles": [ { "kind": "post", "x": 4, "z": 13.8 } ] }"""), "start.obstacles[0].z", "must stand inside the start area" },
        { File(start: """{ "length": 14, "snow": [ { "width": 10, "length": 10 } ], "obstacles": [ { "kind": "block", "x": -2, "z": 3.5 } ] }"""), "start.obstacles[0]", "stands on the player's start" },
        { File(start: """{ "length": 14, "snow": [ { "width": 10, "length": 10 } ], "obstacles": [ { "kind": "block", "x": 0.5, "z": 11 } ] }"""), "start.obstacles[0]", "blocks the run-up to the bridge" },
        { File(path: """{ "width": 4, "exitWidth": 3, "segments": [ { "kind": "straight", "length": 60 } ] }"""), "path.exitWidth", "must not be narrower than the path (4 m), found 3" },
        { File(path: """{ "exitLength": 30, "segments": [ { "kind": "straight", "length": 60 } ] }"""), "path.exitLength", "must be between 0 and 20, found 30" },
        { File(path: """{ "edges": "tall", "segments": [ { "kind": "straight", "length": 60 } ] }"""), "path.edges", "unknown edges 'tall' (one of low, none)" },
        { File(props: """[ { "piece": "duck", "at": 10, "side": 20 } ]"""), "props[0].piece", "'duck' is not a set piece of the Pink theme (one of lollipop, cupcake, donut, heart)" },
        { File(props: """[ { "piece": "donut", "at": 10, "side": 2 } ]"""), "props[0].side", "stands on the lanes" },
        { File(opponents: """{ "count": 2, "speed": 3, "speeds": [ 3 ] }"""), "opponents.speeds", "gives 1 speeds for 2 racers" },
        { File(version: 3), "formatVersion", "this game reads formats 1 to 2, the file is format 3" },
    };

    /// <summary>
    /// Runs once per row of BrokenFiles. A file with an error must give no level at all, and the
    /// error must carry the exact field path, since that is what leads a level's author to the
    /// place to mend.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_version_2_file_names_the_file_the_field_and_the_reason(string json, string field, string reason)
    {
        var (level, errors) = LevelFileReader.Parse("broken.json", json);

        Assert.Null(level);
        // Looks for one fitting error among those reported, because a single mistake may lead to
        // further errors. The field must match exactly, the reason only in part, so the rows can
        // leave out the rest of a long message.
        var error = errors.FirstOrDefault(e => e.Field == field && e.Reason.Contains(reason));
        // Lists the errors that were found, so a failing row shows whether the field or the
        // wording differs.
        Assert.True(error is not null, $"no error for '{field}' saying \"{reason}\"; found:\n{string.Join("\n", errors)}");
        // The name handed to Parse comes back at the head of the error text, followed by the
        // field.
        Assert.StartsWith($"broken.json: field '{field}': ", error.ToString());
    }

    /// <summary>
    /// Guards the table above: its rows prove something only if the file they start from is
    /// accepted without errors.
    /// </summary>
    [Fact]
    public void The_good_file_of_the_table_reads_with_its_turn_and_its_snow()
    {
        var (level, errors) = LevelFileReader.Parse("good.json", File());
        Assert.Empty(errors);
        Assert.Equal(2, level!.FormatVersion);
        // The default path gives no length of its own, so this is the sum of its segments, 20 + 14
        // + 26.
        Assert.Equal(60f, level.Path.Length);
        Assert.Equal(SegmentKind.Turn, level.Path.Segments[1].Kind);
        var course = CourseLine.For(level);
        // The heading at the far end of the course is the sum of its turns. The default file bends
        // once, by 30 degrees, and its bridge names no segments.
        Assert.Equal(30f, course.At(course.Length).yaw, 3);
        Assert.Equal(10f, level.Start.Snow[0].Width);
    }

    [Fact]
    public void The_path_is_wider_off_the_bridge_and_round_its_bends_and_the_exit_carries_low_rails()
    {
        // By default: 1.5 m wider for the first 8 m, easing back over 3 m; 1 m wider on the turn
        // (20 to 34 m) from 1.5 m before it to 1.5 m after it, easing over 3 m either side.
        var (level, errors) = LevelFileReader.Parse("good.json", File());
        Assert.Empty(errors);
        var course = CourseLine.For(level!);
        // PathWidthAt takes metres from the start of the path and the plain width, here 4 m. At 0
        // the exit adds its full 1.5 m.
        Assert.Equal(5.5f, course.PathWidthAt(0f, 4f), 3);
        Assert.Equal(5.5f, course.PathWidthAt(8f, 4f), 3);
        // Halfway through the easing from 8 to 11 m, half of the 1.5 m is left: 4 + 0.75.
        Assert.Equal(4.75f, course.PathWidthAt(9.5f, 4f), 3);
        Assert.Equal(4f, course.PathWidthAt(12f, 4f), 3);
        // The bend's widening is full from 18.5 m and starts to grow at 15.5 m, so 17 m is
        // halfway: 4 + 0.5.
        Assert.Equal(4.5f, course.PathWidthAt(17f, 4f), 3);
        Assert.Equal(5f, course.PathWidthAt(27f, 4f), 3);
        // The turn ends at 34 m, its full width at 35.5 m and its easing at 38.5 m, so 40 m is
        // back to the plain width.
        Assert.Equal(4f, course.PathWidthAt(40f, 4f), 3);

        // A file may narrow the exit, switch the widening off and leave the rails out.
        var (plain, plainErrors) = LevelFileReader.Parse("plain.json", File(path: """{ "exitWidth": 4, "bendWiden": 0, "edges": "none", "segments": [ { "kind": "straight", "length": 20 }, { "kind": "turn", "angle": 30, "length": 14 }, { "kind": "straight", "length": 26 } ], "gaps": [ { "at": 44, "length": 3, "pieces": 6 } ] }"""));
        Assert.Empty(plainErrors);
        var plainCourse = CourseLine.For(plain!);
        // Three of these four places were wider in the default file (5.5, 5.5 and 5 m), so a
        // setting that was ignored would show.
        Assert.All(new[] { 0f, 8f, 27f, 40f }, at => Assert.Equal(4f, plainCourse.PathWidthAt(at, 4f), 3));

        // The block disposes this run before plainRun is built, so the two engines never exist at
        // the same time.
        using (var run = new LevelRun(level!, 0, withPlayer: false))
        {
            var rails = run.Level.GetComponentsInChildren<BoxCollider>(includeInactive: true).Where(c => c.gameObject.name == "Low rail").ToList();
            // Needed because the check on every rail below would also pass on an empty list.
            Assert.NotEmpty(rails);
            // Only along the exit: every rail lies within its first metres.
            var pathStart = run.Level.GetComponent<LevelLayoutInfo>()!.Layout.PathStart;
            // The distance is measured in a straight line to the middle of the path's start, so it
            // includes how far a rail stands to the side. The extra 3.5 m leaves room for that:
            // with an 8 m exit the limit is 11.5 m.
            Assert.All(rails, r => Assert.InRange(Vector3.Distance(r.transform.position, pathStart), 0f, level!.Path.ExitLength + 3.5f));
        }
        using var plainRun = new LevelRun(plain!, 0, withPlayer: false);
        Assert.DoesNotContain(plainRun.Level.GetComponentsInChildren<BoxCollider>(includeInactive: true), c => c.gameObject.name == "Low rail");
    }

    /// <summary>
    /// Follows the optional start fields from the text through the parsed definition to the built
    /// objects, so a value that is read but not passed on to the builder fails here.
    /// </summary>
    [Fact]
    public void A_start_field_builds_its_obstacles_and_its_deep_snow_in_the_players_part()
    {
        string start = """{ "length": 15, "shape": "cut", "snow": [ { "x": 1, "z": 0.5, "width": 8, "length": 12 } ], "snowRate": 2.5, "obstacles": [ { "kind": "post", "x": -4, "z": 12, "size": 0.8 }, { "kind": "block", "x": 4.2, "z": 6, "size": 1.2 } ] }""";
        var (level, errors) = LevelFileReader.Parse("field.json", File(start: start));
        Assert.Empty(errors);
        Assert.Equal(2.5f, level!.Start.SnowRate);
        // Obstacles keep the order in which the file lists them.
        Assert.Equal([ObstacleKind.Post, ObstacleKind.Block], level.Start.Obstacles.Select(o => o.Kind));

        using var run = new LevelRun(level, 0, withPlayer: false);
        run.Host.Step(2);
        var root = run.Level;
        // A start field's x counts from the middle of the player's lane, while the built objects
        // are placed in the level's own space. LaneX is the shift between the two: the post at x
        // -4 stands at laneX - 4.
        float laneX = root.GetComponent<LevelLayoutInfo>()!.Layout.LaneX;
        var posts = root.GetComponentsInChildren<BoxCollider>(includeInactive: true).Where(c => c.gameObject.name is "Candy post" or "Candy block").ToList();
        Assert.Equal(2, posts.Count);
        Assert.Contains(posts, c => MathF.Abs(c.transform.localPosition.X - (laneX - 4f)) < 0.01f && MathF.Abs(c.transform.localPosition.Z - 12f) < 0.01f);
        // Every patch of snow is deep, and the racers' bags fill as fast.
        var snow = root.GetComponentsInChildren<BoxCollider>(includeInactive: true).Where(c => c.gameObject.CompareTag("Snow")).ToList();
        Assert.NotEmpty(snow);
        // A snow collider without a SnowDepth yields null here and fails, the same as one with a
        // wrong rate.
        Assert.All(snow, c => Assert.Equal(2.5f, c.gameObject.GetComponent<SnowDepth>()?.Rate));
        Assert.All(root.Opponents, o => Assert.Equal(2.5f, o.snowRate));
    }

    /// <summary>
    /// Keeps older level files working: the first format must fill the same definition as the
    /// second, leaving the parts it does not know as empty lists, and must still build.
    /// </summary>
    [Fact]
    public void A_version_1_file_reads_as_it_always_did_and_builds()
    {
        // The fixture is read from the test's output folder, so it has to be copied there by the
        // build. The namespace is written out because Path and File are members of this class.
        string path = System.IO.Path.Combine(AppContext.BaseDirectory, "Levels", "Fixtures", "version1.json");
        var (level, errors) = LevelFileReader.Load(path);

        Assert.Empty(errors);
        Assert.Equal(1, level!.FormatVersion);
        Assert.Equal(("Lemon Lane", DesignType.Yellow, 15f, 11f, 13), (level.Name, level.Theme, level.Start.Length, level.Start.SnowLength, level.Bridge.Bricks));
        Assert.Equal((60f, 4f), (level.Path.Length, level.Path.Width));
        Assert.Equal([new GapDefinition(22, 3, 6), new GapDefinition(44, 3, 5)], level.Path.Gaps);
        // The first format's separate trap lists end up in the one hazards list, each with its
        // kind as text.
        Assert.Equal([("pendulum", 10f), ("rotatingTrap", 31f)], level.Path.Hazards.Select(h => (h.Kind, h.At)));
        Assert.Empty(level.Path.Segments);
        Assert.Empty(level.Start.Snow);

        using var run = new LevelRun(level, 0, withPlayer: false);
        run.Host.Step(5);
        Assert.Single(run.Level.GetComponentsInChildren<Pendulum>());
        Assert.Single(run.Level.GetComponentsInChildren<RotatingTrap>());
        // The file's 13 bricks times 4 makes 52. Inactive objects are counted as well, so the
        // total does not depend on what has been switched on so far.
        Assert.Equal(4 * 13, run.Level.GetComponentsInChildren<BridgeBrick>(includeInactive: true).Length);

        // Its traps keep their old field names in errors.
        var (_, broken) = LevelFileReader.Parse("v1.json", System.IO.File.ReadAllText(path).Replace("\"at\": 31", "\"at\": 21"));
        // Moving the trap from 31 to 21 puts it 1 m before the gap at 22. It is the second entry
        // of the merged hazards list, yet the error must use the name and index found in the old
        // file. The replacement needs the fixture to spell "at": 31 exactly so; otherwise nothing
        // changes and no error appears.
        Assert.Contains(broken, e => e.Field == "path.rotatingTraps[0].at");
    }

    /// <summary>A hazard kind the game does not have: a spring pad at the side of the path. One class, one table entry.</summary>
    private sealed class SpringPadHazard : HazardKind
    {
        /// <summary>
        /// The text that a file's "kind" has to match.
        /// </summary>
        public override string Name => "springPad";
        /// <summary>
        /// Declaring the field is what lets a file set it: the range of -1.5 to 1.5 is the one that
        /// bumpers are held to in the table above.
        /// </summary>
        public override IReadOnlyList<HazardField> Fields { get; } = [new("side", -1.5f, 1.5f, 0f, "metres right of the middle")];
        /// <summary>
        /// Metres of path taken up before and after "at". A pad at 8 covers 7.5 to 8.5 m, which
        /// fits its collider of 1 m.
        /// </summary>
        public override (float before, float after) Extent(HazardDefinition hazard) => (0.5f, 0.5f);

        public override IForeseeableHazard Build(HazardSite site, HazardDefinition hazard)
        {
            // The site gives the point on the middle line and the direction to the right, so the
            // hazard only adds its own offset: side 1 is one metre to the right.
            var go = LevelBuilder.Part(site.Root, "Spring pad", site.Position + site.Right * hazard["side"]).gameObject;
            go.AddComponent<BoxCollider>().size = new Vector3(1f, 0.2f, 1f);
            return go.AddComponent<SpringPad>();
        }
    }

    private sealed class SpringPad : Behaviour, IForeseeableHazard
    {
        public Vector3 HazardPosition => transform.position;
        /// <summary>
        /// The two halves of 0.5 m repeat the size of the collider made in Build and must change
        /// with it. The pad stands still, so secondsAhead makes no difference to the result.
        /// </summary>
        public float ClearanceAt(Vector3 body, float feet, float secondsAhead) => HazardReach.BoxToBody(transform.position, Vector3.UnitX, 0.5f, 0.5f, body);
    }

    /// <summary>
    /// Reads the same text with and without the extra table entry, then builds it, to show that
    /// neither reader nor builder needs to know the new kind by name.
    /// </summary>
    [Fact]
    public void A_new_hazard_kind_is_one_class_and_one_table_entry_read_from_a_file_and_built()
    {
        // With returns a table to be passed on. The first Parse below gets none and must still
        // refuse the kind, so the default table has to stay as it was.
        var table = HazardTable.Default.With(new SpringPadHazard());
        string json = File(path: PathWith("""[ { "kind": "springPad", "at": 8, "side": 1 } ]"""));

        var (unknown, errors) = LevelFileReader.Parse("spring.json", json);
        Assert.Null(unknown);
        // Exactly one error: the unknown kind is not followed by a complaint about its "side"
        // field.
        Assert.Contains("unknown hazard kind 'springPad'", Assert.Single(errors).Reason);

        var (level, none) = LevelFileReader.Parse("spring.json", json, table);
        Assert.Empty(none);
        var hazard = Assert.Single(level!.Path.Hazards);
        Assert.Equal(("springPad", 8f, 1f), (hazard.Kind, hazard.At, hazard["side"]));

        using var run = new LevelRun(level, 0, withPlayer: false);
        var pad = Assert.Single(run.Level.GetComponentsInChildren<SpringPad>());
        var course = CourseLine.For(level);
        // Point counts metres from the start of the whole course, bridge included, whereas a
        // hazard's "at" counts from the start of the path, so PathStart is added. The result is in
        // the level's space and is turned into world space to be compared with the pad.
        var expected = run.Level.transform.TransformPoint(course.Point(course.PathStart + 8f, 1f));
        Assert.True(Vector3.Distance(expected, pad.transform.position) < 0.01f, $"{pad.transform.position} instead of {expected}");
        // The bot sees it through the one interface every hazard has.
        Assert.Contains(pad, run.Level.GetComponentsInChildren<IForeseeableHazard>());
    }
}
