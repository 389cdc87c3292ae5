/*
 * Drives a SoundManager inside an EngineHost and checks it from two sides: the state of its three
 * audio sources and the events collected by the RecordingAudioOutput. BuildManager wires up a
 * manager, the host is stepped where a test needs the music started, and then settings are changed
 * through UserData or the manager is called directly. UserData, Scenes and SoundManager.Instance
 * are static, so each test creates its host before touching them. The expected numbers rely on the
 * settings beginning at their defaults, with music on and its volume at 0.75.
 */
namespace MallowDash.Game.Tests.Audio;

public class SoundManagerTests
{
    private static readonly AudioClip Music = Tone("music", 2f);
    private static readonly AudioClip OtherMusic = Tone("other music", 2f);
    private static readonly AudioClip Click = Tone("click", 0.05f);
    private static readonly AudioClip Brick = Tone("brick", 0.1f);

    /// <summary>
    /// The buffer holds 44100 values per second, so 2 s gives 88200. They stay zero, since the
    /// tests ask which clip was played and never how it sounds.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) => new(name, new float[(int)(44100 * seconds)]);

    /// <summary>
    /// Keeps each source under its role, because all three sit on the same object and would be hard
    /// to tell apart afterwards.
    /// </summary>
    private sealed record Rig(SoundManager Manager, AudioSource Sfx, AudioSource Bgm, AudioSource Manual);

    /// <summary>A manager on its own object with its three sources, as the first scene holds it.</summary>
    private static Rig BuildManager(string name = "sound", AudioClip? music = null)
    {
        // Assigned inside the callback, which has to have run by the time Build returns, as the
        // rig is put together right after it.
        SoundManager manager = null!;
        AudioSource sfx = null!, bgm = null!, manual = null!;
        EngineHost.Build(() =>
        {
            var go = new GameObject(name);
            sfx = go.AddComponent<AudioSource>();
            // Effects get 0.6 and manual sounds 0.4, so a recorded volume shows which source
            // played. The music source gets none here, because the volume setting decides it.
            sfx.volume = 0.6f;
            bgm = go.AddComponent<AudioSource>();
            manual = go.AddComponent<AudioSource>();
            manual.volume = 0.4f;
            manager = go.AddComponent<SoundManager>();
            manager.backgroundMusic = music ?? Music;
            manager.buttonClickFX = Click;
            manager.sfxSource = sfx;
            manager.bgmSource = bgm;
            manager.manualSource = manual;
        });
        return new Rig(manager, sfx, bgm, manual);
    }

    [Fact]
    public void Audio_off_at_start_assigns_the_music_silently_and_switching_on_starts_it()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // Has to come before the manager is built, or the music would start with audio on and this
        // case would not be tested.
        UserData.IsMusicEnabled = false;
        var rig = BuildManager();
        host.Step();

        Assert.Same(Music, rig.Bgm.clip);
        Assert.True(rig.Bgm.loop);
        Assert.False(rig.Bgm.isPlaying);
        Assert.True(rig.Bgm.mute);
        Assert.True(rig.Sfx.mute);
        // The manual source stays unmuted even with audio off; its silence comes from the manager
        // not playing on it at all.
        Assert.False(rig.Manual.mute);
        var output = (RecordingAudioOutput)host.Engine.AudioOutput;
        Assert.Equal(0, output.Count(AudioEventKind.Play));

