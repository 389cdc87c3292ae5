using System.Runtime.InteropServices;

namespace MallowDash.Game.Autoplay;

/// <summary>
/// A person with a finger on the screen, 0.3 s behind what they see. On the snow and the bridge the
/// finger holds the stick where the way it wants to go is, off by a slowly wandering angle; on the
/// path it drags sideways to turn, as far as the bot would times its steering gain (light players
/// steer less than the bot, heavy ones more), with a little tremor; it flicks up to jump. It decides
/// where to go as the bot does and reaches the game only through its finger.
/// </summary>
public sealed class CasualPlayer : IInputSource
{
    public const float ReactionSeconds = 0.3f;
    public const float LightGain = 0.5f, MediumGain = 1f, HeavyGain = 1.5f;

    /// <summary>The largest angle, in degrees, by which the hand's stick is off the way it means.</summary>
    public const float StickErrorDegrees = 15f;

    // Sideways tremor of the dragging finger, pixels per frame either way.
    private const float TremorPixels = 1f;

    private const float FlickPixels = 120f;

    private enum Hand { Up, Stick, Drag, Flick }

    private readonly BotIntent intent = new();
    private readonly ReactionDelay delay = new(ReactionSeconds);
    private readonly TouchTracker tracker = new();
    private readonly List<TouchSample> down = new(1);
    private readonly Random rng;
    private readonly float gain;
    private readonly float slowRate, slowPhase, fastRate, fastPhase;

    private Hand hand;
    private Vector2 finger;
    private int flickFrame;

    public CasualPlayer(int seed, float steeringGain)
    {
        rng = new Random(seed * 7919 + 17);
        gain = steeringGain;
        slowRate = 0.5f + (float)rng.NextDouble() * 0.5f;
        slowPhase = (float)(rng.NextDouble() * MathF.Tau);
        fastRate = 1.7f + (float)rng.NextDouble() * 1.2f;
        fastPhase = (float)(rng.NextDouble() * MathF.Tau);
    }

    public float SteeringGain => gain;

    public void Sample(InputFrame frame)
    {
        var wish = delay.Next(intent.Read());
        var state = ScriptedPlayers.CharacterStateNow();
        var stick = BotIntent.ShownStick();
        if (wish.Jump && state == CharacterState.ShortPath && hand != Hand.Flick) flickFrame = 1;

        if (state == CharacterState.None) Lift();
        else if (flickFrame > 0) Flick();
        else if (wish.Kind == IntentKind.Stick && stick is not null) HoldStick(stick, wish.Stick);
        else if (wish.Kind == IntentKind.Turn && stick is null) Drag(wish.TurnPixels);
        else if (wish.Kind == IntentKind.None) Lift();
        else if (hand == Hand.Stick && stick is null) Lift();
        // Otherwise the wish belongs to what the player saw a moment ago: the finger stays where it is.

        down.Clear();
        if (hand != Hand.Up) down.Add(new TouchSample(0, finger));
        tracker.Update(CollectionsMarshal.AsSpan(down), frame.touches);
    }

    private void HoldStick(Joystick stick, Vector2 value)
    {
        if (hand is not (Hand.Up or Hand.Stick)) { Lift(); return; }
        if (hand == Hand.Up)
        {
            // Down on the stick's middle first; the drag that follows moves the knob.
            hand = Hand.Stick;
            finger = stick.ScreenPointFor(Vector2.Zero);
            return;
        }
        float now = Time.unscaledTime;
        float error = StickErrorDegrees * (0.65f * MathF.Sin(now * slowRate + slowPhase) + 0.35f * MathF.Sin(now * fastRate + fastPhase));
        var (s, c) = MathF.SinCos(error * (MathF.PI / 180f));
        finger = stick.ScreenPointFor(new Vector2(value.X * c - value.Y * s, value.X * s + value.Y * c));
    }

    // The finger stays at one height, so lifting it never reads as a swipe up; near the screen's
    // edge it is lifted and put down again further in, as a person runs out of room.
    private void Drag(float pixels)
    {
        float w = Screen.width, h = Screen.height;
        if (hand is not (Hand.Up or Hand.Drag)) { Lift(); return; }
        if (hand == Hand.Up)
        {
            hand = Hand.Drag;
            finger = new Vector2(pixels > 0f ? w * 0.3f : pixels < 0f ? w * 0.7f : w * 0.5f, h * 0.4f);
            return;
        }
        float tremor = ((float)rng.NextDouble() * 2f - 1f) * TremorPixels;
        var next = finger + new Vector2(pixels * gain + tremor, 0f);
        if (next.X < w * 0.05f || next.X > w * 0.95f) { Lift(); return; }
        finger = next;
    }

    // Down in the middle, up well past the swipe threshold, lifted: the lift is the swipe that jumps.
    private void Flick()
    {
        float w = Screen.width, h = Screen.height;
        if (hand is not (Hand.Up or Hand.Flick)) { Lift(); return; }
        switch (flickFrame)
        {
            case 1:
                hand = Hand.Flick;
                finger = new Vector2(w * 0.5f, h * 0.4f);
                flickFrame = 2;
                break;
            case 2:
                float threshold = Scenes.FindActive<GameManager>()?.inputRig?.SwipeThreshold ?? 0f;
                finger = new Vector2(w * 0.5f, h * 0.4f + MathF.Max(FlickPixels, threshold * 2f));
                flickFrame = 3;
                break;
            default:
                Lift();
                flickFrame = 0;
                break;
        }
    }

    private void Lift() => hand = Hand.Up;
}
