using MallowDash.Game.Tests.Character;

namespace MallowDash.Game.Tests.Hazards;

/// <summary>
/// A character on the short path meeting a bumper: the run sets its ground speed every frame, and the
/// bumper must still throw it clear, never hold it pressed against itself, whether the character runs
/// straight on or keeps steering at the bumper (a player holding into it, or a bot that lost its way).
/// </summary>
public sealed class BumperTests : IDisposable
{
    private readonly EngineHost host = new(rethrowExceptions: true);
    private readonly PlayerScene scene = new();

    public void Dispose() => host.Dispose();

    // What the game's characters weigh: a hit's impulse throws them as far as in a race.
    private static void Weigh(Player player) => player.GetComponent<RigidBody>()!.mass = 1.4f;

    private static readonly Vector3 BumperAt = new(0f, 0f, 3f);

    // Touching: the two radii (0.7 and 0.4) and a little slack.
    private const float Touching = 1.2f;

    private Player CharacterAndBumper(float side, float yaw)
    {
        PlayerScene.AddGround(new Vector3(0f, 0f, 8f), new Vector2(10f, 24f));
        var player = scene.AddCharacter(new Vector3(side, 0f, 0f), CharacterState.ShortPath, yaw: yaw, configure: Weigh);
        EngineHost.Build(() => TestBodies.Bumper(BumperAt, 0.7f));
        return player;
    }

    private static float Gap(Player player)
    {
        var to = BumperAt - player.transform.position;
        return new Vector2(to.X, to.Z).Length();
    }

    [Theory]
    [InlineData(0f, 30)]
    [InlineData(0f, 60)]
    [InlineData(0f, 144)]
    [InlineData(0.3f, 60)]
    [InlineData(-0.6f, 60)]
    public void A_character_running_straight_into_a_bumper_is_thrown_clear_within_half_a_second(float side, int framesPerSecond)
    {
        host.FrameSeconds = 1f / framesPerSecond;
        var player = CharacterAndBumper(side, 0f);

        host.StepUntil(() => Gap(player) < Touching, 2 * framesPerSecond, "the character to reach the bumper");
        int touching = 0;
        for (int frame = 0; frame < 2 * framesPerSecond; frame++)
        {
            host.Step(1);
            if (Gap(player) < Touching) touching = frame + 1;
        }
        float seconds = touching / (float)framesPerSecond;
        Assert.True(seconds <= 0.5f, $"the character was still against the bumper {seconds:F2} s after it met it");
        Assert.True(player.transform.position.Z > BumperAt.Z + 2f, $"the character did not get past the bumper (at {player.transform.position})");
    }

    // A player who keeps steering at the bumper's middle is bounced off it again and again, each
    // time a little further round its flank; the run never holds the character pressed against it.
    [Theory]
    [InlineData(0f, 30)]
    [InlineData(0f, 60)]
    [InlineData(2f, 30)]
    [InlineData(-2f, 60)]
    public void A_character_steering_into_a_bumper_bounces_off_it_and_is_never_held(float side, int framesPerSecond)
    {
        host.FrameSeconds = 1f / framesPerSecond;
        var player = CharacterAndBumper(side, MathF.Atan2(-side, 3f) * Maths.Rad2Deg);

        // Held: against the bumper with no bounce for a while. Every bounce starts a knock.
        int longest = 0, held = 0, bounces = 0;
        float share = 0f;
        bool met = false;
        for (int frame = 0; frame < 5 * framesPerSecond; frame++)
        {
            var to = BumperAt - player.transform.position;
            float heading = MathF.Atan2(player.transform.forward.X, player.transform.forward.Z) * Maths.Rad2Deg;
            float error = Maths.DeltaAngle(heading, MathF.Atan2(to.X, to.Z) * Maths.Rad2Deg);
            scene.Input.Swipe(error / (player.rotationSpeedShortPath * Player.SwipeFrameTime));
            host.Step(1);

            if (player.KnockShare > share) { bounces++; held = 0; }
            share = player.KnockShare;
            if (Gap(player) < Touching) { met = true; held++; longest = Math.Max(longest, held); }
            else held = 0;
        }
        Assert.True(met, $"the character never reached the bumper (it is at {player.transform.position})");
        Assert.True(longest <= framesPerSecond / 2, $"the character was held against the bumper for {longest} frames in a row");
        Assert.True(bounces >= 5, $"the character bounced off the bumper only {bounces} times in 5 s of steering at it");
    }
}
