using MallowDash.EndToEnd.Tests.Support;
using MallowDash.Host;

namespace MallowDash.EndToEnd.Tests.Robustness;

/// <summary>
/// A random but repeatable stream of taps, drags, flicks, cancelled touches and key presses over
/// every scene of the game, 100,000 frames in all: nothing throws (exceptions in game code fail the
/// test), and once a scene is left nothing of it stays behind: no objects or components, no
/// subscription to the notifications that outlive scenes, nothing the garbage collector cannot take.
/// </summary>
public class RandomInputTests
{
    private const string Empty = "Empty";
    private const int TotalFrames = 100_000;

    private static readonly string[] SceneNames =
        [GameData.Scenes.Splash, GameData.Scenes.MainMenu, GameData.Scenes.CharacterSelection, GameData.Scenes.GameLoading, "Game"];

    private readonly record struct Census(int Components, int Coins, int Music, int Volume, int SwipeUp, int SwipeDown, int SwipeLeft, int SwipeRight)
    {
        public static Census Take() => new(
            Scenes.FindAllActive<Component>().Count,
            UserData.OnCoinsChanged.Count, UserData.OnMusicUpdated.Count, UserData.OnVolumeUpdated.Count,
            MobileInputRig.OnSwipeUp.Count, MobileInputRig.OnSwipeDown.Count, MobileInputRig.OnSwipeLeft.Count, MobileInputRig.OnSwipeRight.Count);
    }

    // In a method of its own: a debug build keeps a loop's last value alive in its method's frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (List<WeakReference>, List<string>) WatchRoots()
    {
        var watched = new List<WeakReference>();
        var names = new List<string>();
        foreach (var root in Scenes.activeScene.GetRootGameObjects())
        {
            watched.Add(new WeakReference(root));
            names.Add(root.name);
        }
        return (watched, names);
    }

    [Fact]
    public void A_hundred_thousand_frames_of_random_input_break_nothing_and_leave_nothing_behind()
    {
        using var game = new HeadlessGame(new MemorySettingsStore(), rethrowExceptions: true);
        Assert.True(game.HasContent);
        Scenes.Register(Empty, () => new GameObject("nothing"));
        var input = new RandomInput(seed: 77) { PressChance = 0.15 };
        Input.source = input;
        game.Start(seed: 5, Empty);

        int perScene = TotalFrames / SceneNames.Length;
        foreach (var name in SceneNames)
        {
            // Once through first, so that what a scene keeps for good (the one sound manager) is in the count.
            game.Host.LoadScene(name);
            game.Step(30, 1f / 30f);
            game.Host.LoadScene(Empty);
            game.Step(2, 1f / 30f);
            var before = Census.Take();

            game.Host.LoadScene(name);
            var (watched, names) = WatchRoots();
            var visited = new HashSet<string>();
            for (int i = 0; i < perScene; i++)
            {
                game.Step(1, 1f / 30f);
                visited.Add(Scenes.activeScene.name);
                if (Time.timeScale == 0f && i % 600 == 0) Time.timeScale = 1f;   // a pause that nobody resumes would freeze the race
            }

            // Every scene is left the same way: the fingers off the screen first.
            input.Quiet = true;
            game.Step(2, 1f / 30f);
            Time.timeScale = 1f;
            game.Host.LoadScene(Empty);
            // A few touches in the empty scene, so the event system's per-frame lists (reused, and
            // refilled on the next touch) let go of the old scene's graphics too.
            input.Quiet = false;
            game.Step(60, 1f / 30f);
            input.Quiet = true;
            game.Step(2, 1f / 30f);
            input.Quiet = false;
            var after = Census.Take();
            Assert.True(before == after, $"after {perScene} frames of {name} (visiting {string.Join(", ", visited)}): {before} before, {after} after");

            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var alive = watched.Select((w, i) => (w, i)).Where(p => p.w.IsAlive)
                .Select(p => $"{names[p.i]} (held by {(p.w.Target is { } o ? ReferencePath.Find(o) ?? "nothing static" : "?")})").ToList();
            Assert.True(alive.Count == 0, $"{string.Join(", ", alive)} of the {watched.Count} root objects of {name} are still referenced after it was left");
        }
        Assert.True(input.Frames >= TotalFrames);
    }
}
