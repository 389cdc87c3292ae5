/*
 * Poses the mallow's rig from formulas and wires those poses into two state graphs. Each clip is a
 * function that turns a time in seconds into offsets, angles and scales for the rig's parts and
 * keeps nothing between calls. The clips are shared static instances: both graphs use IdleClip and
 * WinClip, so a change to either shows in both. Callers steer a graph through the parameter names
 * held as constants here, and blend the carrying arms in through the weight of layer 1.
 */
namespace MallowDash.Content.Characters;

/// <summary>
/// The character's procedural clips and the two standard graphs: the racing character's
/// ("IsRunning", "Jump", "Win", "Fail", carry layer 1) and the shop's idle display.
/// Angles follow the rig's conventions: a negative x angle swings an arm or leg forward, a positive
/// x angle tips the body or head forward, a positive z angle moves a hanging limb's tip to +x.
/// </summary>
public static class CharacterAnimations
{
    public const string IsRunning = "IsRunning";
    public const string Jump = "Jump";
    public const string Win = "Win";
    public const string Fail = "Fail";
    /// <summary>
    /// Must match the order of the AddLayer calls in CreateCharacterController: Base comes first
    /// and is 0, Carry second and is 1. The shop graph has a single layer, so this index does not
    /// fit it.
    /// </summary>
    public const int CarryLayer = 1;

    private const float Tau = MathF.PI * 2f;

    /// <summary>
    /// Eases from 0 to 1, flat at both ends: 0.25 gives 0.0625 * 2.5 = 0.156. The clamp lets clips
    /// pass in a ramp that has not begun or is over: (t - 0.5) / 0.2 at t = 0 is -2.5 and counts as
    /// 0.
    /// </summary>
    private static float Smooth(float x) => Maths.Clamp01(x) * Maths.Clamp01(x) * (3f - 2f * Maths.Clamp01(x));

    public static readonly AnimationClip IdleClip = new("Idle", 2f, true, static (t, p) =>
    {
        float s = MathF.Sin(Tau * t / 2f);
        // Breathing that nearly keeps the volume: at s = 1 the scale is 0.985, 1.03, 0.985, whose
        // product is about 0.999.
        p.Scale(RigPart.Body, new Vector3(1f - 0.015f * s, 1f + 0.03f * s, 1f - 0.015f * s));
        p.Move(RigPart.Head, new Vector3(0, 0.012f * s, 0));
        p.Set(RigPart.Head, new Vector3(0, 0, 3f * MathF.Sin(MathF.PI * t)));
        p.Set(RigPart.ArmLeft, new Vector3(2f * s, 0, -6f - 3f * s));
        p.Set(RigPart.ArmRight, new Vector3(-2f * s, 0, 6f + 3f * s));
    });

    public static readonly AnimationClip RunClip = new("Run", 0.5f, true, static (t, p) =>
    {
        // One cycle is two steps, so bounce peaks twice in 0.5 s, at 0.125 and 0.375 s. The body
        // is highest when the legs are furthest apart, and lowest and squashed to 0.96 as they
        // pass each other.
        float ph = Tau * t / 0.5f, s = MathF.Sin(ph), bounce = MathF.Abs(MathF.Sin(ph));
        p.Move(RigPart.Root, new Vector3(0, 0.07f * bounce, 0));
        p.Set(RigPart.Body, new Vector3(10f, 4f * s, 0));
        p.Scale(RigPart.Body, new Vector3(1f + 0.02f * (1 - bounce), 1f - 0.04f * (1 - bounce), 1f + 0.02f * (1 - bounce)));
        p.Set(RigPart.Head, new Vector3(-6f, -3f * s, 0));
        p.Set(RigPart.LegLeft, new Vector3(-40f * s, 0, 0));
        p.Set(RigPart.LegRight, new Vector3(40f * s, 0, 0));
        p.Set(RigPart.ArmLeft, new Vector3(45f * s, 0, -12f));
        p.Set(RigPart.ArmRight, new Vector3(-45f * s, 0, 12f));
    });

