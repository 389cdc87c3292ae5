namespace MallowDash.EndToEnd.Tests.Support;

/// <summary>
/// A stream of random but repeatable input: taps, drags and flicks of one or two fingers, held and
/// released keys, now and then a cancelled touch. The same seed gives the same stream.
/// </summary>
public sealed class RandomInput : IInputSource
{
    private static readonly KeyCode[] Keys =
    [
        KeyCode.Space, KeyCode.Escape, KeyCode.Return, KeyCode.A, KeyCode.D, KeyCode.W, KeyCode.S,
        KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.Backspace,
    ];

    private readonly Random random;
    private readonly ScriptedInputSource script = new();
    private readonly Vector2?[] fingers = new Vector2?[2];
    private readonly Vector2[] velocity = new Vector2[2];

    public RandomInput(int seed) => random = new Random(seed);

    /// <summary>Chance per frame that a lifted finger goes down.</summary>
    public double PressChance = 0.08;

    public int Frames { get; private set; }

    /// <summary>While set, every finger is lifted, every key let go, and nothing new is pressed.</summary>
    public bool Quiet;

    public void Sample(InputFrame frame)
    {
        Frames++;
        if (Quiet)
        {
            for (int id = 0; id < fingers.Length; id++)
                if (fingers[id] is not null) { script.FingerUp(id); fingers[id] = null; }
            script.keysHeld.Clear();
            script.Sample(frame);
            return;
        }
        float w = Screen.width, h = Screen.height;
        for (int id = 0; id < fingers.Length; id++)
        {
            if (fingers[id] is not { } at)
            {
                if (random.NextDouble() < (id == 0 ? PressChance : PressChance * 0.2))
                {
                    var p = new Vector2((float)random.NextDouble() * w, (float)random.NextDouble() * h);
                    fingers[id] = p;
                    velocity[id] = new Vector2((float)(random.NextDouble() - 0.5) * 80f, (float)(random.NextDouble() - 0.5) * 80f);
                    script.FingerDown(id, p);
                }
                continue;
            }
            double roll = random.NextDouble();
            if (roll < 0.06) { script.FingerUp(id); fingers[id] = null; continue; }
            if (roll < 0.065) { script.CancelTouches(); fingers[0] = fingers[1] = null; break; }
            var next = at + velocity[id];
            next = new Vector2(Math.Clamp(next.X, -20f, w + 20f), Math.Clamp(next.Y, -20f, h + 20f));
            fingers[id] = next;
            script.FingerMove(id, next);
        }
        if (random.NextDouble() < 0.05)
        {
            var key = Keys[random.Next(Keys.Length)];
            if (!script.keysHeld.Remove(key)) script.keysHeld.Add(key);
        }
        script.Sample(frame);
    }
}
