using MallowDash.Game.Autoplay;
using MallowDash.Game.Tests.Levels;

namespace MallowDash.Game.Tests.Frontend;

/// <summary>
/// The flow scene's first level made into a course that turns: a start area 4 m deep from the spawn at
/// the origin, then 4 m straight on toward −z, a quarter turn to the right of radius 11 m and 6 m
/// straight on toward −x, handed to the level as its lane line in chords of at most 4° with the
/// course's heading at each point, as the levels are built. The racers are placed by hand at a
/// distance along the course and a sideways offset (right is +, so + is the inside of the turn);
/// they never run themselves.
/// </summary>
public sealed class TurningRace
{
    public const float StartDepth = 4f, FirstStraight = 4f, Radius = 11f, LastStraight = 6f;
    public static readonly float Turn = Radius * MathF.PI * 0.5f;
    public static readonly float Length = FirstStraight + Turn + LastStraight;

    /// <summary>From the spawn to the finish, the start area included.</summary>
    public static readonly float CourseLength = StartDepth + Length;

    public readonly FlowScene Scene;
    public readonly RaceStandings Standings;
    public readonly Opponent[] Racers;

    private readonly EngineHost host;

    public Player Player => Scene.Player;

    public TurningRace(EngineHost host, int racers)
    {
        this.host = host;
        UserData.LevelNumber = 0;
        Scene = FlowScene.Load(host, levelCount: 1);
        host.Step();
        var level = Scene.CurrentLevel;
        RaceStandings standings = null!;
        var placed = new Opponent[racers];
        EngineHost.Build(() =>
        {
            Scene.CurrentRacer.gameObject.SetActive(false);
            for (int i = 0; i < racers; i++)
            {
                var go = new GameObject($"racer {i}");
                go.SetActive(false);
                go.transform.SetParent(level.transform, worldPositionStays: false);
                placed[i] = go.AddComponent<Opponent>();
            }
            level.Opponents = placed;
            var course = level.gameObject.AddComponent<CourseInfo>();
            course.LaneLine = LaneLine();
            course.LaneHeadings = LaneHeadings();
            // Square across the last straight, so that nothing short of the end of the course touches it.
            level.SuccessTrigger!.transform.position = Point(Length, 0f) + Vector3.UnitY;
            level.SuccessTrigger.transform.rotation = Maths.Euler(0f, 90f, 0f);
            standings = new GameObject("standings").AddComponent<RaceStandings>();
        });
        Standings = standings;
        Racers = placed;
        host.Step();
    }

    /// <summary>The point <paramref name="lateral"/> metres right of the course at <paramref name="s"/> metres from the start of the course (negative: on the start area).</summary>
    public static Vector3 Point(float s, float lateral)
    {
        var (at, heading) = OnLine(s);
        return at + new Vector3(heading.Z, 0f, -heading.X) * lateral;
    }

    private static (Vector3 at, Vector3 heading) OnLine(float s)
    {
        if (s <= FirstStraight) return (new Vector3(0f, 0f, -StartDepth - s), -Vector3.UnitZ);
        if (s <= FirstStraight + Turn)
        {
            float a = (s - FirstStraight) / Radius;
            var centre = new Vector3(-Radius, 0f, -StartDepth - FirstStraight);
            return (centre + new Vector3(Radius * MathF.Cos(a), 0f, -Radius * MathF.Sin(a)), new Vector3(-MathF.Sin(a), 0f, -MathF.Cos(a)));
        }
        return (new Vector3(-Radius - (s - FirstStraight - Turn), 0f, -StartDepth - FirstStraight - Radius), -Vector3.UnitX);
    }

    // The line's points and the course's heading at each.
    private static IEnumerable<float> Stations()
    {
        int chords = (int)MathF.Ceiling(90f / 4f);
        yield return 0f;
        for (int k = 0; k <= chords; k++) yield return FirstStraight + Turn * k / chords;
        yield return Length;
    }

    public static List<Vector3> LaneLine() => Stations().Select(s => OnLine(s).at).ToList();

    public static List<Vector3> LaneHeadings() => Stations().Select(s => OnLine(s).heading).ToList();

    /// <summary>Progress a point <paramref name="s"/> metres along the course reads, 0 at the spawn and 1 at the finish.</summary>
    public static float ProgressAt(float s) => (StartDepth + s) / CourseLength;

    /// <summary>Puts a racer or the player at a point of the course; one frame runs unless told not to.</summary>
    public void Put(Component who, float s, float lateral = 0f, bool step = true)
    {
        var target = Point(s, lateral) + Vector3.UnitY * 0.02f;
        who.transform.position = target;
        if (who.GetComponent<RigidBody>() is { } body)
        {
            body.position = target;
            body.velocity = Vector3.Zero;
        }
        if (step) host.Step();
    }

    /// <summary>Walks a racer or the player along the course from one distance to another, 10 cm a frame.</summary>
    public void Walk(Component who, float from, float to, float lateral = 0f)
    {
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(to - from) / 0.1f));
        for (int k = 1; k <= steps; k++) Put(who, from + (to - from) * k / steps, lateral);
    }
}
