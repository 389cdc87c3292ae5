/*
 * Plays the real animation graphs on a built Mallow inside a headless engine and checks state
 * names, triggers, layer weights and the rotations of the rig. Every test creates its EngineHost
 * first and only then calls Mallow, which builds the character and hands back its Animator and
 * rig. From there a test sets parameters, steps the host and reads the result, since the graph
 * acts on a parameter while the host steps, not at the moment it is set.
 */
using System.Numerics;
using MallowDash.Platform;

namespace MallowDash.Content.Tests.Characters;

public class CharacterAnimationTests
{
    /// <summary>
    /// Builds the character inside EngineHost.Build; the locals start as null and are filled by the
    /// callback, so they are valid only once Build has run it. Without a graph argument the
    /// character gets the controller used in play, with its base and carry layers.
    /// </summary>
    private static (GameObject go, Animator animator, CharacterRig rig) Mallow(AnimatorController? graph = null)
    {
        GameObject go = null!;
        Animator animator = null!;
        EngineHost.Build(() =>
        {
            go = MallowBuilder.Build();
            animator = go.AddComponent<Animator>();
            animator.runtimeAnimatorController = graph ?? CharacterAnimations.CreateCharacterController();
        });
        return (go, animator, go.GetComponent<CharacterRig>()!);
    }

    private static string State(Animator a, int layer = 0) => a.GetCurrentAnimatorStateInfo(layer).name;

    [Fact]
    public void A_trigger_fires_its_transition_once_and_is_used_up()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var (_, animator, _) = Mallow();
        host.Step();
        Assert.Equal("Idle", State(animator));

        animator.SetTrigger(CharacterAnimations.Jump);
        // The flag is set until a step lets the graph see it. One step later it is already
        // cleared, although the change of state may still be under way, which is why the state's
        // name gets up to 30 steps to become Jump.
        Assert.True(animator.IsTriggerSet(CharacterAnimations.Jump));
        host.Step();
        Assert.False(animator.IsTriggerSet(CharacterAnimations.Jump));
        host.StepUntil(() => State(animator) == "Jump", 30, "the jump to play");

        // The jump ends by itself and goes back to idle; nothing sets it off again.
        host.StepUntil(() => State(animator) == "Idle" && !animator.IsInTransition(0), 120, "the jump to end");
        // A trigger left set by mistake would start a second jump during these extra steps.
        host.Step(120);
        Assert.Equal("Idle", State(animator));

