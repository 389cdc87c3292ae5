namespace MallowDash.Platform;

/// <summary>
/// An input source driven by code: tests (and bots) put fingers down, move them and lift them, hold
/// keys and move sticks; each sampled frame reports the state at that moment, with touch phases
/// derived exactly as the desktop derives them. A pointer put down with <see cref="MouseDown"/> is
/// the mouse: finger 0 plus mouse position and button.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly TouchTracker tracker = new();
    private readonly Dictionary<int, Vector2> fingers = new();
    private readonly List<TouchSample> samples = new();

    public readonly HashSet<KeyCode> keysHeld = new();
    public readonly float[] gamepadAxes = new float[4];
    public readonly bool[] gamepadButtons = new bool[10];
    public bool hasMouse;
    public Vector2 mousePosition;
    public bool mouseHeld;
    /// <summary>The wheel's turn in the next sampled frames (set it, step, set it back to 0).</summary>
    public float mouseScroll;
    public bool windowFocused = true;

    public void FingerDown(int fingerId, Vector2 position) => fingers[fingerId] = position;

    public void FingerMove(int fingerId, Vector2 position)
    {
        if (fingers.ContainsKey(fingerId)) fingers[fingerId] = position;
    }

    public void FingerUp(int fingerId) => fingers.Remove(fingerId);

    public void CancelTouches()
    {
        fingers.Clear();
        tracker.CancelAll();
    }

    public void MouseMove(Vector2 position)
    {
        hasMouse = true;
        mousePosition = position;
        if (mouseHeld) fingers[0] = position;
    }

    public void MouseDown(Vector2 position)
    {
        hasMouse = true;
        mousePosition = position;
        mouseHeld = true;
        fingers[0] = position;
    }

    public void MouseUp()
    {
        mouseHeld = false;
        fingers.Remove(0);
    }

    public void Sample(InputFrame frame)
    {
        samples.Clear();
        foreach (var (id, pos) in fingers) samples.Add(new TouchSample(id, pos));
        samples.Sort(static (a, b) => a.fingerId.CompareTo(b.fingerId));
        tracker.Update(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(samples), frame.touches);
        foreach (var k in keysHeld) frame.keysHeld.Add(k);
        gamepadAxes.CopyTo(frame.gamepadAxes, 0);
        gamepadButtons.CopyTo(frame.gamepadButtons, 0);
        frame.hasMouse = hasMouse;
        frame.mousePosition = mousePosition;
        frame.mouseHeld = mouseHeld;
        frame.mouseScroll = mouseScroll;
        frame.windowFocused = windowFocused;
    }
}
