/*
 * Maps a ratio to a value between two numbers along a chosen curve. `Get` turns an `EasingType`
 * into the matching method as a delegate. `CutsceneClip` does this once per curve, keeps the
 * delegate and calls it with 0, 1 and its time ratio, falling back to `Linear` when `Get` gives
 * null. The methods keep no state, so they can be called in any order. Their parameters double as
 * working variables: in most curves `end` becomes the distance from `start`, and `value` is
 * rescaled or shifted for the part of the curve in use.
 */
namespace MallowDash.Game.Cameras;

/// <summary>An easing curve from <paramref name="start"/> to <paramref name="end"/> at ratio <paramref name="value"/>.</summary>
public delegate float EasingFunction(float start, float end, float value);

/// <summary>
/// The standard easing curves, in 32-bit floats. Each returns start + (end − start) × curve(t) with
/// curve(0) = 0 and curve(1) = 1. The ratio is used as given, so a curve can be evaluated past 1 (a
/// cutscene's stay phase does that): every curve then follows its closed form, the in-out curves their
/// second half from 0.5 on. Only <see cref="Linear"/> and <see cref="Spring"/> clamp the ratio.
/// The circular curves have no value (NaN) where their square root goes negative.
/// </summary>
public static class Easing
{
    private const float Pi = MathF.PI;
    /// <summary>
    /// Depth of the swing outside the range: with this value `EaseInBack` dips to about -0.1 of the
    /// distance near ratio 0.42, and `EaseOutBack` overshoots by as much.
    /// </summary>
    private const float BackOvershoot = 1.70158f;

    /// <summary>The curve of a kind. Unknown numbers (never in content) give null.</summary>
    public static EasingFunction? Get(EasingType type) => type switch
    {
        EasingType.EaseInQuad => EaseInQuad,
        EasingType.EaseOutQuad => EaseOutQuad,
        EasingType.EaseInOutQuad => EaseInOutQuad,
        EasingType.EaseInCubic => EaseInCubic,
        EasingType.EaseOutCubic => EaseOutCubic,
        EasingType.EaseInOutCubic => EaseInOutCubic,
        EasingType.EaseInQuart => EaseInQuart,
        EasingType.EaseOutQuart => EaseOutQuart,
        EasingType.EaseInOutQuart => EaseInOutQuart,
        EasingType.EaseInQuint => EaseInQuint,
        EasingType.EaseOutQuint => EaseOutQuint,
        EasingType.EaseInOutQuint => EaseInOutQuint,
        EasingType.EaseInSine => EaseInSine,
        EasingType.EaseOutSine => EaseOutSine,
        EasingType.EaseInOutSine => EaseInOutSine,
        EasingType.EaseInExpo => EaseInExpo,
        EasingType.EaseOutExpo => EaseOutExpo,
        EasingType.EaseInOutExpo => EaseInOutExpo,
        EasingType.EaseInCirc => EaseInCirc,
        EasingType.EaseOutCirc => EaseOutCirc,
        EasingType.EaseInOutCirc => EaseInOutCirc,
        EasingType.Linear => Linear,
        EasingType.Spring => Spring,
        EasingType.EaseInBounce => EaseInBounce,
        EasingType.EaseOutBounce => EaseOutBounce,
        EasingType.EaseInOutBounce => EaseInOutBounce,
        EasingType.EaseInBack => EaseInBack,
        EasingType.EaseOutBack => EaseOutBack,
        EasingType.EaseInOutBack => EaseInOutBack,
        EasingType.EaseInElastic => EaseInElastic,
        EasingType.EaseOutElastic => EaseOutElastic,
        EasingType.EaseInOutElastic => EaseInOutElastic,
        _ => null,
    };

    public static float Linear(float start, float end, float value) => Maths.Lerp(start, end, value);

    public static float Spring(float start, float end, float value)
    {
        // The clamp must come first: past 1 the power below would get a negative base with a
        // fractional exponent, which is NaN.
        float v = Maths.Clamp01(value);
        // At 1 the power is 0 and the last factor 1, so the weight ends on exactly 1. On the way
        // it overshoots: ratio 0.5 already gives about 1.05.
        float w = (v + MathF.Sin(v * Pi * (0.2f + 2.5f * v * v * v)) * MathF.Pow(1f - v, 2.2f)) * (1f + 1.2f * (1f - v));
        return start + (end - start) * w;
    }

    public static float EaseInQuad(float start, float end, float value)
    {
        end -= start;
        return end * value * value + start;
    }

    public static float EaseOutQuad(float start, float end, float value)
    {
        end -= start;
        // Ratio 0.5 gives 0.75 of the distance. The parabola peaks at 1, so a larger ratio turns
        // back and reaches `start` again at 2.
        return -end * value * (value - 2f) + start;
    }

