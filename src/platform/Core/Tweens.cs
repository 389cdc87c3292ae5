/*
 * Moves objects to a world height over time. MoveY builds a Tween and queues it with the engine's
 * TweenRunner, whose Advance, called once a frame, waits out the delay, sets the height and calls
 * back at the end. Delay and callback are set on the returned Tween, which can be done before the
 * next Advance picks it up.
 */
namespace MallowDash.Platform;

/// <summary>
/// A linear move of an object's world height, after a delay, driven by scaled time (frame step 7).
/// A tween whose object is destroyed first ends without calling back.
/// </summary>
public sealed class Tween
{
    internal Tween(Transform target, float toY, float duration)
    {
        this.target = target;
        this.toY = toY;
        this.duration = MathF.Max(0f, duration);
    }

    internal readonly Transform target;
    internal readonly float toY;
    internal readonly float duration;
    internal float delay;
    /// <summary>
    /// Counts from the first Advance and includes the delay.
    /// </summary>
    internal float elapsed;
    internal float fromY;
    internal bool begun;
    internal Action? onComplete;

    public bool isRunning { get; internal set; } = true;

    public Tween SetDelay(float seconds)
    {
        delay = MathF.Max(0f, seconds);
        return this;
    }

    public Tween SetOnComplete(Action callback)
    {
        onComplete = callback;
        return this;
    }

    /// <summary>
    /// Only clears the flag: the object stays where it is, no callback runs, and the next Advance
    /// drops the tween.
    /// </summary>
    public void Cancel() => isRunning = false;
}

public static class Tweens
{
    /// <summary>Moves the object's world y to <paramref name="toY"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween MoveY(GameObject target, float toY, float duration) =>
        Engine.Current.TweenRunner.Add(new Tween(target.transform, toY, duration));

    public static Tween MoveY(Transform target, float toY, float duration) => MoveY(target.gameObject, toY, duration);

    public static int RunningCount => Engine.Current.TweenRunner.Count;
}

internal sealed class TweenRunner
{
    // Sized for a busy race, so that the lists do not grow while it runs.
    private readonly List<Tween> tweens = new(64);
    /// <summary>
    /// Holds new tweens until the next Advance, so one started by a callback does not also move in
    /// the same pass.
    /// </summary>
    private readonly List<Tween> added = new(64);

    public int Count => tweens.Count + added.Count;

    public Tween Add(Tween tween)
    {
        added.Add(tween);
        return tween;
    }

    public void Advance(float dt)
    {
        tweens.AddRange(added);
        added.Clear();
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.isRunning) continue;
            if (t.target.IsDestroyed || t.target.IsDestroyPending)
            {
                t.isRunning = false;
                continue;
            }
            t.elapsed += dt;
            if (t.elapsed < t.delay) continue;
            if (!t.begun)
            {
                t.begun = true;
                // Read once the delay is over, so moves made during the wait count.
                t.fromY = t.target.position.Y;
            }
            // With delay 0.5 and duration 1, an elapsed 0.75 gives 0.25, so a move from 2 to 6
            // stands at 3. A zero duration jumps to the end instead of dividing by zero.
            float ratio = t.duration <= 0f ? 1f : Maths.Clamp01((t.elapsed - t.delay) / t.duration);
            var p = t.target.position;
            // X and z are read afresh each frame, so other code may steer them meanwhile.
            t.target.position = new Vector3(p.X, Maths.LerpUnclamped(t.fromY, t.toY, ratio), p.Z);
            if (ratio < 1f) continue;
            // Cleared before the callback, so a tween whose callback throws is not run again.
            t.isRunning = false;
            try
            {
                t.onComplete?.Invoke();
            }
            catch (Exception e)
            {
                Log.Error($"{e.GetType().Name} in a tween callback: {e.Message}\n{e.StackTrace}", t.target);
                if (Engine.Current.RethrowExceptions) throw;
            }
        }
        // Removal waits until the loop is over, so that indexes do not shift under it.
        tweens.RemoveAll(static t => !t.isRunning);
    }
}
