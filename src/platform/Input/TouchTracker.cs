namespace MallowDash.Platform;

/// <summary>One finger that is down right now, as a device reports it (no phase yet).</summary>
public readonly record struct TouchSample(int fingerId, Vector2 position);

/// <summary>
/// Derives touch phases from the fingers that are down frame by frame, matching by id (devices may
/// reorder their points): a new id began; a known id moved, or is stationary when it moved less than
/// <see cref="moveThreshold"/> pixels; an id that disappeared ended, reported once at its last
/// position. <see cref="CancelAll"/> turns every finger down into a cancelled one (focus lost).
/// </summary>
public sealed class TouchTracker
{
    // Sized for ten fingers, so that the first lift or a new finger allocates nothing.
    private const int Fingers = 10;
    private readonly Dictionary<int, Vector2> previous = new(Fingers);
    private readonly Dictionary<int, Vector2> next = new(Fingers);
    private readonly List<int> ended = new(Fingers);
    private bool cancelPending;

    /// <summary>Movement below this (pixels) counts as stationary, so jitter does not read as a drag.</summary>
    public float moveThreshold = 0.5f;

    /// <summary>Fingers currently down after the last update.</summary>
    public int activeCount => previous.Count;

    public void CancelAll() => cancelPending = true;

    /// <summary>Appends this frame's touches (with phases) for the fingers down now.</summary>
    public void Update(ReadOnlySpan<TouchSample> down, List<Touch> output)
    {
        if (cancelPending)
        {
            cancelPending = false;
            foreach (var (id, pos) in previous)
                output.Add(new Touch { fingerId = id, position = pos, phase = TouchPhase.Canceled });
            previous.Clear();
            return;
        }
        next.Clear();
        foreach (var s in down)
        {
            if (next.ContainsKey(s.fingerId)) continue;
            next[s.fingerId] = s.position;
            if (previous.TryGetValue(s.fingerId, out var old))
            {
                var delta = s.position - old;
                var phase = delta.Length() >= moveThreshold ? TouchPhase.Moved : TouchPhase.Stationary;
                output.Add(new Touch { fingerId = s.fingerId, position = s.position, deltaPosition = delta, phase = phase });
            }
            else
            {
                output.Add(new Touch { fingerId = s.fingerId, position = s.position, phase = TouchPhase.Began });
            }
        }
        ended.Clear();
        foreach (var (id, _) in previous)
            if (!next.ContainsKey(id)) ended.Add(id);
        ended.Sort();
        foreach (var id in ended)
            output.Add(new Touch { fingerId = id, position = previous[id], phase = TouchPhase.Ended });
        previous.Clear();
        foreach (var (id, pos) in next) previous[id] = pos;
    }
}

/// <summary>Conversions between window pixels (y down, as windowing systems report them) and screen pixels (y up, as the game uses them).</summary>
public static class ScreenCoordinates
{
    public static Vector2 WindowToScreen(Vector2 window, int windowHeight) => new(window.X, windowHeight - window.Y);

    public static Vector2 ScreenToWindow(Vector2 screen, int windowHeight) => new(screen.X, windowHeight - screen.Y);
}
