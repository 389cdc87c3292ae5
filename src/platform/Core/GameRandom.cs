using System.Numerics;

namespace MallowDash.Platform;

/// <summary>
/// The one shared random generator (xoshiro128**), seedable so that tests and replays repeat.
/// <c>Range(float, float)</c> includes both ends; <c>Range(int, int)</c> excludes the upper one.
/// </summary>
public static class GameRandom
{
    private static RandomState State => Engine.Current.Random;

    public static int CurrentSeed => State.seed;

    public static void Seed(int seed) => State.Seed(seed);

    public static uint NextUInt() => State.NextUInt();

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>An integer in [min, max); returns min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextUInt() * span >> 32));
    }
}

/// <summary>One engine's generator state; a new engine is seeded from the clock until the host seeds it.</summary>
internal sealed class RandomState
{
    private uint s0, s1, s2, s3;

    public int seed { get; private set; }

    public static RandomState FromTime()
    {
        var state = new RandomState();
        state.Seed(Environment.TickCount);
        return state;
    }

    public void Seed(int value)
    {
        seed = value;
        // SplitMix32 spreads the seed over the four words of state.
        uint x = unchecked((uint)value);
        s0 = Mix(ref x);
        s1 = Mix(ref x);
        s2 = Mix(ref x);
        s3 = Mix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;

        static uint Mix(ref uint state)
        {
            uint z = state += 0x9E3779B9;
            z = (z ^ (z >> 16)) * 0x85EBCA6B;
            z = (z ^ (z >> 13)) * 0xC2B2AE35;
            return z ^ (z >> 16);
        }
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }
}
