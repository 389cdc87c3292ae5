/*
 * Checks the curves handed out by Easing.Get, which are called with start, end and ratio, and the
 * CutsceneClip that picks one for movement and one for rotation. The Curves table feeds the main
 * theory and also serves the coverage test, so a new easing type fails until it has a row. The
 * other tests cover ratios outside 0 to 1, where most curves are not clamped, and how a clip
 * resolves and keeps its curves.
 */
namespace MallowDash.Game.Tests.Cameras;

public class EasingTests
{
    /// <summary>
    /// An absolute tolerance for results around 1; checks with larger values or fifth powers use
    /// 1e-4 instead.
    /// </summary>
    private const float Tolerance = 1e-5f;

    // Each curve from 0 to 1 at the ratios 0, 0.5 and 1, worked out by hand from its closed form.
    public static TheoryData<EasingType, float, float, float> Curves => new()
    {
        { EasingType.EaseInQuad, 0f, 0.25f, 1f },
        { EasingType.EaseOutQuad, 0f, 0.75f, 1f },
        { EasingType.EaseInOutQuad, 0f, 0.5f, 1f },
        { EasingType.EaseInCubic, 0f, 0.125f, 1f },
        { EasingType.EaseOutCubic, 0f, 0.875f, 1f },
        { EasingType.EaseInOutCubic, 0f, 0.5f, 1f },
        { EasingType.EaseInQuart, 0f, 0.0625f, 1f },
        { EasingType.EaseOutQuart, 0f, 0.9375f, 1f },
        { EasingType.EaseInOutQuart, 0f, 0.5f, 1f },
        { EasingType.EaseInQuint, 0f, 0.03125f, 1f },
        { EasingType.EaseOutQuint, 0f, 0.96875f, 1f },
        { EasingType.EaseInOutQuint, 0f, 0.5f, 1f },
        { EasingType.EaseInSine, 0f, 0.29289322f, 1f },    // 1 − cos(π/4)
        { EasingType.EaseOutSine, 0f, 0.70710678f, 1f },   // sin(π/4)
        { EasingType.EaseInOutSine, 0f, 0.5f, 1f },
        { EasingType.EaseInExpo, 0f, 0.03125f, 1f },       // 2^−5
        { EasingType.EaseOutExpo, 0f, 0.96875f, 1f },
        { EasingType.EaseInOutExpo, 0f, 0.5f, 1f },
        { EasingType.EaseInCirc, 0f, 0.13397460f, 1f },    // 1 − √0.75
        { EasingType.EaseOutCirc, 0f, 0.86602540f, 1f },   // √0.75
        { EasingType.EaseInOutCirc, 0f, 0.5f, 1f },
        { EasingType.Linear, 0f, 0.5f, 1f },
        { EasingType.Spring, 0f, 1.0510158f, 1f },         // overshoots half-way
        { EasingType.EaseInBounce, 0f, 0.234375f, 1f },
        { EasingType.EaseOutBounce, 0f, 0.765625f, 1f },   // 7.5625 × (0.5 − 1.5/2.75)² + 0.75
        { EasingType.EaseInOutBounce, 0f, 0.5f, 1f },
        { EasingType.EaseInBack, 0f, -0.0876975f, 1f },    // 0.25 × (2.70158 × 0.5 − 1.70158)
        { EasingType.EaseOutBack, 0f, 1.0876975f, 1f },
        { EasingType.EaseInOutBack, 0f, 0.5f, 1f },
        { EasingType.EaseInElastic, 0f, -0.015625f, 1f },  // −2^−5 × sin(π/6)
        { EasingType.EaseOutElastic, 0f, 1.015625f, 1f },
        { EasingType.EaseInOutElastic, 0f, 0.5f, 1f },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Every_curve_runs_from_0_to_1_through_its_closed_form_half_way(EasingType type, float atStart, float atHalf, float atEnd)
    {
        var curve = Easing.Get(type);
        Assert.NotNull(curve);
        // With start 0 and end 1 the result is the bare curve value, so the table can be compared
        // directly.
        Assert.Equal(atStart, curve(0f, 1f, 0f), Tolerance);
        Assert.Equal(atHalf, curve(0f, 1f, 0.5f), Tolerance);
        Assert.Equal(atEnd, curve(0f, 1f, 1f), Tolerance);

        // Between other ends the curve is scaled and shifted: s + (e − s) × curve(t).
        Assert.Equal(2f + (-4f - 2f) * atHalf, curve(2f, -4f, 0.5f), 1e-4f);
    }

    [Fact]
    public void Every_kind_in_content_has_a_curve_and_the_table_covers_them_all()
    {
        // Gathers the types that have a row, so the loop can catch an enum member added without
        // one.
        var covered = Curves.Select(row => row.Data.Item1).ToHashSet();
        foreach (var type in Enum.GetValues<EasingType>())
        {
            Assert.NotNull(Easing.Get(type));
            Assert.Contains(type, covered);
        }
        // The count and two fixed numbers together catch a member inserted or removed in a way
        // that shifts the numeric values.
        Assert.Equal(32, Enum.GetValues<EasingType>().Length);
        Assert.Equal(11, (int)EasingType.EaseInOutQuint);
        Assert.Equal(31, (int)EasingType.EaseInOutElastic);
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.49f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(1.3f)]
    [InlineData(2f)]
    public void EaseInOutQuint_is_half_of_2t_to_the_fifth_then_its_mirror(float t)
    {
        // For t = 0.3, u is 0.6 and the result 0.5 × 0.07776 = 0.03888. For t = 0.8, u is 1.6 and
        // the result 0.5 × (−0.01024 + 2) = 0.99488. At t = 0.5 the second branch gives 0.5 × (−1
        // + 2) = 0.5, where the halves meet. Ratios outside 0 to 1 use the same formula, so t = 2
        // gives 17.
        double u = 2.0 * t;
        double expected = u < 1 ? 0.5 * Math.Pow(u, 5) : 0.5 * (Math.Pow(u - 2, 5) + 2);
        // No type is set, so this also pins EaseInOutQuint as the default for both movement and
        // rotation.
        var clip = new CutsceneClip();
        Assert.Equal((float)expected, clip.GetInterpolatedMovement(t), 1e-4f);
        Assert.Equal((float)expected, clip.GetInterpolatedRotation(t), 1e-4f);
    }

    [Theory]
    [InlineData(EasingType.Spring, -1f, 0f)]
    [InlineData(EasingType.Spring, 2f, 1f)]
    [InlineData(EasingType.Linear, -1f, 0f)]
    [InlineData(EasingType.Linear, 1.5f, 1f)]
    // The others follow their closed form past 1: some keep rising, some fall back.
    [InlineData(EasingType.EaseInQuad, 1.5f, 2.25f)]
    [InlineData(EasingType.EaseOutQuad, 1.5f, 0.75f)]
    [InlineData(EasingType.EaseInOutQuart, 1.5f, 0.5f)]
    [InlineData(EasingType.EaseInOutQuint, 1.5f, 1.5f)]
    public void Only_linear_and_spring_clamp_the_ratio(EasingType type, float t, float expected)
    {
        // At 1.5, EaseInQuad is 1.5² = 2.25 and EaseOutQuad is 1.5 × (2 − 1.5) = 0.75. The in-out
        // pair differs by its power: the even one turns back, 1 − 0.5 × 1⁴ = 0.5, and the odd one
        // goes on, 0.5 × (1⁵ + 2) = 1.5.
        Assert.Equal(expected, Easing.Get(type)!(0f, 1f, t), Tolerance);
    }

    [Theory]
    [InlineData(EasingType.EaseInCirc, 1f, 1.01f)]
    [InlineData(EasingType.EaseInOutCirc, 1.5f, 1.51f)]
    [InlineData(EasingType.EaseOutCirc, 2f, 2.01f)]
    public void The_circular_curves_end_their_domain_where_the_root_goes_negative(EasingType type, float lastDefined, float beyond)
    {
        // The value under the root is 1 − t² for EaseInCirc, 1 − (t − 1)² for EaseOutCirc and 1 −
        // (2t − 2)² for the second half of EaseInOutCirc. It reaches zero at 1, 2 and 1.5; at 1.01
        // the first is already −0.0201, which gives NaN.
        var curve = Easing.Get(type)!;
        Assert.True(float.IsFinite(curve(0f, 1f, lastDefined)));
        Assert.True(float.IsNaN(curve(0f, 1f, beyond)));
    }

    [Fact]
    public void A_clip_keeps_the_curves_it_resolved_first()
    {
        var clip = new CutsceneClip { MoveFunctionType = EasingType.Linear, RotateFunctionType = EasingType.EaseInQuad };
        Assert.Equal(0.5f, clip.GetInterpolatedMovement(0.5f), Tolerance);
        Assert.Equal(0.25f, clip.GetInterpolatedRotation(0.5f), Tolerance);

        // Swapping the types after first use must change nothing. A clip that looked its curves up
        // again would now return 0.25 for movement and 0.5 for rotation.
        clip.MoveFunctionType = EasingType.EaseInQuad;
        clip.RotateFunctionType = EasingType.Linear;
        Assert.Equal(0.5f, clip.GetInterpolatedMovement(0.5f), Tolerance);
        Assert.Equal(0.25f, clip.GetInterpolatedRotation(0.5f), Tolerance);
    }

    [Fact]
    public void An_unknown_kind_moves_linearly_with_a_warning()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var sink = Log.Capture();
        try
        {
            // 99 lies outside the enum, whose 32 members the coverage test counts.
            var clip = new CutsceneClip { MoveFunctionType = (EasingType)99 };
            // A quarter and three quarters identify a straight line; at one half the in-out curves
            // would give 0.5 as well.
            Assert.Equal(0.25f, clip.GetInterpolatedMovement(0.25f), Tolerance);
            Assert.Equal(0.75f, clip.GetInterpolatedMovement(0.75f), Tolerance);
            // Two evaluations but one warning, because the fallback is kept like any other
            // resolved curve.
            Assert.Equal(1, sink.Count("Unknown easing type 99; the clip moves linearly.", LogLevel.Warning));
        }
        finally
        {
            // The capture hooks into the shared Log, so it is released even when an assertion
            // throws.
            sink.Dispose();
        }
    }
}
