using MallowDash.Game.Tests.Character;

namespace MallowDash.Game.Tests.Hazards;

/// <summary>
/// Knocks on the short path: the run sets the character's ground speed every frame, and a knock must
/// still throw it off its line for a moment, then hand the run back. A strip of ground 4 m wide along
/// +z, the character running up it from the middle.
/// </summary>
public sealed class KnockTests : IDisposable
{
    private readonly EngineHost host = new(rethrowExceptions: true);
    private readonly PlayerScene scene = new();

    public void Dispose() => host.Dispose();

    // What the game's characters weigh: a hit's impulse throws them as far as in a race.
    private static void Weigh(Player player) => player.GetComponent<RigidBody>()!.mass = 1.4f;

    private const float HalfWidth = 2f;

    private Player RunUpTheStrip(int framesPerSecond, float x = 0f)
    {
        host.FrameSeconds = 1f / framesPerSecond;
        PlayerScene.AddGround(new Vector3(0f, 0f, 20f), new Vector2(HalfWidth * 2f, 50f));
        var player = scene.AddCharacter(new Vector3(x, 0f, 0f), CharacterState.ShortPath, configure: Weigh);
        host.Step(framesPerSecond / 4);
        return player;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_sideways_knock_carries_the_runner_off_its_line_for_a_moment_then_the_run_is_back(int framesPerSecond)
    {
        var player = RunUpTheStrip(framesPerSecond);
        var before = player.transform.position;

        // 7 N·s on the 1.4 kg character: 5 m/s to the left.
        player.Knock(new Vector3(-7f, 0f, 0f));
        int knocked = host.StepUntil(() => player.KnockShare == 0f, framesPerSecond, "the knock to fade");
        float seconds = knocked / (float)framesPerSecond;
        float sideways = before.X - player.transform.position.X;

        Assert.InRange(seconds, 0.2f, 0.4f);
        // Half of 5 m/s over the knock's 0.35 s, give or take a physics step at either end.
        Assert.InRange(sideways, 0.7f, 1.05f);

        // Control is back: straight up the strip at the run's speed, no drift left over.
        host.Step(framesPerSecond / 5);
        var settled = player.transform.position;
        host.Step(framesPerSecond / 2);
        var moved = player.transform.position - settled;
        Assert.InRange(moved.Z, 2.3f, 2.7f);
        Assert.InRange(MathF.Abs(moved.X), 0f, 0.02f);
    }

    [Fact]
    public void A_knock_back_takes_the_runner_back_down_the_strip()
    {
        var player = RunUpTheStrip(60);
        float before = player.transform.position.Z;

        player.Knock(new Vector3(0f, 2f, -9f));
        float least = before;
        for (int frame = 0; frame < 20; frame++)
        {
            host.Step(1);
            least = MathF.Min(least, player.transform.position.Z);
        }
        Assert.True(least < before - 0.3f, $"the runner went back only {before - least:F2} m");
    }

    // A hit that throws the runner less hard than it runs takes the run away only in part: a glancing
    // blow from a swinging weight must not leave the runner standing in the weight's way.
    [Theory]
    [InlineData(1.4f, 1.3f)]    // 1 m/s: the run mostly goes on (1.75 m in 0.35 s alone)
    [InlineData(4.2f, 0.85f)]   // 3 m/s: about half of it
    [InlineData(8.4f, 0.5f)]    // 6 m/s, harder than the run: the run comes back only as the knock fades
    public void The_run_goes_on_through_a_knock_as_far_as_the_knock_is_weaker_than_it(float impulse, float least)
    {
        var player = RunUpTheStrip(60);
        float before = player.transform.position.Z;

        player.Knock(new Vector3(impulse, 0f, 0f));
        host.Step(21);
        float ahead = player.transform.position.Z - before;
        Assert.True(ahead >= least, $"a knock of {impulse} N·s let the runner run only {ahead:F2} m in 0.35 s");
        Assert.True(ahead < 1.8f, $"the runner ran {ahead:F2} m in 0.35 s, more than its run alone");
    }

    [Theory]
    [InlineData(1f, 6f)]
    [InlineData(1f, 40f)]
    [InlineData(-1.4f, -12f)]
    public void A_knock_towards_the_edge_never_throws_the_runner_off_the_strip(float x, float push)
    {
        var player = RunUpTheStrip(60, x);

        player.Knock(new Vector3(push, 1f, 0f));
        float furthest = 0f;
        for (int frame = 0; frame < 60; frame++)
        {
            host.Step(1);
            furthest = MathF.Max(furthest, MathF.Abs(player.transform.position.X));
        }
        Assert.True(furthest < HalfWidth - 0.2f, $"the runner was knocked out to {furthest:F2} m of a {HalfWidth} m half width");
        Assert.True(player.transform.position.Y > 0.5f, $"the runner fell off the strip (at {player.transform.position})");
    }

    [Fact]
    public void The_fastest_knock_is_bounded_and_keeps_its_direction()
    {
        var player = RunUpTheStrip(60);

        player.Knock(new Vector3(-300f, 0f, -400f));
        var velocity = player.KnockVelocity;
        Assert.InRange(velocity.Length(), Player.MaxKnockSpeed - 1e-3f, Player.MaxKnockSpeed + 1e-3f);
        Assert.InRange(velocity.X / velocity.Z, 0.749f, 0.751f);
    }

    [Fact]
    public void A_knock_in_the_bridge_race_is_left_to_the_body_and_a_state_switch_ends_a_knock()
    {
        var player = RunUpTheStrip(60);
        player.ChangeCharacterState(CharacterState.BridgeRace);
        player.Knock(new Vector3(-5f, 0f, 0f));
        Assert.Equal(0f, player.KnockShare);

        player.ChangeCharacterState(CharacterState.ShortPath);
        player.Knock(new Vector3(-5f, 0f, 0f));
        player.ChangeCharacterState(CharacterState.ShortPath);
        Assert.Equal(0f, player.KnockShare);
    }
}
