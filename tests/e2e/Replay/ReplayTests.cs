/*
 * Records short headless runs with Replays.Record and feeds the recording back through
 * Replays.Play, then compares how the two runs ended. The playground tests compare the positions
 * of rigid bodies, while the bot tests compare the race results. Most runs pass through the
 * recording's text form in between, so the writer and parser are tested along with the replay.
 * Recording and playing must be given the same register callback, since a recording names its
 * scene but does not build it. Other tests exercise the text format and the settings snapshot
 * directly.
 */
using MallowDash.EndToEnd.Tests.Support;
using MallowDash.Host;

namespace MallowDash.EndToEnd.Tests.Replay;

/// <summary>
/// Recording and replaying through the input seam. The playground is a small scene that depends on
/// everything a recording holds: fingers push a ball around boxes it bumps (so the smallest
/// difference grows), the random seed throws it off, a stored setting is read and written.
/// </summary>
public class ReplayTests
{
    private const string Playground = "ReplayPlayground";

    private sealed class FingerPusher : Behaviour
    {
        public RigidBody body = null!;

        /// <summary>
        /// The throw comes from GameRandom and not from input, so changing only the recording's
        /// seed changes the path of the ball.
        /// </summary>
        protected override void Start() =>
            body.velocity = new Vector3(GameRandom.Range(-2f, 2f), 0f, GameRandom.Range(-2f, 2f));

        protected override void Update()
        {
            for (int i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                // Only the Began phase pays a coin, so a finger held for many frames counts once.
                if (t.phase == TouchPhase.Began) UserData.PlayerCoins += 1;
                // Pixels are measured from the screen centre, 100 to a unit: on a screen 540 wide,
                // x = 470 gives (470 - 270) / 100 = 2. The push therefore depends on the screen
                // size as well as on the touch.
                var target = new Vector3((t.position.X - Screen.width * 0.5f) / 100f, 0.5f, (t.position.Y - Screen.height * 0.5f) / 100f);
                body.AddForce((target - body.transform.position) * 3f, ForceMode.Force);
            }
            if (Input.GetKey(KeyCode.Space)) body.AddForce(Vector3.UnitY * 12f, ForceMode.Force);
        }
    }

    /// <summary>
    /// Inspect puts a new array here at each run and never changes the old one, so a reference
    /// taken after recording still holds the recorded run once a replay has overwritten the field.
    /// </summary>
    private static Vector3[] positions = [];

