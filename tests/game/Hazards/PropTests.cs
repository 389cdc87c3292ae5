/*
 * Checks the small animated props, the pulsing scaler and the bobbing float, and that everything
 * moving in a level obeys the time scale. The tests step frames and read the transforms back,
 * comparing exactly where a value must not be touched and with a small margin where it is
 * computed. The camera test also covers the rest a bob takes while the camera is far off.
 */
namespace MallowDash.Game.Tests.Hazards;

using static HazardScene;

public class PropTests
{
    [Fact]
    public void A_scaler_with_the_defaults_goes_from_0_8_to_1_2_and_back_in_0_8_seconds_with_z_at_1()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var scaler = Prop<TransformScaler>(Vector3.Zero);
        // An odd size set after building shows that the scaler writes its own scale, z included,
        // and does not multiply the one it finds.
        scaler.transform.localScale = new Vector3(3f, 3f, 3f);

        host.Step(1, 0f);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), scaler.transform.localScale);

        var sizes = new List<float>();
        for (int i = 0; i < 16; i++)
        {
            host.Step(1, 0.05f);
            var scale = scaler.transform.localScale;
            Assert.Equal(scale.X, scale.Y);
            Assert.Equal(1f, scale.Z);
            Assert.InRange(scale.X, 0.8f - 1e-5f, 1.2f + 1e-5f);
            // Entry i is the size after (i + 1) steps of 0.05 s, so entry 3 belongs to 0.2 s and
            // entry 15 to 0.8 s.
            sizes.Add(scale.X);
        }
        Assert.Equal(1.0f, sizes[3], 1e-4f);    // 0.2 s
        Assert.Equal(1.2f, sizes[7], 1e-4f);    // 0.4 s
        Assert.Equal(1.0f, sizes[11], 1e-4f);   // 0.6 s
        Assert.Equal(0.8f, sizes[15], 1e-4f);   // 0.8 s
    }

    [Fact]
    public void A_bob_with_the_defaults_stays_within_a_tenth_of_a_metre_of_where_it_was_placed()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        GameRandom.Seed(9);
        var placed = new Vector3(2f, 0.5f, -3f);
        // All five share one spot, so a difference in height can only come from their random
        // phases. There is no camera in this scene, and they still have to bob.
        var bobs = Enumerable.Range(0, 5).Select(_ => Prop<WaterBob>(placed)).ToList();

        var lowest = new float[bobs.Count];
        var highest = new float[bobs.Count];
        // Starting from the opposite extremes lets the first sample replace both values.
        Array.Fill(lowest, float.MaxValue);
        Array.Fill(highest, float.MinValue);
        for (int frame = 0; frame < 8 * 60; frame++)
        {
            host.Step(1);
            for (int i = 0; i < bobs.Count; i++)
            {
                var at = bobs[i].transform.position;
                Assert.Equal(placed.X, at.X);
                Assert.Equal(placed.Z, at.Z);
                Assert.InRange(at.Y, placed.Y - 0.1f - 1e-5f, placed.Y + 0.1f + 1e-5f);
                lowest[i] = MathF.Min(lowest[i], at.Y);
                highest[i] = MathF.Max(highest[i], at.Y);
            }
        }
        // Over more than one period (2π s) each bob uses its whole range, out of step with the others.
        for (int i = 0; i < bobs.Count; i++) Assert.True(highest[i] - lowest[i] > 0.19f);
        // Rounding to a tenth of a millimetre keeps float noise from passing as a difference.
        // Asking for four distinct heights out of five leaves room for two bobs that happen to
        // cross at this moment.
        Assert.True(bobs.Select(b => MathF.Round(b.transform.position.Y, 4)).Distinct().Count() > 3, "the bobs move in step");
    }

    [Fact]
    public void A_bob_out_of_the_cameras_reach_rests_where_it_was_placed_and_bobs_once_the_camera_is_near()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.tag = Camera.MainCameraTag;
        camera.transform.position = new Vector3(0f, 5f, -60f);
        var placed = new Vector3(0f, 0.5f, 0f);
        var bob = Prop<WaterBob>(placed);
        for (int frame = 0; frame < 120; frame++)
        {
            host.Step(1);
            Assert.Equal(placed, bob.transform.position);
        }
        camera.transform.position = new Vector3(0f, 5f, -10f);
        // A resting bob may take up to LongestRest seconds to notice the camera, so that time, in
        // frames at 60 a second, passes before its heights are sampled.
        host.Step(1 + (int)(CameraReach.LongestRest * 60f));
        var heights = new HashSet<float>();
        for (int frame = 0; frame < 30; frame++)
        {
            host.Step(1);
            // The set keeps distinct heights only; a bob at rest would leave a single one.
            heights.Add(bob.transform.position.Y);
        }
        Assert.True(heights.Count > 10, "bobbing near the camera");
    }

    // A paused game stands still: spin, swing, turn, pulse and bob all run on game time.
    [Fact]
    public void Everything_in_the_level_freezes_while_the_time_scale_is_0_and_moves_on_after()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var coin = Coin(new Vector3(0f, 0f, 0f));
        var pendulum = Prop<Pendulum>(new Vector3(3f, 3f, 0f));
        var trap = Prop<RotatingTrap>(new Vector3(6f, 0f, 0f));
        var scaler = Prop<TransformScaler>(new Vector3(9f, 0f, 0f));
        var bob = Prop<WaterBob>(new Vector3(12f, 0f, 0f));
        var all = new Transform[] { coin.transform, pendulum.transform, trap.transform, scaler.transform, bob.transform };
        // Some frames run first so that the poses compared below are taken in mid-movement, not at
        // the start.
        host.Step(7);

        (Vector3, Quaternion, Vector3)[] Poses() => all.Select(t => (t.position, t.rotation, t.localScale)).ToArray();

        Time.timeScale = 0f;
        // The pose is taken one frame after the switch, so only frames that ran wholly at time
        // scale 0 are compared, and they must match exactly.
        host.Step(1);
        var paused = Poses();
        host.Step(90);
        Assert.Equal(paused, Poses());

        Time.timeScale = 1f;
        host.Step(5);
        var moved = Poses();
        // Position, rotation and scale are compared as one value, so a prop passes as soon as the
        // part it animates has changed.
        for (int i = 0; i < all.Length; i++) Assert.NotEqual(paused[i], moved[i]);
    }
}
