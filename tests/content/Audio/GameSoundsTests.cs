using MallowDash.Platform;

namespace MallowDash.Content.Tests.Audio;

public sealed class GameSoundsTests
{
    public static TheoryData<string> Effects() => new() { "Pickup", "Coin", "Brick", "Success", "Fail", "ButtonClick", "CoinTick", "Reward" };

    private static AudioClip Clip(string name) => GameSounds.All.Single(c => c.name == name);

    private static float Peak(float[] s) => s.Max(MathF.Abs);

    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void EveryEffectIsAudibleShortAndNeverClipped(string name)
    {
        var clip = Clip(name);
        var s = clip.samples;

        Assert.Equal(44100, clip.sampleRate);
        Assert.Equal(1, clip.channels);
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        Assert.InRange(Peak(s), 0.3f, 0.9f);
        Assert.True(Rms(s) > 0.02f, "the clip carries sound, not just a click");
        Assert.InRange(clip.length, 0.03f, 2.5f);
        // It starts and ends at rest, so it does not click on when played or cut off.
        Assert.True(MathF.Abs(s[0]) < 0.05f, $"starts at {s[0]}");
        Assert.True(MathF.Abs(s[^1]) < 0.02f, $"ends at {s[^1]}");
    }

    [Fact]
    public void TheMusicIsALongSoftLoopWithoutASeam()
    {
        var clip = GameSounds.Music;
        var s = clip.samples;

        Assert.InRange(clip.length, 10f, 40f);
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        Assert.InRange(Peak(s), 0.3f, GameSounds.MusicPeak + 0.001f);
        // Quieter than the effects that play over it, yet never dropping out for a whole second.
        Assert.True(GameSounds.MusicPeak < GameSounds.EffectPeak);
        for (int at = 0; at + 44100 <= s.Length; at += 22050)
            Assert.True(Rms(s.AsSpan(at, 44100)) > 0.02f, $"near silence at {at / 44100f:0.0} s");
        // Across the loop point the wave moves no more than between any two neighbouring samples.
        float largestStep = 0f;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep + 1e-4f);
    }

    [Fact]
    public void ClipsAreMadeOnceAndShared()
    {
        var first = GameSounds.All;
        var second = GameSounds.All;
        for (int i = 0; i < first.Count; i++) Assert.Same(first[i], second[i]);
        Assert.Equal(first.Count, first.Select(c => c.name).Distinct().Count());
    }
}
