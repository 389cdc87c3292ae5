namespace MallowDash.Platform;

public enum TrailAlignment
{
    /// <summary>The ribbon turns to face the camera.</summary>
    View,
    /// <summary>The ribbon lies flat, facing up (a track on the ground).</summary>
    Ground,
}

/// <summary>
/// A ribbon left behind its object. While <see cref="emitting"/>, a point is added each time the
/// object has moved <see cref="minVertexDistance"/>; points fade and thin out over <see cref="time"/>
/// seconds (scaled time) and are then dropped. Switching emission off keeps the ribbon fading out.
/// </summary>
[ExecutionOrder(PlatformOrder.Effects)]
public sealed class TrailEffect : Behaviour
{
    public readonly struct Point(Vector3 position, float birth)
    {
        public readonly Vector3 position = position;
        public readonly float birth = birth;
    }

    private readonly List<Point> points = new();

    public bool emitting { get; set; } = true;
    /// <summary>Seconds a point lives.</summary>
    public float time = 0.8f;
    public float startWidth = 0.3f;
    public float endWidth = 0.05f;
    public Color startColor = new(1f, 1f, 1f, 0.85f);
    public Color endColor = new(1f, 1f, 1f, 0f);
    public float minVertexDistance = 0.08f;
    public TrailAlignment alignment = TrailAlignment.View;
    /// <summary>Lift above the object's position (a ground track sits just above the snow).</summary>
    public Vector3 offset;
    public int maxPoints = 256;

    /// <summary>The width the ribbon has at its head (for content that uses one number).</summary>
    public float widthMultiplier
    {
        get => startWidth;
        set
        {
            float k = startWidth > 1e-6f ? endWidth / startWidth : 0f;
            startWidth = value;
            endWidth = value * k;
        }
    }

    public int positionCount => points.Count;

    public IReadOnlyList<Point> Points => points;

    public Vector3 GetPosition(int index) => points[index].position;

    /// <summary>0 at the head, 1 where a point is about to vanish.</summary>
    public float AgeFraction(int index) => time <= 0f ? 1f : Maths.Clamp01((Time.time - points[index].birth) / time);

    public void Clear() => points.Clear();

    protected internal override void LateUpdate()
    {
        float now = Time.time;
        int expired = 0;
        while (expired < points.Count && now - points[expired].birth > time) expired++;
        if (expired > 0) points.RemoveRange(0, expired);
        if (!emitting) return;
        var p = transform.position + offset;
        if (points.Count == 0 || Vector3.DistanceSquared(points[^1].position, p) >= minVertexDistance * minVertexDistance)
        {
            if (points.Count >= maxPoints) points.RemoveAt(0);
            points.Add(new Point(p, now));
        }
    }

    internal override void OnSystemEnable()
    {
        points.Clear();
        points.EnsureCapacity(maxPoints);   // grown once here, not while the ribbon is drawn out
        RenderWorld.Add(RenderWorld.Current.Trails, this);
    }

    internal override void OnSystemDisable() => RenderWorld.Remove(RenderWorld.Current.Trails, this);
}
