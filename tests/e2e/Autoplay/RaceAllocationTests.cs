using MallowDash.Game.Autoplay;
using MallowDash.Host;

namespace MallowDash.EndToEnd.Tests.Autoplay;

/// <summary>
/// A race frame adds nothing to the managed heap: the whole engine frame, with a person's keys or
/// finger at the controls, from the first second after the start signal until the race is decided.
/// The level is raced once before, so that what the program makes on first use is made by then.
/// </summary>
public class RaceAllocationTests
{
    /// <summary>Plays nothing and keeps nothing (the recording output keeps a list of every sound).</summary>
    private sealed class Silence : IAudioOutput
    {
        private readonly Dictionary<AudioSource, float> endsAt = new(4096);

        public float masterVolume { get; set; } = 1f;

        public void Play(AudioSource source, AudioClip clip, bool loop, float volume, float pitch) =>
            endsAt[source] = loop ? float.PositiveInfinity : Time.unscaledTime + clip.length / MathF.Max(pitch, 0.01f);

        public void Stop(AudioSource source) => endsAt[source] = 0f;

        public void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch) { }

        public void SetVolume(AudioSource source, float volume) { }

        public void SetPitch(AudioSource source, float pitch) { }

        public bool IsPlaying(AudioSource source) => endsAt.TryGetValue(source, out var end) && Time.unscaledTime < end;

        public void Update() { }
    }

    /// <summary>A person's hands allocate nothing in the game: the scripted player's own bytes are counted apart.</summary>
    private sealed class Hands(IInputSource player) : IInputSource
    {
        public long Bytes;

        public void Sample(InputFrame frame)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            player.Sample(frame);
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    /// <summary>Races level 1; returns the frames after the first second that allocated, as "bytes at seconds".</summary>
    private static (List<string> allocating, int counted) Race(PlayerStyle style, int seed)
    {
        var store = new MemorySettingsStore();
        store.SetInt("LevelNumber", 0);
        using var game = new HeadlessGame(store, rethrowExceptions: true);
        game.Engine.AudioOutput = new Silence();
        var hands = new Hands(ScriptedPlayers.Create(style, seed));
        Input.source = hands;
        try
        {
            game.Start(seed, GameData.Scenes.GameLoading);
            var allocating = new List<string>();
            int counted = 0;
            float start = -1f;
            bool decided = false;
            GameManager? watched = null;
            for (int frame = 0; frame < 90 * 60; frame++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                hands.Bytes = 0;
                game.Engine.Frame(1f / 60f);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before - hands.Bytes;
                var manager = Scenes.FindActive<GameManager>();
                if (manager is null || manager.levels.Count == 0 || manager.player is not { } player) continue;
                var level = manager.levels[0];
                if (level.Opponents.Length == 0) continue;
                if (watched != manager)
                {
                    watched = manager;
                    manager.OnLevelWon.Add(() => decided = true);
                    manager.OnLevelFailed.Add(() => decided = true);
                }
                if (start < 0f && level.Opponents[0].gameObject.activeSelf) start = Time.time;
                if (start < 0f) continue;
                // Decided: the player home (won or beaten) or out of the race; the deciding frame saves the progress.
                if (decided || player.CharacterState is not (CharacterState.BridgeRace or CharacterState.ShortPath)) return (allocating, counted);
                if (Time.time - start <= 1f) continue;
                counted++;
                if (bytes > 0) allocating.Add($"{bytes} B at {Time.time - start:F2} s ({player.CharacterState})");
            }
            Assert.Fail($"level 1 was not decided within 90 s ({ScriptedPlayers.Name(style)} player)");
            return default;
        }
        finally
        {
            Input.source = null;
        }
    }

    [Theory]
    [InlineData(PlayerStyle.Keyboard)]
    [InlineData(PlayerStyle.CasualLight)]
    public void A_race_frame_allocates_nothing_once_the_level_has_been_raced(PlayerStyle style)
    {
        Race(style, seed: 7);
        var (allocating, counted) = Race(style, seed: 3);
        Assert.True(counted > 300, $"only {counted} race frames were counted");
        Assert.True(allocating.Count == 0, $"{allocating.Count} of {counted} race frames allocated: {string.Join("; ", allocating.Take(8))}");
    }
}