    private static void RegisterPlayground() => Scenes.Register(Playground, () =>
    {
        var floor = new GameObject("floor");
        // Half the floor's thickness below zero, which puts its top at y = 0; boxes and ball,
        // centred at 0.5, start out resting on it.
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        for (int i = 0; i < 6; i++)
        {
            var box = new GameObject($"box {i}");
            // Boxes stand at x = -5, -3, -1, 1, 3, 5, with z alternating between -1 and 1.
            box.transform.position = new Vector3(-5f + i * 2f, 0.5f, (i % 2) * 2f - 1f);
            box.AddComponent<BoxCollider>().size = Vector3.One;
            box.AddComponent<RigidBody>();
        }
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0f, 0.5f, 0f);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        var body = ball.AddComponent<RigidBody>();
        // The body is handed over after AddComponent returns, so this relies on Start, which uses
        // it, running later.
        ball.AddComponent<FingerPusher>().body = body;
    });

    /// <summary>
    /// The floor has no RigidBody and is left out. Positions are compared by index, so both runs
    /// must list the bodies in the same order.
    /// </summary>
    private static void Inspect() =>
        positions = Scenes.FindAllActive<RigidBody>().Select(b => b.transform.position).ToArray();

    /// <summary>
    /// The seed parameter drives only the random fingers; the game's own seed stays 42. Stop never
    /// asks for an end, so the run lasts exactly the given number of frames.
    /// </summary>
    private static (InputRecording recording, Vector3[] positions) RecordPlayground(int seed, int frames, float frameSeconds = 1f / 30f)
    {
        var store = new MemorySettingsStore();
        store.SetInt("Coins", 5);
        var recording = Replays.Record(new RandomInput(seed) { PressChance = 0.2 }, Playground, seed: 42, frameSeconds, frames,
            stop: _ => false, settings: store, register: RegisterPlayground, inspect: Inspect);
        return (recording, positions);
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_positions_and_coins()
    {
        var (recording, recorded) = RecordPlayground(seed: 3, frames: 600);
        Assert.Equal(600, recording.FrameCount);
        Assert.Contains(recording.Settings, s => s.Key == "Coins" && Equals(s.Value, 5));
        // Touches are summed per frame, so one finger held for ten frames counts ten.
        Assert.True(recording.Frames.Sum(f => f.Touches.Count) > 100, "the run should have been touched a lot");

        // Through the file, as --record and --replay do.
        var file = Path.Combine(Path.GetTempPath(), $"mallow-replay-{Environment.ProcessId}.txt");
        try
        {
            recording.Save(file);
            var loaded = InputRecording.Load(file);
            Assert.Equal(recording.ToText(), loaded.ToText());
            var result = Replays.Play(loaded, inspect: Inspect, register: RegisterPlayground);
            Assert.Equal(recorded.Length, positions.Length);
            for (int i = 0; i < recorded.Length; i++) Assert.Equal(recorded[i], positions[i]);  // bit for bit
            // The store started with 5 coins, so more than 5 shows that the setting was restored
            // and touches were replayed on top.
            Assert.True(result.Coins > 5);
        }
        finally { File.Delete(file); }
        // With no bodies found, the loop above would compare nothing and pass.
        Assert.NotEqual(recorded, Array.Empty<Vector3>());
    }

    [Fact]
    public void Another_seed_or_other_input_does_not_repeat_the_run()
    {
        // The check above means something only if the run depends on what the recording holds.
        var (recording, recorded) = RecordPlayground(seed: 3, frames: 300);
        recording.Seed = 43;
        Replays.Play(recording, register: RegisterPlayground, inspect: Inspect);
        Assert.NotEqual(recorded, positions);

        var (other, _) = RecordPlayground(seed: 4, frames: 300);
        // Keeps the game's seed equal to the first run's, so that only the input differs.
        other.Seed = 42;
        Replays.Play(other, register: RegisterPlayground, inspect: Inspect);
        Assert.NotEqual(recorded, positions);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("mallow-replay 1\nseed 1\nscene X\nf 0.1 10 10\n", "cut short")]
    [InlineData("something else\n", "not a replay")]
    [InlineData("mallow-replay 1\nseed 1\nscene X\nf 0.1 10 10\nend 2\n", "counts 2 frames")]
    [InlineData("mallow-replay 1\nseed one\nscene X\nend 0\n", "line 2")]
    [InlineData("mallow-replay 1\nseed 1\nscene X\nt 0 1 1 0 0 Began\nend 0\n", "before the first frame")]
    [InlineData("mallow-replay 1\nseed 1\nscene X\nf 0.1 10 10\nt 0 1 1 0 0 Sideways\nend 1\n", "unknown touch phase")]
    [InlineData("mallow-replay 1\nseed 1\nscene X\nf -1 10 10\nend 1\n", "not a length of time")]
    [InlineData("mallow-replay 1\nseed 1\nscene X\nf NaN 10 10\nend 1\n", "not a length of time")]
    [InlineData("mallow-replay 1\nseed 99999999999\nscene X\nend 0\n", "line 2")]
    public void A_bad_replay_file_is_refused_with_the_line_and_the_reason(string text, string reason)
    {
        // Assert.Throws accepts exactly this type, so a number out of range must not escape as an
        // OverflowException.
        var e = Assert.Throws<FormatException>(() => InputRecording.Parse(text, "run.replay"));
        Assert.Contains("run.replay", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Texts_with_spaces_and_breaks_round_trip()
    {
        var rec = new InputRecording { Seed = -7, StartScene = "Main Menu", Level = 3 };
        rec.Settings.Add(new SettingValue("Last Collect\nDate", "2025-01-01T00:00:00 \\ x"));
        rec.Settings.Add(new SettingValue("Volume", 0.1f));
        rec.Settings.Add(new SettingValue("Gone", null));
        rec.Settings.Add(new SettingValue("", ""));
        var frame = new InputFrame();
        frame.touches.Add(new Touch { fingerId = 3, position = new Vector2(0.1f, 1e-7f), phase = TouchPhase.Canceled });
        frame.keysHeld.Add(KeyCode.LeftShift);
        frame.gamepadConnected = true;
        frame.gamepadButtons[9] = true;
        frame.gamepadAxes[1] = -0.33333334f;
        rec.Append(frame, 1f / 60f, 540, 960);
        var back = InputRecording.Parse(rec.ToText());
        Assert.Equal(rec.ToText(), back.ToText());
        // Equal texts would not reveal something ToText leaves out on both sides, so the parsed
        // values are checked too.
        Assert.Equal("Main Menu", back.StartScene);
        Assert.Equal(rec.Settings, back.Settings);
        var replayed = new InputFrame();
        back.Frames[0].CopyTo(replayed);
        Assert.Equal(frame.touches, replayed.touches);
        Assert.Equal(frame.gamepadAxes, replayed.gamepadAxes);
        Assert.True(replayed.gamepadButtons[9]);
        Assert.Contains(KeyCode.LeftShift, replayed.keysHeld);
    }

    [Fact]
    public void The_snapshot_notes_what_a_run_read_before_it_wrote()
    {
        var inner = new MemorySettingsStore();
        inner.SetInt("Coins", 12);
        inner.SetFloat("Volume", 0.5f);
        inner.SetString("LastCollectDateTime", "\"2025\"");
        var store = new SnapshotSettingsStore(inner);
        store.GetInt("Coins");
        store.GetInt("Coins");
        store.SetInt("LevelNumber", 4);
        store.GetInt("LevelNumber");               // its own write: not part of the start
        // Asking only whether a key exists must note its value too, as the expected list shows.
        store.HasKey("Volume");
        store.GetString("LastCollectDateTime");
        store.GetInt("NextRewardDay", 0);          // absent
        // Entries come in order of first read, without repeats; null marks a key that was absent.
        Assert.Equal(
            [new SettingValue("Coins", 12), new SettingValue("Volume", 0.5f), new SettingValue("LastCollectDateTime", "\"2025\""), new SettingValue("NextRewardDay", null)],
            store.FirstReads);
        var restored = SnapshotSettingsStore.Restore(store.FirstReads);
        Assert.Equal(12, restored.GetInt("Coins"));
        Assert.Equal(0.5f, restored.GetFloat("Volume"));
        Assert.False(restored.HasKey("NextRewardDay"));
        store.DeleteAll();
        store.GetInt("Anything");
        Assert.Equal(4, store.FirstReads.Count);    // after a reset nothing comes from the old store
    }
}

/// <summary>A bot's race recorded and played back: the same finish order, coins and places to the millimetre.</summary>
public class BotReplayTests
{
    [Theory]
    [InlineData(2, 5)]
    [InlineData(5, 9)]
    public void A_bot_race_replays_to_the_same_result(int level, int seed)
    {
        var store = new MemorySettingsStore();
        store.SetInt("LevelNumber", level);
        store.SetInt("Coins", 30);
        // The cap is 6000 frames, or 200 s of game time. The run stops earlier once the outcome is
        // decided and the race has counted more than 60 frames.
        var recording = Replays.Record(new MallowDash.Game.Autoplay.AutoplayBot { TapPanels = false }, BotArena.Scene, seed,
            frameSeconds: 1f / 30f, maxFrames: 30 * 200, stop: w => w.Current is { Outcome: not RaceOutcome.Undecided } r && r.Frames > 60,
            settings: store, register: BotArena.Register);
        var recorded = recording.Result;
        Assert.NotNull(recorded);
        // The level and seed pairs must be ones the bot wins, so a change to the bot may call for
        // other pairs.
        Assert.Equal(RaceOutcome.Won, recorded!.Outcome);
        Assert.True(recorded.Coins > 30);
        Assert.Contains(recording.Settings, s => s.Key == "LevelNumber" && Equals(s.Value, level));

        // No bot or store is passed here: input and settings come from the recording alone.
        var replayed = Replays.Play(InputRecording.Parse(recording.ToText()), register: BotArena.Register);
        // DifferenceFrom gives null when the results agree.
        Assert.Null(recorded.DifferenceFrom(replayed));
        Assert.Equal(recorded.Positions.Count, replayed.Positions.Count);
        Assert.True(replayed.Positions.Count >= 3);
    }

    /// <summary>The player in another window for a while: the race paused there, so it pauses in the replay too.</summary>
    [Fact]
    public void A_race_with_time_in_another_window_replays_to_the_same_result()
    {
        var store = new MemorySettingsStore();
        store.SetInt("LevelNumber", 2);
        // Frames 150 to 389 are spent away: 240 frames, or 8 s, starting 5 s into a run of 40 s.
        var away = new AwayFor(new MallowDash.Game.Autoplay.AutoplayBot { TapPanels = false }, from: 150, to: 390);
        var recording = Replays.Record(away, BotArena.Scene, seed: 5, frameSeconds: 1f / 30f, maxFrames: 30 * 40, stop: _ => false,
            settings: store, register: BotArena.Register);
        // Makes sure the time away reached the recording; otherwise two runs that both ignored it
        // would also agree.
        Assert.Contains("\nu\n", recording.ToText());

        var replayed = Replays.Play(InputRecording.Parse(recording.ToText()), register: BotArena.Register);
        Assert.NotNull(recording.Result);
        Assert.Null(recording.Result!.DifferenceFrom(replayed));
    }

    private sealed class AwayFor(IInputSource inner, int from, int to) : IInputSource
    {
        /// <summary>
        /// Counts calls to Sample, so the span is right only with one call per frame and a new
        /// instance for each run.
        /// </summary>
        private int frame;

        public void Sample(InputFrame f)
        {
            inner.Sample(f);
            // Set after the inner source has sampled, so it has the last word on focus. Outside
            // the span the flag is left alone.
            if (frame >= from && frame < to) f.windowFocused = false;
            frame++;
        }
    }
}