    public static float EaseInOutQuad(float start, float end, float value)
    {
        value *= 2f;
        end -= start;
        if (value < 1f) return end * 0.5f * value * value + start;
        // The second half restarts from 0 here. Ratio 0.75 was doubled to 1.5, becomes 0.5 and
        // gives 0.875; ratio 0.5 gives 0.5, where the first half stops.
        value--;
        return -end * 0.5f * (value * (value - 2f) - 1f) + start;
    }

    public static float EaseInCubic(float start, float end, float value)
    {
        end -= start;
        return end * value * value * value + start;
    }

    public static float EaseOutCubic(float start, float end, float value)
    {
        value--;
        end -= start;
        // The shifted ratio runs from -1 to 0, and adding 1 lifts its cube to 0..1: ratio 0.5
        // gives 1 - 0.125 = 0.875.
        return end * (value * value * value + 1f) + start;
    }

    public static float EaseInOutCubic(float start, float end, float value)
    {
        value *= 2f;
        end -= start;
        if (value < 1f) return end * 0.5f * value * value * value + start;
        value -= 2f;
        return end * 0.5f * (value * value * value + 2f) + start;
    }

    public static float EaseInQuart(float start, float end, float value)
    {
        end -= start;
        return end * value * value * value * value + start;
    }

    public static float EaseOutQuart(float start, float end, float value)
    {
        value--;
        end -= start;
        // An even power loses the sign of the shifted ratio, hence the negated distance and the
        // -1. Past ratio 1 this curve falls back, while the odd powers (cubic, quint) keep rising
        // beyond `end`.
        return -end * (value * value * value * value - 1f) + start;
    }

    public static float EaseInOutQuart(float start, float end, float value)
    {
        value *= 2f;
        end -= start;
        if (value < 1f) return end * 0.5f * value * value * value * value + start;
        value -= 2f;
        return -end * 0.5f * (value * value * value * value - 2f) + start;
    }

    public static float EaseInQuint(float start, float end, float value)
    {
        end -= start;
        return end * value * value * value * value * value + start;
    }

    public static float EaseOutQuint(float start, float end, float value)
    {
        value--;
        end -= start;
        return end * (value * value * value * value * value + 1f) + start;
    }

    public static float EaseInOutQuint(float start, float end, float value)
    {
        value *= 2f;
        end -= start;
        if (value < 1f) return end * 0.5f * value * value * value * value * value + start;
        // The default curve of a `CutsceneClip`. Past 1 it leaves the goal quickly: ratio 1.5
        // gives 1.5 times the distance and ratio 2 gives 17 times, so a caller that must rest on
        // the goal has to limit the ratio or the result.
        value -= 2f;
        return end * 0.5f * (value * value * value * value * value + 2f) + start;
    }

    public static float EaseInSine(float start, float end, float value)
    {
        end -= start;
        return -end * MathF.Cos(value * (Pi * 0.5f)) + end + start;
    }

    public static float EaseOutSine(float start, float end, float value)
    {
        end -= start;
        return end * MathF.Sin(value * (Pi * 0.5f)) + start;
    }

    public static float EaseInOutSine(float start, float end, float value)
    {
        end -= start;
        // One half cosine wave covers both halves, so no branch is needed. Past 1 the wave runs
        // back, reaching `start` at ratio 2.
        return -end * 0.5f * (MathF.Cos(Pi * value) - 1f) + start;
    }

    // The exponential curves only come near their ends (2^-10); the ends themselves are exact.
    public static float EaseInExpo(float start, float end, float value)
    {
        if (value == 0f) return start;
        end -= start;
        return end * MathF.Pow(2f, 10f * (value - 1f)) + start;
    }

    public static float EaseOutExpo(float start, float end, float value)
    {
        // Only the exact ratio 1 takes this exit; just above it the formula applies again and
        // gives about 0.999 of the distance.
        if (value == 1f) return end;
        end -= start;
        return end * (-MathF.Pow(2f, -10f * value) + 1f) + start;
    }

    public static float EaseInOutExpo(float start, float end, float value)
    {
        // Both end tests must precede the doubling, since they compare the caller's ratio.
        if (value == 0f) return start;
        if (value == 1f) return end;
        value *= 2f;
        end -= start;
        if (value < 1f) return end * 0.5f * MathF.Pow(2f, 10f * (value - 1f)) + start;
        value--;
        return end * 0.5f * (-MathF.Pow(2f, -10f * value) + 2f) + start;
    }

    public static float EaseInCirc(float start, float end, float value)
    {
        end -= start;
        // Real only for ratios from -1 to 1, so any step past the end gives NaN.
        return -end * (MathF.Sqrt(1f - value * value) - 1f) + start;
    }

    public static float EaseOutCirc(float start, float end, float value)
    {
        value--;
        end -= start;
        // The shift by 1 keeps the root real for ratios 0 to 2; past 1 the value sinks back
        // towards `start`.
        return end * MathF.Sqrt(1f - value * value) + start;
    }