        // No step follows, so the setter itself must reach the manager and start the music at
        // once.
        UserData.IsMusicEnabled = true;
        Assert.Equal(1, output.Count(AudioEventKind.Play, "music"));
        Assert.True(rig.Bgm.isPlaying);
        Assert.False(rig.Bgm.mute);
        Assert.False(rig.Sfx.mute);
    }

    [Fact]
    public void Switching_off_during_play_mutes_but_keeps_the_music_running_and_drops_effects()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var rig = BuildManager();
        host.Step();
        Assert.True(rig.Bgm.isPlaying);
        Assert.False(rig.Bgm.mute);

        UserData.IsMusicEnabled = false;
        Assert.True(rig.Bgm.mute);
        Assert.True(rig.Sfx.mute);
        // Muting leaves the music running, so switching audio on again resumes it further along
        // instead of from the beginning.
        Assert.True(rig.Bgm.isPlaying);

        var output = (RecordingAudioOutput)host.Engine.AudioOutput;
        // Drops what was recorded so far, so that the checks below see only the calls that follow.
        output.Clear();
        rig.Manager.PlayFX(Click);
        rig.Manager.PlayManually(Brick, 1.3f);
        rig.Manager.PlayButtonClickSound(null);
        Assert.Empty(output.OneShots);

        UserData.IsMusicEnabled = true;
        rig.Manager.PlayFX(Brick);
        rig.Manager.PlayFX(Brick); // one-shots overlap
        // With null passed, the manager's own buttonClickFX is heard, which is the "click" entry
        // in the list below.
        rig.Manager.PlayButtonClickSound(null);
        rig.Manager.PlayManually(Brick, 1.3f);
        Assert.Equal(
            [("sound", "brick", 1f), ("sound", "brick", 1f), ("sound", "click", 1f), ("sound", "brick", 1.3f)],
            output.OneShots.Select(e => (e.sourceName, e.clipName, e.pitch)));
        // The source name is that of the shared object, so only the volume separates them: 0.6 for
        // the effects source, 0.4 for the manual one.
        Assert.Equal(0.6f, output.OneShots.First().volume);
        Assert.Equal(0.4f, output.OneShots.Last().volume);
    }

    [Fact]
    public void Manual_pitch_is_kept_while_audio_is_off_and_the_manual_source_is_never_muted()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var rig = BuildManager();
        host.Step();

        rig.Manager.PlayManually(Brick, 1.25f);
        Assert.Equal(1.25f, rig.Manual.pitch);

        UserData.IsMusicEnabled = false;
        rig.Manager.PlayManually(Brick, 2f);
        // Still 1.25 and not 2: with audio off the call leaves the source untouched, pitch
        // included.
        Assert.Equal(1.25f, rig.Manual.pitch);
        Assert.False(rig.Manual.mute);

        UserData.IsMusicEnabled = true;
        rig.Manager.PlayManually(Brick, 0.8f);
        Assert.Equal(0.8f, rig.Manual.pitch);
    }

    [Fact]
    public void Play_bgm_with_the_assigned_clip_does_nothing_even_after_a_stop()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var rig = BuildManager();
        host.Step();

        // Stopping leaves the clip assigned. PlayBGM ignores a request for the clip already there,
        // so asking for Music again stays silent and only a different clip starts playback.
        rig.Manager.StopBGM();
        Assert.False(rig.Bgm.isPlaying);
        rig.Manager.PlayBGM(Music);
        Assert.False(rig.Bgm.isPlaying);

        rig.Manager.PlayBGM(OtherMusic);
        Assert.Same(OtherMusic, rig.Bgm.clip);
        Assert.True(rig.Bgm.isPlaying);
    }

    [Fact]
    public void The_music_and_effects_volumes_are_set_apart()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var rig = BuildManager();
        host.Step();
        // 0.75 is the default music volume; 0.6 and 0.4 are the values BuildManager gave the
        // sources, unchanged by the default effects volume.
        Assert.Equal((0.75f, 0.6f, 0.4f), (rig.Bgm.volume, rig.Sfx.volume, rig.Manual.volume));

        UserData.Volume = 0.3f;
        Assert.Equal((0.3f, 0.6f, 0.4f), (rig.Bgm.volume, rig.Sfx.volume, rig.Manual.volume));

        // The effects volume scales the content's own effect volumes; the default keeps them as they are.
        UserData.EffectsVolume = 0.375f;
        // 0.375 is half of the neutral 0.75, so effects go from 0.6 to 0.3 and manual sounds from
        // 0.4 to 0.2. The music keeps the 0.3 set above. Four decimals leave room for float
        // rounding.
        Assert.Equal(0.3f, rig.Bgm.volume);
        Assert.Equal(0.3f, rig.Sfx.volume, 4);
        Assert.Equal(0.2f, rig.Manual.volume, 4);
    }

    [Fact]
    public void A_second_manager_in_a_later_scene_removes_itself_and_the_music_goes_on()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        Rig first = null!, second = null!;
        // The callbacks run when their scene is loaded, so each rig is null until then. The second
        // scene brings other music, which would show up if its manager took over.
        Scenes.Register("First", () => first = BuildManager("first sound"));
        Scenes.Register("Second", () => second = BuildManager("second sound", OtherMusic));
        host.LoadScene("First");
        host.Step(10);
        Assert.True(first.Bgm.isPlaying);
        var output = (RecordingAudioOutput)host.Engine.AudioOutput;
        // Forgets the first manager's own start of the music, which would otherwise count as a
        // restart below.
        output.Clear();

        Scenes.LoadScene("Second");
        host.Step(2);

        // Not a single stop, restart or new voice: the music carried on through the load.
        Assert.DoesNotContain(output.events, e => e.kind is AudioEventKind.Play or AudioEventKind.Stop);

        // The duplicate goes with its whole game object, sources included, while the first manager
        // outlives the scene that built it.
        Assert.True(second.Manager.gameObject.IsDestroyed);
        Assert.False(first.Manager.IsDestroyed);
        Assert.Same(first.Manager, SoundManager.Instance);
        Assert.True(first.Bgm.isPlaying);
        Assert.Same(Music, first.Bgm.clip);
        Assert.False(second.Bgm.isPlaying);
        // Only the survivor follows the settings.
        Assert.Equal(1, UserData.OnMusicUpdated.Count);
        // A count of 2 would mean that the destroyed duplicate had left its handler behind.
        Assert.Equal(1, UserData.OnVolumeUpdated.Count);
    }

    [Fact]
    public void Handlers_follow_activation()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var rig = BuildManager();
        // Checked without a step: the manager subscribes as soon as it is built, not on the first
        // frame.
        Assert.Equal(1, UserData.OnMusicUpdated.Count);
        rig.Manager.gameObject.SetActive(false);
        Assert.Equal(0, UserData.OnMusicUpdated.Count);
        Assert.Equal(0, UserData.OnVolumeUpdated.Count);
        // Changed while nobody listens, so the source keeps 0.75. Activation must read the current
        // setting again, or the change to 0.1 would be lost.
        UserData.Volume = 0.1f;
        Assert.Equal(0.75f, rig.Bgm.volume);
        rig.Manager.gameObject.SetActive(true);
        Assert.Equal(0.1f, rig.Bgm.volume);
    }

    [Fact]
    public void Without_a_manager_play_as_fx_logs_the_lookup_error_each_time_and_plays_nothing()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var sink = Log.Capture();
        try
        {
            SoundUtilities.PlayAsFX(Click);
            // The second call shows that the error is reported per call and not just once.
            SoundUtilities.PlayAsFX(Click);
            Assert.Equal(2, sink.Count("Can't find instance of SoundManager in the scene", LogLevel.Error));

            var rig = BuildManager();
            // Clears the two errors above, so that the zero below speaks only for the call made
            // with a manager present.
            sink.Clear();
            SoundUtilities.PlayAsFX(Click);
            Assert.Equal(0, sink.Count("Can't find instance of SoundManager in the scene"));
            Assert.Same(rig.Manager, SoundManager.Instance);
        }
        finally
        {
            sink.Dispose();
        }
    }
}