    public static readonly AnimationClip JumpClip = new("Jump", 0.7f, false, static (t, p) =>
    {
        // Crouch grows until 0.1 s and is gone by 0.22 s; up starts at 0.08 s, is full at 0.23 s
        // and fades from 0.5 to 0.7 s. Root is not moved, so the clip gives a jump's pose but no
        // height.
        float crouch = t < 0.1f ? t / 0.1f : 1f - Smooth((t - 0.1f) / 0.12f);
        float up = Smooth((t - 0.08f) / 0.15f) * (1f - Smooth((t - 0.5f) / 0.2f));
        p.Scale(RigPart.Body, new Vector3(1f + 0.1f * crouch - 0.06f * up, 1f - 0.15f * crouch + 0.1f * up, 1f + 0.1f * crouch - 0.06f * up));
        p.Set(RigPart.ArmLeft, new Vector3(-150f * up, 0, -10f - 20f * up));
        p.Set(RigPart.ArmRight, new Vector3(-150f * up, 0, 10f + 20f * up));
        p.Set(RigPart.LegLeft, new Vector3(-30f * up, 0, 0));
        p.Set(RigPart.LegRight, new Vector3(15f * up, 0, 0));
        p.Set(RigPart.Head, new Vector3(-10f * up, 0, 0));
    });

    public static readonly AnimationClip WinClip = new("Win", 1f, true, static (t, p) =>
    {
        float hop = MathF.Abs(MathF.Sin(MathF.PI * t));
        float land = 1f - hop;
        float wave = MathF.Sin(Tau * t * 2f);
        p.Move(RigPart.Root, new Vector3(0, 0.28f * hop, 0));
        // Squaring land keeps the squash close to the ground: at hop 0.5 only a quarter of it is
        // left.
        p.Scale(RigPart.Body, new Vector3(1f + 0.08f * land * land, 1f - 0.12f * land * land + 0.05f * hop, 1f + 0.08f * land * land));
        p.Set(RigPart.Root, new Vector3(0, 12f * MathF.Sin(Tau * t * 0.5f), 0));
        p.Set(RigPart.ArmLeft, new Vector3(-165f, 0, -25f - 15f * wave));
        // The wave term has the same sign for both arms, so they sway together: at wave = 1 the z
        // angles are -40 and 10.
        p.Set(RigPart.ArmRight, new Vector3(-165f, 0, 25f - 15f * wave));
        p.Set(RigPart.LegLeft, new Vector3(-15f * hop, 0, -6f * hop));
        p.Set(RigPart.LegRight, new Vector3(-15f * hop, 0, 6f * hop));
        p.Set(RigPart.Head, new Vector3(-8f, 0, 8f * wave));
    });

    public static readonly AnimationClip FailClip = new("Fail", 2f, true, static (t, p) =>
    {
        float sway = MathF.Sin(Tau * t / 2f);
        p.Set(RigPart.Root, new Vector3(0, 5f * sway, 0));
        p.Set(RigPart.Body, new Vector3(14f, 0, 3f * sway));
        p.Scale(RigPart.Body, new Vector3(1.05f, 0.9f, 1.05f));
        p.Move(RigPart.Body, new Vector3(0, -0.04f, 0));
        p.Set(RigPart.Head, new Vector3(26f, 0, -6f * sway));
        p.Set(RigPart.ArmLeft, new Vector3(12f, 0, -3f));
        p.Set(RigPart.ArmRight, new Vector3(12f, 0, 3f));
        p.Set(RigPart.LegLeft, new Vector3(0, 0, -4f));
        p.Set(RigPart.LegRight, new Vector3(0, 0, 4f));
    });

    /// <summary>Layer 1: both arms forward, holding the stack or pushing the snowball.</summary>
    public static readonly AnimationClip CarryClip = new("Carry", 1f, true, static (t, p) =>
    {
        float s = MathF.Sin(Tau * t);
        p.Set(RigPart.ArmLeft, new Vector3(-82f + 3f * s, 0, 12f));
        p.Set(RigPart.ArmRight, new Vector3(-82f - 3f * s, 0, -12f));
    });

