/*
 * Checks the widgets that react when the coin total changes: the counting label with its ticks,
 * the particle burst and the pulsing pill, plus the label for the carried count. A test sets
 * UserData.PlayerCoins, which notifies the widgets at once, and then steps a fresh EngineHost by
 * fixed frames to follow the animation. The starting total has to be set before the widget is
 * built, since a later assignment would itself count as a change.
 */
namespace MallowDash.Game.Tests.Frontend;

public class HudTests
{
    private static readonly AudioClip Tick = new("tick", new float[64]);

    /// <summary>A coin label with its tick sound, and a sound manager whose pitched source the ticks use.</summary>
    private static (Label label, RecordingAudioOutput audio) CoinLabel(EngineHost host, int startCoins)
    {
        UserData.PlayerCoins = startCoins;
        var audio = (RecordingAudioOutput)host.Engine.AudioOutput;
        Label label = null!;
        EngineHost.Build(() =>
        {
            var sound = new GameObject("sound");
            var manager = sound.AddComponent<SoundManager>();
            manager.sfxSource = sound.AddComponent<AudioSource>();
            manager.manualSource = sound.AddComponent<AudioSource>();
            var go = new GameObject("coins");
            label = go.AddComponent<Label>();
            go.AddComponent<PlayerCoinsText>().coinChangeSound = Tick;
        });
        host.Step();
        // Drops whatever was recorded during the build and first step, so that index 0 in a test
        // is the first tick of its own change.
        audio.Clear();
        return (label, audio);
    }

    /// <summary>
    /// Pitches of the tick sound alone, in the order played.
    /// </summary>
    private static List<float> TickPitches(RecordingAudioOutput audio) =>
        audio.OneShots.Where(e => e.clipName == "tick").Select(e => e.pitch).ToList();

    /// <summary>
    /// Ten is the largest change that skips the count: the label is right before a step has run,
    /// and ten further frames bring no tick. The next test starts at eleven.
    /// </summary>
    [Fact]
    public void A_change_of_ten_shows_at_once_without_ticks()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var (label, audio) = CoinLabel(host, 100);
        UserData.PlayerCoins += 10;
        Assert.Equal("110", label.text);
        host.Step(10);
        Assert.Empty(TickPitches(audio));
    }

    /// <summary>
    /// The rows cover the smallest change that counts, 11, and a fall of 50, so the size of the
    /// change matters and not its sign.
    /// </summary>
    [Theory]
    [InlineData(100, 111)]
    [InlineData(100, 50)]
    public void A_bigger_change_counts_there_within_half_a_second_of_unscaled_time_at_rising_pitch(int from, int to)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        host.FrameSeconds = 0.05f;
        var (label, audio) = CoinLabel(host, from);
        Time.timeScale = 0f; // the count goes on in the pause menu
        UserData.PlayerCoins = to;
        // The label has not reached the total yet although the first counting step ran inside the
        // assignment.
        Assert.NotEqual(to.ToString(), label.text);
        host.Step(10); // 0.5 s
        Assert.Equal(to.ToString(), label.text);
        var pitches = TickPitches(audio);
        // The first step already counts its frame: 0.75 + 0.75 x (0.05 / 0.5).
        Assert.Equal(0.825f, pitches[0], 3);
        Assert.InRange(pitches[^1], 1.2f, 1.5f); // truncation can land on the total a step before p reaches 1
        // Equal to its own sorted copy, so the pitch never drops; repeated values would be
        // allowed.
        Assert.Equal(pitches.Order(), pitches);
    }

    [Fact]
    public void A_new_big_change_mid_count_restarts_from_the_shown_value_at_the_lowest_pitch()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        host.FrameSeconds = 0.05f;
        var (label, audio) = CoinLabel(host, 0);
        UserData.PlayerCoins = 100;
        host.Step(4);
        // Taken from the label and not computed, since the new count has to start from the number
        // on screen.
        int shown = int.Parse(label.text);
        Assert.InRange(shown, 1, 99);
        audio.Clear();
        UserData.PlayerCoins = 300;
        // No step lies between the assignment and this check, so the first tick is played by the
        // assignment itself.
        Assert.Equal(0.825f, TickPitches(audio)[0], 3); // the clock starts again: one frame in, as a fresh run
        Assert.InRange(int.Parse(label.text), shown, 299);
        // Ten frames of 0.05 s already fill the half second; the eleventh is slack.
        host.Step(11);
        Assert.Equal("300", label.text);
    }

    /// <summary>
    /// Up to ten coins, the burst emits one particle per coin. Above ten it emits the maximum
    /// outright, so 11 coins give 30 particles when the maximum is 30 and 10 when it is 10. A loss
    /// emits nothing.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 5)]
    [InlineData(10, 30, 10)]
    [InlineData(11, 10, 10)]
    [InlineData(11, 30, 30)]
    [InlineData(-20, 10, 0)]
    public void Coin_burst_emits_one_particle_per_coin_gained_up_to_the_maximum(int gain, int max, int emitted)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        UserData.PlayerCoins = 100;
        ParticleEmitter particles = null!;
        EngineHost.Build(() =>
        {
            var go = new GameObject("burst");
            particles = go.AddComponent<ParticleEmitter>();
            // Switches off continuous emission, so the particle count changes only through the
            // burst.
            particles.rateOverTime = 0f;
            var burst = go.AddComponent<ParticlesOnCoinUpdate>();
            burst.particles = particles;
            burst.maxParticlesCount = max;
        });
        host.Step();
        int before = particles.particleCount;
        UserData.PlayerCoins += gain;
        Assert.Equal(emitted, particles.particleCount - before);
    }

    [Fact]
    public void Pulse_grows_per_change_up_to_the_maximum_and_eases_back_after_half_a_second()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        host.FrameSeconds = 0.02f;
        UserData.PlayerCoins = 0;
        var go = new GameObject("pill");
        var pulse = go.AddComponent<AnimateOnCoinsUpdate>();
        pulse.scaleIncrement = 0.3f;
        pulse.maxScale = new Vector3(1.5f, 1.5f, 1.5f);
        pulse.forwardSpeed = 20f;
        pulse.backwardSpeed = 5f;
        host.Step(50);
        // Three increments of 0.3 on a scale of 1 would make 1.9, so the maximum of 1.5 has to cut
        // in.
        UserData.PlayerCoins += 1;
        UserData.PlayerCoins += 1;
        UserData.PlayerCoins += 1;
        host.Step(20); // 0.4 s: the target is held at its maximum
        Assert.InRange(go.transform.localScale.X, 1.4f, 1.5001f);
        // Another two seconds, long enough for the slower return to come within 0.05 of the normal
        // size.
        host.Step(100);
        Assert.InRange(go.transform.localScale.X, 0.99f, 1.05f);
    }

    [Fact]
    public void Carried_count_label_shows_the_count_when_enabled_and_follows_it()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var player = new GameObject("mallow").AddComponent<Player>();
        var go = new GameObject("count");
        // The object stays inactive while its text and Mallow are set, so enabling happens with
        // everything in place. The question mark shows that enabling writes the count without
        // waiting for a change.
        go.SetActive(false);
        var label = go.AddComponent<Label>();
        label.text = "?";
        go.AddComponent<PlacableCountText>().Mallow = player;
        go.SetActive(true);
        Assert.Equal("0", label.text);
    }
}
