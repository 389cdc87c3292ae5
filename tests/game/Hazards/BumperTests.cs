using MallowDash.Game.Tests.Character;

namespace MallowDash.Game.Tests.Hazards;

/// <summary>
/// A character on the short path that keeps steering at a bumper's middle (a player holding into it,
/// or a bot that lost its way): the run sets its ground speed every frame, and the bumper must still
/// push it off, never hold it pressed against itself.
/// </summary>
public sealed class BumperTests : IDisposable
{
    private readonly EngineHost host = new(rethrowExceptions: true);
    private readonly PlayerScene scene = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(0f, 30)]
    [InlineData(0f, 60)]
    [InlineData(2f, 30)]
    [InlineData(-2f, 60)]
    public void A_character_steering_into_a_bumper_is_pushed_off_it_not_held(float side, int framesPerSecond)
    {
        PlayerScene.AddGround(new Vector3(0f, 0f, 3f), new Vector2(10f, 14f));
        var bumperAt = new Vector3(0f, 0f, 3f);
        var player = scene.AddCharacter(new Vector3(side, 0f, 0f), CharacterState.ShortPath, yaw: MathF.Atan2(-side, 3f) * 180f / MathF.PI);
        EngineHost.Build(() =>
        {
            var go = new GameObject("Bumper");
            go.transform.position = bumperAt;
            var body = go.AddComponent<RigidBody>();
            body.isKinematic = true;
            body.useGravity = false;
            var shape = go.AddComponent<CapsuleCollider>();
            shape.radius = 0.7f;
            shape.height = 2f;
            shape.center = new Vector3(0f, 1f, 0f);
            go.AddComponent<Bumper>().radius = 0.7f;
        });

        // Touching: the two radii (0.7 and 0.4) and a little slack.
        const float touching = 1.2f;
        int frames = 0, pressed = 0;
        bool met = false;
        for (int frame = 0; frame < 5 * framesPerSecond; frame++)
        {
            var pos = player.transform.position;
            var to = bumperAt - pos;
            float heading = MathF.Atan2(player.transform.forward.X, player.transform.forward.Z) * 180f / MathF.PI;
            float error = Maths.DeltaAngle(heading, MathF.Atan2(to.X, to.Z) * 180f / MathF.PI);
            scene.Input.Swipe(error / (player.rotationSpeedShortPath * Player.SwipeFrameTime));
            host.Step(1, 1f / framesPerSecond);

            float gap = new Vector2(to.X, to.Z).Length();
            met |= gap < touching;
            if (!met) continue;
            frames++;
            if (gap < touching) pressed++;
        }
        Assert.True(met, $"the character never reached the bumper (it is at {player.transform.position})");
        Assert.True(pressed * 2 < frames, $"the character stayed against the bumper {pressed} of {frames} frames after it met it");
    }
}
