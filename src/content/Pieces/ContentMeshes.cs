namespace MallowDash.Content.Pieces;

/// <summary>
/// Meshes the content builds once and shares: merged primitives (planks, a dashed outline), and a
/// thin arc for smiles. Every mesh here is made on first use and cached; the cache is safe for
/// scenes built in the background.
/// </summary>
public static class ContentMeshes
{
    private static readonly Dictionary<string, Mesh> Cache = new();

    /// <summary>Merges meshes, each placed by its matrix (no mirroring), into one mesh of one sub-mesh.</summary>
    public static Mesh Combine(string name, params (Mesh mesh, Matrix4x4 placement)[] parts)
    {
        var b = new MeshBuilder();
        foreach (var (mesh, m) in parts)
        {
            Matrix4x4.Invert(m, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            int first = b.VertexCount;
            var v = mesh.vertices;
            for (int i = 0; i < v.Length; i++)
            {
                var n = i < mesh.normals.Length ? Maths.SafeNormalize(Vector3.TransformNormal(mesh.normals[i], normalMatrix)) : Vector3.UnitY;
                var uv = i < mesh.uv.Length ? mesh.uv[i] : default;
                b.AddVertex(Vector3.Transform(v[i], m), n, uv);
            }
            var t = mesh.triangles;
            for (int i = 0; i + 2 < t.Length; i += 3) b.AddTriangle(first + t[i], first + t[i + 1], first + t[i + 2]);
        }
        return b.ToMesh(name);
    }

    /// <summary>Scale, then turn, then move: the usual placement of a part.</summary>
    public static Matrix4x4 Place(Vector3 position, Vector3 scale, Quaternion? rotation = null) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position);

    /// <summary>The cached mesh of that name, made by <paramref name="build"/> the first time.</summary>
    public static Mesh Shared(string name, Func<Mesh> build)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(name, out var mesh))
            {
                mesh = build();
                mesh.name = name;
                Cache[name] = mesh;
            }
            return mesh;
        }
    }

    /// <summary>
    /// A flat dashed rectangle outline lying in the XZ plane at y = 0, centred, facing up: the hint
    /// of a brick not yet laid.
    /// </summary>
    public static Mesh DashedOutline(Vector2 size, float dash = 0.14f, float gap = 0.09f, float width = 0.04f) =>
        Shared($"DashedOutline {size.X:0.##}x{size.Y:0.##}", () =>
        {
            var parts = new List<(Mesh, Matrix4x4)>();
            var box = MeshBuilder.Box(Vector3.One);
            void Edge(Vector3 from, Vector3 to)
            {
                var along = to - from;
                float length = along.Length();
                var dir = along / length;
                bool alongX = MathF.Abs(dir.X) > 0.5f;
                for (float at = 0f; at < length - 1e-3f; at += dash + gap)
                {
                    float l = MathF.Min(dash, length - at);
                    var centre = from + dir * (at + l * 0.5f);
                    var scale = alongX ? new Vector3(l, 0.01f, width) : new Vector3(width, 0.01f, l);
                    parts.Add((box, Place(centre, scale)));
                }
            }
            float hx = size.X * 0.5f - width, hz = size.Y * 0.5f - width;
            Edge(new Vector3(-hx, 0, -hz), new Vector3(hx, 0, -hz));
            Edge(new Vector3(hx, 0, -hz), new Vector3(hx, 0, hz));
            Edge(new Vector3(hx, 0, hz), new Vector3(-hx, 0, hz));
            Edge(new Vector3(-hx, 0, hz), new Vector3(-hx, 0, -hz));
            return Combine("DashedOutline", parts.ToArray());
        });

    /// <summary>
    /// A thin tube bent along an arc in the XY plane (seen from +z, where a face looks): a smile when
    /// <paramref name="fromDegrees"/>..<paramref name="toDegrees"/> spans the bottom of the circle.
    /// Angles are measured from +x towards +y.
    /// </summary>
    public static Mesh Arc(float radius, float tube, float fromDegrees, float toDegrees, int segments = 12, int sides = 8) =>
        Shared($"Arc r{radius:0.###} t{tube:0.###} {fromDegrees:0}-{toDegrees:0}", () =>
        {
            var b = new MeshBuilder();
            float a0 = fromDegrees * MathF.PI / 180f, a1 = toDegrees * MathF.PI / 180f;
            for (int i = 0; i <= segments; i++)
            {
                float a = a0 + (a1 - a0) * i / segments;
                var centre = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f);
                var outward = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                for (int j = 0; j <= sides; j++)
                {
                    float s = 2f * MathF.PI * j / sides;
                    var n = outward * MathF.Cos(s) + Vector3.UnitZ * MathF.Sin(s);
                    b.AddVertex(centre + n * tube, n, new((float)i / segments, (float)j / sides));
                }
            }
            int row = sides + 1;
            for (int i = 0; i < segments; i++)
                for (int j = 0; j < sides; j++)
                {
                    int p = i * row + j;
                    b.AddQuadOutward(p, p + row, p + row + 1, p + 1);
                }
            // Round the two ends with small balls so the line does not look cut off.
            foreach (float a in new[] { a0, a1 })
            {
                var centre = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f);
                var cap = MeshBuilder.Sphere(tube, 8, 6);
                int first = b.VertexCount;
                for (int i = 0; i < cap.vertices.Length; i++) b.AddVertex(cap.vertices[i] + centre, cap.normals[i]);
                var t = cap.triangles;
                for (int i = 0; i + 2 < t.Length; i += 3) b.AddTriangle(first + t[i], first + t[i + 1], first + t[i + 2]);
            }
            return b.ToMesh("Arc");
        });
}