    public static readonly AnimationClip WaveClip = new("Wave", 1.6f, false, static (t, p) =>
    {
        // k raises the arm within 0.25 s, holds it until 1.3 s and lowers it by 1.6 s. Because k
        // also scales the swing w, both ends leave the arms at -6 and 6, where IdleClip starts.
        float k = Smooth(t / 0.25f) * (1f - Smooth((t - 1.3f) / 0.3f));
        float w = MathF.Sin(Tau * t * 2.5f);
        float s = MathF.Sin(Tau * t / 1.6f);
        p.Scale(RigPart.Body, new Vector3(1f, 1f + 0.02f * s, 1f));
        p.Set(RigPart.ArmRight, new Vector3(-20f * k, 0, (6f + 140f * k) + 18f * w * k));
        p.Set(RigPart.ArmLeft, new Vector3(0, 0, -6f));
        p.Set(RigPart.Head, new Vector3(0, 0, -8f * k));
        p.Set(RigPart.Root, new Vector3(0, 0, -3f * k));
    });

    /// <summary>The racing character's graph: Idle, Run, Jump, Win, Fail on layer 0; Carry on layer 1 (weight 0 at first).</summary>
    public static AnimatorController CreateCharacterController()
    {
        var c = new AnimatorController("Mallow");
        c.AddParameter(IsRunning, AnimatorControllerParameterType.Bool);
        c.AddParameter(Jump, AnimatorControllerParameterType.Trigger);
        c.AddParameter(Win, AnimatorControllerParameterType.Trigger);
        c.AddParameter(Fail, AnimatorControllerParameterType.Trigger);

        var baseLayer = c.AddLayer("Base");
        var idle = baseLayer.AddState("Idle", IdleClip);
        var run = baseLayer.AddState("Run", RunClip);
        var jump = baseLayer.AddState("Jump", JumpClip);
        var win = baseLayer.AddState("Win", WinClip);
        var fail = baseLayer.AddState("Fail", FailClip);

        // Win and Fail cut in from any state and have no transition of their own back to Idle or
        // Run; only an any-state transition leads on from them.
        baseLayer.AddAnyStateTransition(win, 0.2f).When(Win);
        baseLayer.AddAnyStateTransition(fail, 0.2f).When(Fail);
        idle.AddTransition(jump, 0.06f).When(Jump);
        run.AddTransition(jump, 0.06f).When(Jump);
        idle.AddTransition(run, 0.15f).When(IsRunning);
        run.AddTransition(idle, 0.2f).When(IsRunning, AnimatorConditionMode.IfNot);
        // Both ways out of Jump wait for After, then opposite tests of IsRunning pick one, so a
        // runner lands running without passing through Idle.
        jump.AddTransition(run, 0.15f).After(1f).When(IsRunning);
        jump.AddTransition(idle, 0.2f).After(1f).When(IsRunning, AnimatorConditionMode.IfNot);

        // At weight 0 this layer changes nothing until a caller raises it with SetLayerWeight. The
        // mask keeps it to the arms, so the legs go on following the base layer.
        var carry = c.AddLayer("Carry", 0f, RigMask.Arms);
        carry.AddState("Carry", CarryClip);
        return c;
    }

    /// <summary>The shop's display: idling, waving now and then; "Win" makes it cheer once (an unlock).</summary>
    public static AnimatorController CreateShopDisplayController()
    {
        var c = new AnimatorController("MallowShopDisplay");
        c.AddParameter(Win, AnimatorControllerParameterType.Trigger);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", IdleClip, 0.8f);
        var wave = layer.AddState("Wave", WaveClip);
        var cheer = layer.AddState("Cheer", WinClip);
        // Idle and Wave hand over to each other on After alone, with no parameter. Cheer also
        // returns to Idle by itself, unlike Win in the racing graph.
        idle.AddTransition(wave, 0.3f).After(1.5f);
        wave.AddTransition(idle, 0.3f).After(1f);
        layer.AddAnyStateTransition(cheer, 0.15f).When(Win);
        cheer.AddTransition(idle, 0.3f).After(2f);
        return c;
    }
}
