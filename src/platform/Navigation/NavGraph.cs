namespace MallowDash.Platform;

/// <summary>
/// A navigation surface in world space: convex polygons wound so that their normals point up, links
/// between neighbours through shared edge segments (portals), A* over polygons and string pulling
/// through the portals (the funnel algorithm) for the corners of the path.
/// </summary>
internal sealed class NavGraph
{
    internal struct Link
    {
        public int To;
        public Vector3 Left, Right; // portal ends as seen when walking out of this polygon
    }

    internal sealed class Polygon
    {
        public Vector3[] V = [];
        public int Area;
        public Vector3 Center;
        public Vector3 Normal;
        public Vector3 Min, Max;
        public readonly List<Link> Links = new(4);
    }

    private readonly List<Polygon> polygons = new();

    // A* scratch, reused between searches.
    private float[] g = [];
    private int[] parent = [];
    private int[] stamp = [];
    private Vector3[] entry = []; // where the search enters each polygon
    private bool[] closed = [];
    private int searchStamp;
    private readonly PriorityQueue<int, float> open = new();
    private readonly List<int> route = new();
    private readonly List<(Vector3 left, Vector3 right)> portals = new();

    public int Count => polygons.Count;

    internal IReadOnlyList<Polygon> Polygons => polygons;

    public static NavGraph Build(List<(Vector3[] vertices, int area)> source, Matrix4x4 toWorld, float tolerance)
    {
        var graph = new NavGraph();
        foreach (var (local, area) in source)
        {
            var v = new Vector3[local.Length];
            for (int i = 0; i < v.Length; i++) v[i] = Vector3.Transform(local[i], toWorld);
            var normal = NewellNormal(v);
            if (normal.LengthSquared() < 1e-12f) continue; // degenerate
            if (normal.Y < 0f)
            {
                Array.Reverse(v);
                normal = -normal;
            }
            normal = Vector3.Normalize(normal);
            var poly = new Polygon { V = v, Area = area, Normal = normal, Min = v[0], Max = v[0] };
            var sum = Vector3.Zero;
            foreach (var p in v)
            {
                sum += p;
                poly.Min = Vector3.Min(poly.Min, p);
                poly.Max = Vector3.Max(poly.Max, p);
            }
            poly.Center = sum / v.Length;
            graph.polygons.Add(poly);
        }
        graph.Connect(tolerance);
        int n = graph.polygons.Count;
        graph.g = new float[n];
        graph.parent = new int[n];
        graph.stamp = new int[n];
        graph.closed = new bool[n];
        graph.entry = new Vector3[n];
        // The search's lists at their largest, so that a racer finding a path mid-race allocates
        // nothing: a route visits each polygon once, and a polygon is queued at most once per link.
        int links = 0;
        foreach (var poly in graph.polygons) links += poly.Links.Count;
        graph.route.EnsureCapacity(n);
        graph.portals.EnsureCapacity(n + 1);
        graph.open.EnsureCapacity(links + 1);
        return graph;
    }

