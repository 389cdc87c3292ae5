using System.Diagnostics;
using System.Text;
using MallowDash.EndToEnd.Tests.Support;
using MallowDash.Host;

namespace MallowDash.EndToEnd.Tests.Replay;

/// <summary>
/// Replay files as a hostile or unlucky user hands them over: naming a scene the game has not got,
/// too large, endless or not files at all; and a recording whose outcome hung on the time of day.
/// Every bad file ends in one line naming the file (and line) with exit 1, quickly and in little
/// memory; a good one repeats exactly whenever it is played.
/// </summary>
[Collection(ConsoleCapture.Name)]
public class HostileReplayTests
{
    private static (int code, string error) RunReplay(string file)
    {
        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        try
        {
            int code = Replays.RunFromCommandLine(file);
            return (code, error.ToString());
        }
        finally
        {
            Console.SetError(before);
        }
    }

    private const string Head = "mallow-replay 1\nseed 1\n";

    [Theory]
    [InlineData("NoSuchScene", "no scene named 'NoSuchScene'")]
    [InlineData("\\0", "no scene named ''")]
    [InlineData("../../..", "no scene named '../../..'")]
    [InlineData("\u001b[2J", "no scene named 'U+001B[2J'")]
    [InlineData("long", "(1000000 characters)")]
    public void A_replay_naming_an_unknown_scene_says_so_and_exits_1(string scene, string expected)
    {
        using var dir = new TempDir("mallow-hostile-replay");
        string path = dir.File("bad.replay");
        if (scene == "long") scene = new string('x', 1_000_000);
        File.WriteAllText(path, $"{Head}scene {scene}\nf 0.033 1080 1920\nend 1\n");

        var (code, error) = RunReplay(path);

        Assert.Equal(1, code);
        Assert.Contains($"{path}, line 3: ", error);
        Assert.Contains(expected, error);
        Assert.DoesNotContain("   at ", error);          // no stack trace
        Assert.True(error.Length < 2000, $"a message of {error.Length} characters");
        Assert.DoesNotContain('\u001b', error);
    }

    /// <summary>Each case is something no replay could be: the game must say so at once instead of reading on.</summary>
    [Theory]
    [InlineData("/dev/zero", "not a regular file (it is a character device)")]
    [InlineData("/dev/urandom", "not a regular file (it is a character device)")]
    [InlineData("a FIFO", "not a regular file (it is a FIFO)")]
    [InlineData("a file past the cap", "more than the 64 MB a replay may be")]
    [InlineData("too many frames", "more than 1000000 frames, the most a replay may hold")]
    [InlineData("one endless line", "line 3: the line is longer than 2097152 characters")]
    public async Task A_file_that_cannot_be_a_replay_is_refused_at_once(string what, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir("mallow-hostile-replay");
        string path = what.StartsWith('/') ? what : dir.File("bad.replay");
        switch (what)
        {
            case "a FIFO": Process.Start("mkfifo", path).WaitForExit(); break;
            case "a file past the cap":
                using (var f = File.Create(path)) f.SetLength(InputRecording.MaxFileBytes + 1);
                break;
            case "too many frames":
                using (var w = new StreamWriter(path, false, new UTF8Encoding(false)))
                {
                    w.Write(Head + "scene Splash\n");
                    for (int i = 0; i <= InputRecording.MaxFrames; i++) w.Write("f 0 1 1\n");
                    w.Write("end 0\n");
                }
                break;
            case "one endless line":
                using (var w = new StreamWriter(path, false, new UTF8Encoding(false)))
                {
                    w.Write(Head + "setting s Name ");
                    w.Write(new string('x', 60 << 20));
                    w.Write("\nscene Splash\nend 0\n");
                }
                break;
        }
        long before = GC.GetTotalMemory(false);

        var (code, error) = await Task.Run(() => RunReplay(path)).WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);

        Assert.Equal(1, code);
        Assert.Contains(path, error);
        Assert.Contains(expected, error);
        Assert.True(GC.GetTotalMemory(false) - before < 600_000_000, "reading the file took more than 600 MB");
    }

    /// <summary>A replay loaded from a file is checked whole but keeps none of its frames: they are read again, two at a time, as they are played.</summary>
    [Fact]
    public void A_long_replay_is_played_from_the_file_a_frame_at_a_time()
    {
        using var dir = new TempDir("mallow-hostile-replay");
        string path = dir.File("long.replay");
        const int Frames = 200_000;
        using (var w = new StreamWriter(path, false, new UTF8Encoding(false)))
        {
            w.Write(Head + "scene Splash\n");
            for (int i = 0; i < Frames; i++) w.Write($"f 0.016666668 {1000 + i % 7} 1920\nk {i % 50}\n{(i % 3 == 0 ? "u\n" : "")}");
            w.Write($"end {Frames}\n");
        }

        var recording = InputRecording.Load(path);

        Assert.Empty(recording.Frames);
        Assert.Equal(Frames, recording.FrameCount);
        Assert.Equal((1000, 1920), recording.FirstScreenSize);
        var seen = new HashSet<RecordedFrame>(ReferenceEqualityComparer.Instance);
        int n = 0;
        foreach (var frame in recording.ReadFrames())
        {
            seen.Add(frame);
            Assert.Equal(1000 + n % 7, frame.ScreenWidth);
            Assert.Equal([(KeyCode)(n % 50)], frame.Keys);
            Assert.Equal(n % 3 == 0, frame.Unfocused);
            n++;
        }
        Assert.Equal(Frames, n);
        Assert.True(seen.Count <= 2, $"{seen.Count} frames held");
    }

    /// <summary>A reward falls due a minute after the run starts; the recorded run ends before that.</summary>
    private const string ClockScene = "ReplayClockProbe";

    private sealed class DueReward : Behaviour
    {
        private bool paid;

        protected override void Update()
        {
            if (paid) return;
            var due = DateTime.Parse(Engine.Current.Settings.GetString("DueAt"), System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.RoundtripKind);
            if (Engine.Current.LocalClock() < due) return;
            paid = true;
            UserData.AddCoins(50);
        }
    }

    private static void RegisterClockScene() => Scenes.Register(ClockScene, () => new GameObject("reward").AddComponent<DueReward>());

    [Fact]
    public void A_replay_runs_on_the_clock_of_its_recording_not_the_wall_clock()
    {
        var store = new MemorySettingsStore();
        store.SetString("DueAt", DateTime.Now.AddMinutes(1).ToString("o", System.Globalization.CultureInfo.InvariantCulture));
        var recording = Replays.Record(null, ClockScene, seed: 3, frameSeconds: 1f / 30f, maxFrames: 60, stop: _ => false,
            settings: store, register: RegisterClockScene);
        Assert.NotNull(recording.StartClock);
        var reread = InputRecording.Parse(recording.ToText());
        Assert.Equal(recording.StartClock, reread.StartClock);

        DateTime seen = default;
        var replayed = Replays.Play(reread, register: RegisterClockScene, inspect: () => seen = Engine.Current.LocalClock());
        Assert.Equal(0, replayed.Coins);
        Assert.Equal(reread.StartClock!.Value.LocalDateTime.AddSeconds(60 / 30.0), seen, TimeSpan.FromMilliseconds(50));

        // Played 90 seconds on, as a replay on the wall clock would have been, the reward is taken:
        // the stored start time is what keeps the replay the same.
        reread.StartClock = reread.StartClock.Value.AddSeconds(90);
        Assert.Equal(50, Replays.Play(reread, register: RegisterClockScene).Coins);
    }
}

/// <summary>Tests that swap the console's writers run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCapture
{
    public const string Name = "console capture";
}
