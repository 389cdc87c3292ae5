/*
 * Checks the effects of coins, bricks, water, jumps and traps, and the memory cost of that
 * feedback. Race loads a level, waits out the intro and gives the tests the manager, layout,
 * scripted input and recorded sounds. A contact test moves the player's body or holds a key, steps
 * until the matching RaceJuice counter rises, then checks particles, model scale, shake or sound.
 * Race replaces the static input source, so one has to be disposed before the next begins.
 */
using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Content.Tests.GameScene;

/// <summary>
/// The race's feedback played by real contacts in the game scene, headless: the recording audio
/// output shows each sound, the juice counts and the emitters show each effect.
/// </summary>
[Collection(Tests.ProcessWideCollection.Name)]
public class RaceJuiceTests
{
    private sealed class Race : IDisposable
    {
        public readonly EngineHost host;
        public readonly GameManager manager;
        public readonly RaceJuice juice;
        public readonly LevelLayout layout;
        public readonly ScriptedInputSource input = new();

        /// <summary>
        /// Takes a level number counted from 1. Settings are passed in ready-made because the host
        /// receives them before the scene is loaded.
        /// </summary>
        public Race(int level, ISettingsStore? settings = null)
        {
            host = new EngineHost(settings ?? new MemorySettingsStore(), rethrowExceptions: true);
            MallowDash.Platform.Input.source = input;
            GameContent.RegisterAll(new GameContentOptions { Level = level });
            host.LoadScene(GameSceneBuilder.SceneName);
            manager = Scenes.FindActive<GameManager>()!;
            host.StepUntil(() => manager.cameraController!.gameObject.activeSelf, 10 * 60, "the intro to end");
            host.Step(5);
            juice = Scenes.FindActive<RaceJuice>()!;
            layout = manager.levels[level - 1].GetComponent<LevelLayoutInfo>()!.Layout;
            // Drops sounds recorded during the intro and start, so a test can expect a count of
            // exactly 1.
            Output.Clear();
        }

        public Player Player => manager.player!;
        public RecordingAudioOutput Output => (RecordingAudioOutput)host.Engine.AudioOutput;

        /// <summary>
        /// Sets the body's position and not the transform's; the contact then arises in the
        /// following steps, so callers step the host before checking.
        /// </summary>
        public void Teleport(Vector3 at) => Player.GetComponent<RigidBody>()!.position = at;

        public void Dispose()
        {
            MallowDash.Platform.Input.source = null;
            host.Dispose();
        }
    }

    /// <summary>
    /// Returns the first level, counted from 1, that contains the component, or throws if none
    /// does. Each candidate is loaded in a host of its own, since a level's pieces exist only while
    /// it is the one being played.
    /// </summary>
    private static int LevelWith<T>() where T : Component
    {
        for (int level = 1; level <= LevelLibrary.Load().Levels.Count; level++)
        {
            using var host = new EngineHost(new MemorySettingsStore(), rethrowExceptions: true);
            GameContent.RegisterAll(new GameContentOptions { Level = level });
            host.LoadScene(GameSceneBuilder.SceneName);
            var playing = Scenes.FindActive<GameManager>()!.levels[level - 1];
            if (playing.GetComponentsInChildren<T>().Length > 0) return level;
        }
        throw new InvalidOperationException($"No level has a {typeof(T).Name}.");
    }

    [Fact]
    public void A_coin_picked_up_sparkles_dings_and_flies_to_the_counter()
    {
        using var race = new Race(1);
        var coin = race.manager.levels[0].GetComponentsInChildren<Coin>()[0];
        race.Teleport(coin.transform.position);
        // The checks below must follow at once: the flying coin is visible at the moment of pickup
        // and gone 30 steps later.
        race.host.StepUntil(() => race.juice.Coins > 0, 30, "the coin to be picked up");

        Assert.True(race.juice.sparkle!.particleCount > 0, "the sparkle burst");
        Assert.Contains(race.juice.flyingCoins, c => c.gameObject.activeSelf);
        Assert.Equal(1, race.Output.Count(AudioEventKind.OneShot, GameSounds.Coin.name));

        // The flying coin reaches the counter and is put away within half a second.
        race.host.Step(30);
        Assert.All(race.juice.flyingCoins, c => Assert.False(c.gameObject.activeSelf));
    }

    [Fact]
    public void A_brick_paid_from_the_snowball_puffs_snow()
    {
        using var race = new Race(1);
        // Bricks are paid for from the snowball, so it is enlarged first to have snow to give.
        race.Player.snowBallObject!.transform.localScale = Vector3.One * 3f;
        race.host.Step();
        var brick = race.manager.levels[0].GetComponentsInChildren<BridgeBrick>()
            .OrderBy(b => Vector3.Distance(b.transform.position, race.layout.BridgeStart)).First();
        // Puts the character's pivot its own height plus 0.05 above the brick nearest the bridge
        // start, so it comes down onto it.
        race.Teleport(brick.transform.position + new Vector3(0f, CharacterRoster.PivotHeight + 0.05f, 0f));
        race.host.StepUntil(() => race.juice.Puffs > 0, 60, "a brick to be paid");
        Assert.True(race.juice.puff!.particleCount > 0);
    }