    private static Vector3 NewellNormal(Vector3[] v)
    {
        var n = Vector3.Zero;
        for (int i = 0; i < v.Length; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % v.Length];
            n.X += (a.Y - b.Y) * (a.Z + b.Z);
            n.Y += (a.Z - b.Z) * (a.X + b.X);
            n.Z += (a.X - b.X) * (a.Y + b.Y);
        }
        // Same sense as (v1 - v0) x (v2 - v0): (0,0,0) (0,0,1) (1,0,1) faces up.
        return n;
    }

    /// <summary>Joins polygons whose edges overlap along a stretch longer than the tolerance.</summary>
    private void Connect(float tolerance)
    {
        for (int a = 0; a < polygons.Count; a++)
        {
            var pa = polygons[a];
            for (int b = a + 1; b < polygons.Count; b++)
            {
                var pb = polygons[b];
                if (pa.Min.X > pb.Max.X + tolerance || pb.Min.X > pa.Max.X + tolerance ||
                    pa.Min.Y > pb.Max.Y + tolerance || pb.Min.Y > pa.Max.Y + tolerance ||
                    pa.Min.Z > pb.Max.Z + tolerance || pb.Min.Z > pa.Max.Z + tolerance) continue;
                for (int i = 0; i < pa.V.Length; i++)
                {
                    var p = pa.V[i];
                    var q = pa.V[(i + 1) % pa.V.Length];
                    for (int j = 0; j < pb.V.Length; j++)
                    {
                        var r = pb.V[j];
                        var s = pb.V[(j + 1) % pb.V.Length];
                        if (!Overlap(p, q, r, s, tolerance, out var from, out var to)) continue;
                        // Walking out of A over its edge p->q, p is on the left and q on the right.
                        pa.Links.Add(new Link { To = b, Left = from, Right = to });
                        pb.Links.Add(new Link { To = a, Left = to, Right = from });
                    }
                }
            }
        }
    }

    /// <summary>The stretch of edge p-q that edge r-s lies along (within the tolerance), ordered from p to q.</summary>
    private static bool Overlap(Vector3 p, Vector3 q, Vector3 r, Vector3 s, float tolerance, out Vector3 from, out Vector3 to)
    {
        from = to = default;
        var d = q - p;
        float length = d.Length();
        if (length < tolerance) return false;
        var u = d / length;
        // Both ends of r-s must lie on the line p-q.
        if (DistanceToLine(r, p, u) > tolerance || DistanceToLine(s, p, u) > tolerance) return false;
        float tr = Vector3.Dot(r - p, u);
        float ts = Vector3.Dot(s - p, u);
        float lo = MathF.Max(0f, MathF.Min(tr, ts));
        float hi = MathF.Min(length, MathF.Max(tr, ts));
        if (hi - lo < tolerance) return false;
        from = p + u * lo;
        to = p + u * hi;
        return true;
    }

    private static float DistanceToLine(Vector3 x, Vector3 origin, Vector3 unit)
    {
        var w = x - origin;
        return (w - unit * Vector3.Dot(w, unit)).Length();
    }

    private static bool Allowed(Polygon p, int areaMask) => (areaMask & (1 << p.Area)) != 0;

    // ---------------------------------------------------------------- points on the surface

    /// <summary>The closest point of one polygon to a point.</summary>
    internal static Vector3 ClosestOnPolygon(Polygon poly, Vector3 point)
    {
        // On the polygon's plane, inside: the projection. Outside: the nearest point of an edge.
        var projected = point - poly.Normal * Vector3.Dot(point - poly.V[0], poly.Normal);
        if (Inside(poly, projected)) return projected;
        var best = poly.V[0];
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < poly.V.Length; i++)
        {
            var c = ClosestOnSegment(poly.V[i], poly.V[(i + 1) % poly.V.Length], point);
            float d = Vector3.DistanceSquared(c, point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }

    private static bool Inside(Polygon poly, Vector3 onPlane)
    {
        for (int i = 0; i < poly.V.Length; i++)
        {
            var a = poly.V[i];
            var b = poly.V[(i + 1) % poly.V.Length];
            // Interior is on the side of normal x edge.
            if (Vector3.Dot(Vector3.Cross(poly.Normal, b - a), onPlane - a) < -1e-5f) return false;
        }
        return true;
    }

    /// <summary>Inside the polygon seen from above (x and z only).</summary>
    internal static bool InsideFromAbove(Polygon poly, Vector3 point, float slack = 1e-4f)
    {
        for (int i = 0; i < poly.V.Length; i++)
        {
            var a = poly.V[i];
            var b = poly.V[(i + 1) % poly.V.Length];
            float cross = (b.Z - a.Z) * (point.X - a.X) - (b.X - a.X) * (point.Z - a.Z);
            if (cross < -slack * MathF.Max(1f, (b - a).Length())) return false;
        }
        return true;
    }

    /// <summary>The height of a polygon's plane under a point.</summary>
    internal static float HeightOn(Polygon poly, Vector3 point)
    {
        var n = poly.Normal;
        if (MathF.Abs(n.Y) < 1e-5f) return point.Y;
        var a = poly.V[0];
        return a.Y - (n.X * (point.X - a.X) + n.Z * (point.Z - a.Z)) / n.Y;
    }

    private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The polygon nearest to a point, with the nearest point on it; -1 when none is allowed.</summary>
    public int Nearest(Vector3 point, int areaMask, out Vector3 closest, out float distance)
    {
        closest = point;
        distance = float.PositiveInfinity;
        int best = -1;
        for (int i = 0; i < polygons.Count; i++)
        {
            var poly = polygons[i];
            if (!Allowed(poly, areaMask)) continue;
            var c = ClosestOnPolygon(poly, point);
            float d = Vector3.Distance(c, point);
            if (d < distance - 1e-6f)
            {
                distance = d;
                closest = c;
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// Keeps a point on the surface: the polygon under it (searching the neighbours of
    /// <paramref name="hint"/> first) and the surface height there, or the nearest surface point.
    /// </summary>
    public int Locate(Vector3 point, int hint, int areaMask, out Vector3 onSurface)
    {
        if (hint >= 0 && hint < polygons.Count)
        {
            if (TryOn(hint, point, areaMask, out onSurface)) return hint;
            foreach (var link in polygons[hint].Links)
                if (TryOn(link.To, point, areaMask, out onSurface)) return link.To;
        }
        // Among all polygons under the point, the one whose height is nearest.
        int best = -1;
        float bestGap = float.PositiveInfinity;
        onSurface = point;
        for (int i = 0; i < polygons.Count; i++)
        {
            var poly = polygons[i];
            if (!Allowed(poly, areaMask) || !InsideFromAbove(poly, point)) continue;
            float y = HeightOn(poly, point);
            float gap = MathF.Abs(y - point.Y);
            if (gap < bestGap)
            {
                bestGap = gap;
                best = i;
                onSurface = new Vector3(point.X, y, point.Z);
            }
        }
        if (best >= 0) return best;
        return Nearest(point, areaMask, out onSurface, out _);
    }

    private bool TryOn(int index, Vector3 point, int areaMask, out Vector3 onSurface)
    {
        var poly = polygons[index];
        onSurface = point;
        if (!Allowed(poly, areaMask) || !InsideFromAbove(poly, point)) return false;
        float y = HeightOn(poly, point);
        if (MathF.Abs(y - point.Y) > 1.5f) return false; // a floor above or below, not this one
        onSurface = new Vector3(point.X, y, point.Z);
        return true;
    }

    // ---------------------------------------------------------------- paths

    /// <summary>
    /// Corners of the shortest path from <paramref name="from"/> to <paramref name="to"/>, both snapped
    /// onto the surface. False (with a path to the nearest reachable point) when the target is cut off;
    /// false with no corners when there is no surface at all.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, int areaMask, List<Vector3> corners, out Vector3 snappedTarget)
    {
        corners.Clear();
        corners.EnsureCapacity(polygons.Count + 1);   // the longest path at once: a caller's list grows only here
        snappedTarget = to;
        int start = Locate(from, -1, areaMask, out var startPoint);
        if (start < 0) return false;
        int goal = Nearest(to, areaMask, out var goalPoint, out _);
        if (goal < 0) return false;
        bool complete = Search(start, goal, startPoint, goalPoint, areaMask, out int reached);
        if (!complete) goalPoint = ClosestOnPolygon(polygons[reached], goalPoint);
        snappedTarget = goalPoint;

        portals.Clear();
        portals.Add((startPoint, startPoint));
        for (int i = 0; i + 1 < route.Count; i++)
        {
            var link = FindLink(route[i], route[i + 1]);
            portals.Add((link.Left, link.Right));
        }
        portals.Add((goalPoint, goalPoint));
        StringPull(corners);
        return complete;
    }

    private Link FindLink(int from, int to)
    {
        // Several links can join two polygons (a T-junction seen twice): take the widest.
        Link best = default;
        float width = -1f;
        foreach (var link in polygons[from].Links)
        {
            if (link.To != to) continue;
            float w = Vector3.DistanceSquared(link.Left, link.Right);
            if (w > width)
            {
                width = w;
                best = link;
            }
        }
        return best;
    }

    /// <summary>A* over polygons; the cost runs through portal midpoints. Fills <see cref="route"/>.</summary>
    private bool Search(int start, int goal, Vector3 startPoint, Vector3 goalPoint, int areaMask, out int reached)
    {
        if (++searchStamp == int.MaxValue)
        {
            Array.Clear(stamp);
            searchStamp = 1;
        }
        open.Clear();
        route.Clear();
        Visit(start, 0f, -1);
        entry[start] = startPoint;
        open.Enqueue(start, Vector3.Distance(startPoint, goalPoint));
        int best = start;
        float bestH = Vector3.Distance(startPoint, goalPoint);
        bool found = false;
        while (open.TryDequeue(out int current, out _))
        {
            if (closed[current]) continue;
            closed[current] = true;
            float h = Vector3.Distance(entry[current], goalPoint);
            if (h < bestH)
            {
                bestH = h;
                best = current;
            }
            if (current == goal)
            {
                found = true;
                break;
            }
            foreach (var link in polygons[current].Links)
            {
                int next = link.To;
                if (!Allowed(polygons[next], areaMask)) continue;
                var mid = (link.Left + link.Right) * 0.5f;
                float cost = g[current] + Vector3.Distance(entry[current], mid);
                if (next == goal) cost += Vector3.Distance(mid, goalPoint);
                if (stamp[next] == searchStamp && (closed[next] || cost >= g[next])) continue;
                Visit(next, cost, current);
                entry[next] = mid;
                open.Enqueue(next, cost + Vector3.Distance(mid, goalPoint));
            }
        }
        reached = found ? goal : best;
        for (int p = reached; p >= 0; p = parent[p]) route.Add(p);
        route.Reverse();
        return found;
    }

    private void Visit(int index, float cost, int from)
    {
        stamp[index] = searchStamp;
        closed[index] = false;
        g[index] = cost;
        parent[index] = from;
    }

    private static float TriArea2(Vector3 a, Vector3 b, Vector3 c)
    {
        float ax = b.X - a.X, az = b.Z - a.Z;
        float bx = c.X - a.X, bz = c.Z - a.Z;
        return bx * az - ax * bz;
    }

    private static bool SameXZ(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;

    /// <summary>The funnel algorithm over <see cref="portals"/> (first and last are the end points).</summary>
    private void StringPull(List<Vector3> corners)
    {
        var apex = portals[0].left;
        var left = portals[0].left;
        var right = portals[0].right;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        corners.Add(apex);
        for (int i = 1; i < portals.Count; i++)
        {
            var (pl, pr) = portals[i];
            if (TriArea2(apex, right, pr) <= 0f)
            {
                if (SameXZ(apex, right) || TriArea2(apex, left, pr) > 0f)
                {
                    right = pr;
                    rightIndex = i;
                }
                else
                {
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(corners, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (TriArea2(apex, left, pl) >= 0f)
            {
                if (SameXZ(apex, left) || TriArea2(apex, right, pl) < 0f)
                {
                    left = pl;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(corners, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(corners, portals[^1].left);
    }

    private static void AddCorner(List<Vector3> corners, Vector3 point)
    {
        if (corners.Count > 0 && Vector3.DistanceSquared(corners[^1], point) < 1e-8f) return;
        corners.Add(point);
    }
}