    public static float EaseInOutCirc(float start, float end, float value)
    {
        value *= 2f;
        end -= start;
        if (value < 1f) return -end * 0.5f * (MathF.Sqrt(1f - value * value) - 1f) + start;
        value -= 2f;
        // Real up to ratio 1.5, where the root reaches 0 and the value is back at half the
        // distance.
        return end * 0.5f * (MathF.Sqrt(1f - value * value) + 1f) + start;
    }

    public static float EaseInBounce(float start, float end, float value)
    {
        end -= start;
        // The out curve played backwards and upside down. `end` is already a distance, so the
        // helper gets 0 as its start and the real start is added once, here.
        return end - EaseOutBounce(0f, end, 1f - value) + start;
    }

    public static float EaseOutBounce(float start, float end, float value)
    {
        end -= start;
        // 7.5625 is 2.75 squared, so this first parabola reaches the full distance exactly at
        // ratio 1/2.75.
        if (value < 1f / 2.75f) return end * (7.5625f * value * value) + start;
        if (value < 2f / 2.75f)
        {
            // Centres the parabola on the middle of this stretch: it dips to 0.75 there and is
            // back at 1 on both edges, meeting its neighbours without a jump. The later stretches
            // do the same with shallower dips.
            value -= 1.5f / 2.75f;
            return end * (7.5625f * value * value + 0.75f) + start;
        }
        if (value < 2.5f / 2.75f)
        {
            value -= 2.25f / 2.75f;
            return end * (7.5625f * value * value + 0.9375f) + start;
        }
        // This stretch has no upper bound: it touches 1 at ratio 1 and then climbs, to about 3.23
        // at ratio 1.5.
        value -= 2.625f / 2.75f;
        return end * (7.5625f * value * value + 0.984375f) + start;
    }

    public static float EaseInOutBounce(float start, float end, float value)
    {
        end -= start;
        if (value < 0.5f) return EaseInBounce(0f, end, value * 2f) * 0.5f + start;
        // Each half runs a whole bounce curve at double speed and half height; the added half
        // distance joins them at ratio 0.5.
        return EaseOutBounce(0f, end, value * 2f - 1f) * 0.5f + end * 0.5f + start;
    }

    public static float EaseInBack(float start, float end, float value)
    {
        end -= start;
        const float s = BackOvershoot;
        return end * value * value * ((s + 1f) * value - s) + start;
    }

    public static float EaseOutBack(float start, float end, float value)
    {
        const float s = BackOvershoot;
        end -= start;
        value -= 1f;
        // Ratio 0.5 already gives about 1.09 times the distance, before the curve settles back on
        // `end`.
        return end * (value * value * ((s + 1f) * value + s) + 1f) + start;
    }

    public static float EaseInOutBack(float start, float end, float value)
    {
        // Each half is drawn at half height, which would shrink the swing; the larger factor
        // brings it back to about 0.1 of the distance.
        const float s = BackOvershoot * 1.525f;
        end -= start;
        value *= 2f;
        if (value < 1f) return end * 0.5f * (value * value * ((s + 1f) * value - s)) + start;
        value -= 2f;
        return end * 0.5f * (value * value * ((s + 1f) * value + s) + 2f) + start;
    }

    // Elastic curves: period 0.3 (0.45 for in-out) with the amplitude equal to the distance.
    public static float EaseInElastic(float start, float end, float value)
    {
        if (value == 0f) return start;
        if (value == 1f) return end;
        end -= start;
        const float p = 0.3f;
        // A quarter period of shift puts the sine at -1 when the shifted ratio is 0, so the curve
        // runs into `end` without a jump.
        const float s = p / 4f;
        value -= 1f;
        return -(end * MathF.Pow(2f, 10f * value) * MathF.Sin((value - s) * (2f * Pi) / p)) + start;
    }

    public static float EaseOutElastic(float start, float end, float value)
    {
        if (value == 0f) return start;
        if (value == 1f) return end;
        end -= start;
        const float p = 0.3f;
        const float s = p / 4f;
        // The swing is widest early, about 1.35 times the distance at ratio 0.15. Past 1 it keeps
        // fading, staying within 0.001 of the distance from `end`.
        return end * MathF.Pow(2f, -10f * value) * MathF.Sin((value - s) * (2f * Pi) / p) + end + start;
    }

    public static float EaseInOutElastic(float start, float end, float value)
    {
        if (value == 0f) return start;
        if (value == 1f) return end;
        end -= start;
        const float p = 0.3f * 1.5f;
        const float s = p / 4f;
        value *= 2f;
        if (value < 1f)
        {
            value -= 1f;
            return -0.5f * (end * MathF.Pow(2f, 10f * value) * MathF.Sin((value - s) * (2f * Pi) / p)) + start;
        }
        // Ratio 0.5 becomes 0 here, where the sine is -1 and the result half the distance, the
        // same value the first half runs up to.
        value -= 1f;
        return end * MathF.Pow(2f, -10f * value) * MathF.Sin((value - s) * (2f * Pi) / p) * 0.5f + end + start;
    }
}
