namespace MallowDash.Platform;

/// <summary>
/// The walkable surface of a level: convex polygons (content adds them, usually quads) in the
/// object's local space, each with an area index 0-31. Polygons whose edges lie on one another within
/// <see cref="edgeTolerance"/> are neighbours, also where one long edge meets several short ones
/// (T-junctions) or a small gap is left between tiles. The world-space graph is rebuilt when polygons
/// change or the object moves.
/// </summary>
public sealed class NavSurface : Behaviour
{
    private readonly List<(Vector3[] vertices, int area)> source = new();
    private NavGraph? graph;
    private Matrix4x4 builtFrom;

    /// <summary>How far apart two edges may be and still join their polygons (metres).</summary>
    public float edgeTolerance = 0.05f;

    public int polygonCount => source.Count;

    /// <summary>Adds a convex polygon (three or more vertices in order, either winding) in local space.</summary>
    public void AddPolygon(IReadOnlyList<Vector3> localVertices, int area = 0)
    {
        ArgumentNullException.ThrowIfNull(localVertices);
        if (localVertices.Count < 3) throw new ArgumentException("A polygon needs at least three vertices.", nameof(localVertices));
        if (area is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(area), area, "Areas are 0 to 31.");
        source.Add((localVertices.ToArray(), area));
        graph = null;
    }

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, int area = 0) => AddPolygon([a, b, c, d], area);

    /// <summary>Adds a flat rectangle of <paramref name="size"/> (x, z) centred on a local point.</summary>
    public void AddRectangle(Vector3 localCenter, Vector2 size, int area = 0)
    {
        var h = new Vector3(size.X * 0.5f, 0f, size.Y * 0.5f);
        AddQuad(localCenter + new Vector3(-h.X, 0f, -h.Z), localCenter + new Vector3(-h.X, 0f, h.Z),
            localCenter + new Vector3(h.X, 0f, h.Z), localCenter + new Vector3(h.X, 0f, -h.Z), area);
    }

    public void Clear()
    {
        source.Clear();
        graph = null;
    }

    /// <summary>The nearest point of the surface to <paramref name="point"/> within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 point, out Vector3 onSurface, float maxDistance = float.PositiveInfinity, int areaMask = ~0)
    {
        onSurface = point;
        var g = Graph;
        int poly = g.Nearest(point, areaMask, out var closest, out float distance);
        if (poly < 0 || distance > maxDistance) return false;
        onSurface = closest;
        return true;
    }

    /// <summary>
    /// The corners of the shortest way over the surface from one point to another (both snapped onto
    /// it), into <paramref name="corners"/>. When the target cannot be reached the path ends at the
    /// reachable point nearest to it and the result is false.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners, int areaMask = ~0)
    {
        ArgumentNullException.ThrowIfNull(corners);
        return Graph.FindPath(from, to, areaMask, corners, out _);
    }

    /// <summary>Distance from a point to the surface (infinite when it has no polygon).</summary>
    internal float DistanceTo(Vector3 point, int areaMask)
    {
        var g = Graph;
        return g.Nearest(point, areaMask, out _, out float distance) < 0 ? float.PositiveInfinity : distance;
    }

    internal NavGraph Graph
    {
        get
        {
            var m = transform.localToWorldMatrix;
            if (graph is null || m != builtFrom)
            {
                builtFrom = m;
                graph = NavGraph.Build(source, m, MathF.Max(edgeTolerance, 1e-4f));
            }
            return graph;
        }
    }

    protected internal override void OnEnable() => NavRegistry.Add(NavRegistry.Current.Surfaces, this);

    protected internal override void OnDisable() => NavRegistry.Current.Surfaces.Remove(this);

    /// <summary>The enabled surface nearest to a point (the one an agent standing there walks on).</summary>
    internal static NavSurface? NearestTo(Vector3 point, int areaMask)
    {
        NavSurface? best = null;
        float bestDistance = float.PositiveInfinity;
        var surfaces = NavRegistry.Current.Surfaces;
        for (int i = 0; i < surfaces.Count; i++)
        {
            var s = surfaces[i];
            if (!s.isActiveAndEnabled) continue;
            float d = s.DistanceTo(point, areaMask);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = s;
            }
        }
        return best;
    }
}

/// <summary>One engine's live surfaces and agents (a fresh engine starts with none).</summary>
internal sealed class NavRegistry
{
    public readonly List<NavSurface> Surfaces = new();
    public readonly List<NavAgent> Agents = new();

    public static NavRegistry Current => Engine.Current.Navigation;

    public static void Add<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
