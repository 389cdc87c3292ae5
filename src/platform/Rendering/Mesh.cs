namespace MallowDash.Platform;

/// <summary>
/// Triangle mesh data in object space, built once and shared by renderers. Triangles are wound so
/// that cross(b - a, c - a) points out of the surface (clockwise seen from the front in our
/// left-handed world). A mesh may hold several sub-meshes: a renderer draws sub-mesh i with its
/// material slot i. After changing the arrays of a mesh that is already drawn, call
/// <see cref="MarkChanged"/> so that the renderer uploads it again.
/// </summary>
public sealed class Mesh
{
    private int[][] subMeshes = [];

    public string name = "Mesh";
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    /// <summary>Optional per-vertex colours, multiplied with the material colour.</summary>
    public Color[]? colors;

    public int[] triangles
    {
        get => subMeshes.Length == 0 ? [] : subMeshes.Length == 1 ? subMeshes[0] : subMeshes.SelectMany(s => s).ToArray();
        set
        {
            subMeshes = [value ?? throw new ArgumentNullException(nameof(value))];
            MarkChanged();
        }
    }

    public int subMeshCount => Math.Max(1, subMeshes.Length);

    public int[] GetTriangles(int subMesh) =>
        subMesh >= 0 && subMesh < subMeshes.Length ? subMeshes[subMesh] : [];

    public void SetTriangles(int[] indices, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        if (subMesh >= subMeshes.Length) Array.Resize(ref subMeshes, subMesh + 1);
        for (int i = 0; i < subMeshes.Length; i++) subMeshes[i] ??= [];
        subMeshes[subMesh] = indices;
        MarkChanged();
    }

    /// <summary>Bumped by every change; the desktop renderer re-uploads a mesh whose version moved.</summary>
    public int version { get; private set; }

    /// <summary>True for the shared primitives, which must not be edited.</summary>
    public bool isShared { get; internal set; }

    public Bounds bounds { get; private set; }

    public void MarkChanged()
    {
        version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area weighted); shared vertices get one normal.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (var tris in subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = vertices[tris[i]];
                var face = Vector3.Cross(vertices[tris[i + 1]] - a, vertices[tris[i + 2]] - a);
                n[tris[i]] += face;
                n[tris[i + 1]] += face;
                n[tris[i + 2]] += face;
            }
        for (int i = 0; i < n.Length; i++) n[i] = Maths.SafeNormalize(n[i]);
        normals = n;
        MarkChanged();
    }

    /// <summary>Checks the arrays agree with each other; the renderer skips a mesh that fails.</summary>
    public bool IsValid(out string problem)
    {
        problem = "";
        if (normals.Length != 0 && normals.Length != vertices.Length) problem = "normals and vertices differ in count";
        else if (uv.Length != 0 && uv.Length != vertices.Length) problem = "uv and vertices differ in count";
        else if (colors is not null && colors.Length != vertices.Length) problem = "colors and vertices differ in count";
        else
            foreach (var tris in subMeshes)
            {
                if (tris.Length % 3 != 0) { problem = "a triangle list is not a multiple of 3"; break; }
                foreach (int i in tris)
                    if ((uint)i >= (uint)vertices.Length) { problem = $"index {i} is outside the {vertices.Length} vertices"; break; }
                if (problem.Length > 0) break;
            }
        return problem.Length == 0;
    }

    // Shared primitives: one instance per shape and detail, built on first use.
    private static readonly Dictionary<string, Mesh> Cache = new();

    private static Mesh Shared(string key, Func<Mesh> build)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var mesh))
            {
                mesh = build();
                mesh.name = key;
                mesh.isShared = true;
                Cache[key] = mesh;
            }
            return mesh;
        }
    }

    /// <summary>A 1 m cube centred on the origin.</summary>
    public static Mesh Box() => Shared("Box", static () => MeshBuilder.Box(Vector3.One));

    /// <summary>A box of the given size with rounded edges and corners (radius clamped to half the smallest side).</summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 3) =>
        Shared($"RoundedBox {size.X:0.###}x{size.Y:0.###}x{size.Z:0.###} r{radius:0.###} s{segments}",
            () => MeshBuilder.RoundedBox(size, radius, segments));

    /// <summary>A sphere of diameter 1 centred on the origin.</summary>
    public static Mesh Sphere(int segments = 20, int rings = 14) =>
        Shared($"Sphere {segments}x{rings}", () => MeshBuilder.Sphere(0.5f, segments, rings));

    /// <summary>A cylinder of diameter 1 and height 1 along y, centred on the origin, with caps.</summary>
    public static Mesh Cylinder(int segments = 20) =>
        Shared($"Cylinder {segments}", () => MeshBuilder.Cylinder(0.5f, 1f, segments));

    /// <summary>A capsule of diameter 1 and total height 2 along y, centred (the capsule collider's defaults).</summary>
    public static Mesh Capsule(int segments = 16, int capRings = 6) =>
        Shared($"Capsule {segments}x{capRings}", () => MeshBuilder.Capsule(0.5f, 2f, segments, capRings));

    /// <summary>A 10 m square in the XZ plane facing +y, centred (a ground plane).</summary>
    public static Mesh Plane(int subdivisions = 1) =>
        Shared($"Plane {subdivisions}", () => MeshBuilder.Plane(new Vector2(10f, 10f), subdivisions));

    /// <summary>A 1 m square in the XY plane facing -z (towards a camera looking along +z).</summary>
    public static Mesh Quad() => Shared("Quad", static () => MeshBuilder.Quad());
}