        // A trigger nobody uses waits; ResetTrigger drops it.
        animator.SetTrigger(CharacterAnimations.Win);
        // Dropped before any step runs, so the graph never sees the trigger and no celebration
        // starts.
        animator.ResetTrigger(CharacterAnimations.Win);
        host.Step(30);
        Assert.Equal("Idle", State(animator));
    }

    [Fact]
    public void Win_and_fail_take_over_from_any_state_and_hold()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var (_, animator, _) = Mallow();
        animator.SetBool(CharacterAnimations.IsRunning, true);
        // Waits until the blend into Run is over, so that Win is entered from a settled state
        // other than Idle.
        host.StepUntil(() => State(animator) == "Run" && !animator.IsInTransition(0), 60, "running");

        animator.SetTrigger(CharacterAnimations.Win);
        host.StepUntil(() => State(animator) == "Win" && !animator.IsInTransition(0), 60, "the celebration");
        // Clearing IsRunning and asking for a jump are the inputs that would move the character on
        // from Run or Idle. After 200 steps with both in place, Win must still be playing.
        animator.SetBool(CharacterAnimations.IsRunning, false);
        animator.SetTrigger(CharacterAnimations.Jump);
        host.Step(200);
        Assert.Equal("Win", State(animator));
        // The jump trigger has no way out of Win, so it waits, unused.
        Assert.True(animator.IsTriggerSet(CharacterAnimations.Jump));
    }

    [Fact]
    public void Running_cross_fades_in_and_swings_the_legs()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var (_, animator, rig) = Mallow();
        host.Step();
        // Taken while idling, as the zero point from which the leg's swing is measured below.
        var restLeg = rig.legLeft!.localRotation;
        animator.SetBool(CharacterAnimations.IsRunning, true);
        // Two steps are enough to start the cross-fade but not to finish it; 20 more must complete
        // it. An instant switch of state would fail the first check.
        host.Step(2);
        Assert.True(animator.IsInTransition(0));
        host.Step(20);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal("Run", State(animator));
        float maxSwing = 0f;
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            // One sample could catch the leg as it passes its rest angle, so the largest angle
            // over 40 steps is kept. It must lie between 30 and 45 degrees.
            maxSwing = MathF.Max(maxSwing, Maths.Angle(restLeg, rig.legLeft.localRotation));
        }
        Assert.InRange(maxSwing, 30f, 45f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_carry_layer_blends_the_arms_by_its_weight(float weight)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var (_, animator, rig) = Mallow();
        host.Step();
        animator.SetLayerWeight(CharacterAnimations.CarryLayer, weight);
        // The pose is worked out during a step, so the new weight shows in the arms only after
        // this one.
        host.Step();
        Assert.Equal(weight, animator.GetLayerWeight(CharacterAnimations.CarryLayer));

        // The expected arm is computed apart from the animator, by sampling both clips at the
        // times the layers report and mixing them by the weight: 0 gives the idle arm, 1 the carry
        // arm and 0.5 the point halfway between.
        var basePose = new RigPose();
        var carry = new RigPose();
        var info = animator.GetCurrentAnimatorStateInfo(0);
        CharacterAnimations.IdleClip.Sample(info.normalizedTime * info.length, basePose);
        CharacterAnimations.CarryClip.Sample(animator.GetCurrentAnimatorStateInfo(1).normalizedTime, carry);
        var expected = Vector3.Lerp(basePose.Euler(RigPart.ArmLeft), carry.Euler(RigPart.ArmLeft), weight);
        var got = animator.pose.Euler(RigPart.ArmLeft);
        Assert.Equal(expected.X, got.X, 2);
        Assert.Equal(expected.Z, got.Z, 2);
        // The carry layer only moves the arms: the body follows the base layer alone.
        Assert.Equal(basePose.scale[(int)RigPart.Body], animator.pose.scale[(int)RigPart.Body]);

        if (weight == 1f)
        {
            // Arms reach forward: the left hand is well in front of the shoulder.
            var hand = rig.armLeft!.TransformPoint(new Vector3(0, -0.3f, 0));
            // The hand is taken 0.3 below the shoulder in the arm's own space. At scale 1 an arm
            // hanging straight down gives 0 forward and a level one 0.3, so more than 0.25 means
            // it is raised by over 56 degrees.
            Assert.True(hand.Z - rig.armLeft.position.Z > 0.25f, $"hand at {hand}");
        }
    }

    [Fact]
    public void A_graph_replaced_at_run_time_takes_over()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // Captured so that the warning below can be counted, and released in the finally block so
        // that a failed assertion does not leave the capture in place.
        var sink = Log.Capture();
        try
        {
            var (_, animator, _) = Mallow();
            animator.SetBool(CharacterAnimations.IsRunning, true);
            host.Step(30);
            Assert.Equal("Run", State(animator));

            var display = CharacterAnimations.CreateShopDisplayController();
            animator.runtimeAnimatorController = display;
            Assert.Same(display, animator.runtimeAnimatorController);
            // No step has run since the swap: assigning a graph at once drops the Run state and
            // starts the new graph in its own first state, with its own number of layers.
            Assert.Equal("Idle", State(animator));
            Assert.Equal(1, animator.layerCount);

            // Its own flow: the display idles, then waves.
            host.StepUntil(() => State(animator) == "Wave", 400, "the display to wave");
            host.StepUntil(() => State(animator) == "Idle", 400, "the wave to end");

            // The old graph's parameters are gone: setting one warns once and changes nothing.
            animator.SetBool(CharacterAnimations.IsRunning, true);
            animator.SetBool(CharacterAnimations.IsRunning, true);
            // Two failed calls, one message: the warning is not repeated for the same missing
            // parameter.
            Assert.Equal(1, sink.Count("Animator on 'Mallow': no bool parameter 'IsRunning'."));
            // The display graph has one layer, so index 1 does not exist: the call must be ignored
            // without an exception, and the weight reads back as 0.
            animator.SetLayerWeight(1, 1f);
            Assert.Equal(0f, animator.GetLayerWeight(1));
        }
        finally
        {
            sink.Dispose();
        }
    }

    [Fact]
    public void The_animator_runs_on_scaled_time()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var (_, animator, _) = Mallow();
        host.Step();
        float before = animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        Time.timeScale = 0f;
        host.Step(30);
        // Exact equality is intended: at time scale 0 the steps still run, but they add nothing to
        // the animation's time.
        Assert.Equal(before, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Time.timeScale = 1f;
        host.Step(30);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).normalizedTime > before);
    }
}
