using System.Collections;

namespace MallowDash.Platform;

/// <summary>Waits for scaled seconds: it does not advance while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Waits for real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Waits until a condition holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> condition { get; } = condition;
}

/// <summary>A running routine; yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal float scaledWaitEnd = float.NegativeInfinity;
    internal float realWaitEnd = float.NegativeInfinity;
    internal Func<bool>? waitCondition;
    internal Routine? waitFor;
    internal int startFrame = Time.frameCount;

    public bool isRunning { get; internal set; } = true;
}

/// <summary>
/// Resumes routines once per frame, after Update (frame step 7). A routine ends when its body ends,
/// when it is stopped, or when its behaviour is disabled, deactivated or destroyed.
/// </summary>
internal sealed class RoutineRunner
{
    // Sized for a busy race, so that the lists do not grow while it runs.
    private readonly List<Routine> running = new(64);
    private readonly List<Routine> added = new(64);

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (!owner.live)
        {
            Log.Warning($"Routine not started: {owner.GetType().Name} on '{owner.name}' is inactive.", owner);
            routine.isRunning = false;
            return routine;
        }
        Advance(routine);
        if (routine.isRunning) added.Add(routine);
        return routine;
    }

    public void Stop(Routine routine) => routine.isRunning = false;

    public void StopAll(Component owner)
    {
        foreach (var r in running)
            if (r.owner == owner) r.isRunning = false;
        foreach (var r in added)
            if (r.owner == owner) r.isRunning = false;
    }

    public int Count => running.Count + added.Count;

    public void ResumeAll()
    {
        running.AddRange(added);
        added.Clear();
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            // A routine started this frame waits at least until the next one, as a yield should.
            if (r.isRunning && r.startFrame != Time.frameCount && IsWaitOver(r)) Advance(r);
        }
        running.RemoveAll(static r => !r.isRunning);
    }

    private static bool IsWaitOver(Routine r)
    {
        if (Time.time < r.scaledWaitEnd) return false;
        if (Time.unscaledTime < r.realWaitEnd) return false;
        if (r.waitFor is { isRunning: true }) return false;
        if (r.waitCondition is { } condition && !condition()) return false;
        return true;
    }

    private static void Advance(Routine r)
    {
        r.scaledWaitEnd = r.realWaitEnd = float.NegativeInfinity;
        r.waitCondition = null;
        r.waitFor = null;
        while (r.isRunning)
        {
            var top = r.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"{e.GetType().Name} in a routine of {r.owner.GetType().Name}: {e.Message}\n{e.StackTrace}", r.owner);
                r.isRunning = false;
                if (Engine.Current.RethrowExceptions) throw;
                return;
            }
            if (!more)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) r.isRunning = false;
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds wait:
                    r.scaledWaitEnd = Time.time + wait.seconds;
                    return;
                case WaitForSecondsRealtime wait:
                    r.realWaitEnd = Time.unscaledTime + wait.seconds;
                    return;
                case WaitUntil wait:
                    if (wait.condition()) continue;
                    r.waitCondition = wait.condition;
                    return;
                case Routine other:
                    if (!other.isRunning) continue;
                    r.waitFor = other;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }
    }
}