    [Fact]
    public void Falling_into_the_water_splashes_with_its_sound()
    {
        using var race = new Race(1);
        // Three brick widths to the side of the bridge start there is water below.
        race.Teleport(race.layout.BridgeStart + new Vector3(race.layout.BrickWidth * 3f, 1f, 3f));
        race.host.StepUntil(() => race.juice.Splashes > 0, 180, "the splash into the water");
        Assert.True(race.juice.splash!.particleCount > 0);
        Assert.Equal(1, race.Output.Count(AudioEventKind.OneShot, GameSounds.Splash.name));
    }

    [Fact]
    public void A_jump_on_the_short_path_hops_and_stretches()
    {
        using var race = new Race(1);
        race.Teleport(race.layout.PathStart + new Vector3(0f, CharacterRoster.PivotHeight + 0.05f, 2f));
        race.Player.ChangeCharacterState(CharacterState.ShortPath);
        // Gives the character ten steps to land and settle in the new state before the jump key
        // goes down.
        race.host.Step(10);
        race.input.keysHeld.Add(KeyCode.Space);
        race.host.StepUntil(() => race.juice.Hops > 0, 30, "the hop");
        race.input.keysHeld.Clear();
        // The stretch is sampled three steps into the hop, while it is still visible; after 30
        // more the height must be back to 1, to three decimals.
        race.host.Step(3);
        Assert.True(race.Player.CharacterModel!.transform.localScale.Y > 1.01f, "stretched upwards");
        Assert.Equal(1, race.Output.Count(AudioEventKind.OneShot, GameSounds.Hop.name));
        race.host.Step(30);
        Assert.Equal(1f, race.Player.CharacterModel!.transform.localScale.Y, 3);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_trap_hit_thuds_squashes_and_shakes_the_camera_unless_motion_is_reduced(int reducedMotion, bool shakes)
    {
        var store = new MemorySettingsStore();
        store.SetInt(CameraShake.ReducedMotionKey, reducedMotion);
        // The argument is evaluated first, so the hosts used for the search are closed before this
        // race opens its own.
        using var race = new Race(LevelWith<RotatingTrap>(), store);
        var trap = race.manager.levels[race.layout.LevelIndex].GetComponentsInChildren<RotatingTrap>()[0];
        race.Player.ChangeCharacterState(CharacterState.ShortPath);
        // The point lies 70 percent of the way out along the bar, in the bar's own space, so it is
        // on the arm whichever way the trap has turned.
        var tip = trap.transform.Find("Bar")!.TransformPoint(new Vector3(LevelGeometry.TrapArm * 0.7f, 0f, 0f));
        race.Teleport(tip + new Vector3(0f, 0.2f, 0f));
        race.host.StepUntil(() => race.juice.Knocks > 0, 30, "the trap to knock the character");

        Assert.Equal(1, race.Output.Count(AudioEventKind.OneShot, GameSounds.Hit.name));
        race.host.Step(3);
        Assert.True(race.Player.CharacterModel!.transform.localScale.Y < 0.99f, "squashed");
        // Sound and squash are expected in both cases; the reduced motion setting takes away the
        // shake alone.
        Assert.Equal(shakes, race.juice.shake!.Shaking);
        race.host.Step(30);
        Assert.False(race.juice.shake!.Shaking);
    }

    [Fact]
    public void Feedback_adds_no_managed_bytes_to_a_race_frame_once_warm()
    {
        var store = new MemorySettingsStore();
        store.SetInt("MusicEnabled", 0); // the recording output keeps a list of what played; silence keeps it out of the count
        using var race = new Race(1, store);
        var at = race.Player.transform.position;
        // Calls the feedback directly, so the measurement is not mixed with the cost of real
        // contacts.
        void Burst()
        {
            race.juice.CoinCollected(at);
            race.juice.Knocked(at);
        }
        // Sixty frames of warm-up let first-use allocations happen before counting starts.
        for (int i = 0; i < 60; i++) { Burst(); race.host.Step(); }

        long quiet = Measure(() => race.host.Step());
        long busy = Measure(() => { Burst(); race.host.Step(); });
        // The slack of 512 bytes over 120 frames is about 4 per frame. A single 24-byte object per
        // frame would add 2880 and fail.
        Assert.True(busy <= quiet + 512, $"{busy} bytes over 120 frames with feedback against {quiet} without");
    }

    /// <summary>
    /// Counts the bytes allocated on this thread over 120 calls. The counter is cumulative, so a
    /// garbage collection in between does not lower it, and the delegate is created before the
    /// first reading.
    /// </summary>
    private static long Measure(Action frame)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
