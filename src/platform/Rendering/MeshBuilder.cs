/*
 * Collects vertices and triangle indices in growing lists and turns them into a Mesh, with
 * generators for common shapes on top. A generator adds vertices with outward normals first, then
 * joins them by index, mostly through GridTriangles for surfaces laid out in rows and Cap for flat
 * discs. Winding is settled as each triangle is added, by comparing it with those normals, so the
 * normals must be right before any triangle is added. ToMesh copies the lists at the end.
 * LumpySphere instead reshapes a finished sphere and rebuilds its normals.
 */
namespace MallowDash.Platform;

/// <summary>
/// Builds meshes in code: add vertices, then triangles. <see cref="AddTriangleOutward"/> orients a
/// triangle by its vertices' normals, so generators never have to think about winding. The static
/// methods make the primitive shapes that <see cref="Mesh"/> caches.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The four vertex lists run in parallel: entry i of each describes vertex i, so they may only
    /// grow together, through AddVertex.
    /// </summary>
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();
    /// <summary>
    /// Set once a vertex is given an explicit colour; until then ToMesh leaves the mesh's colours
    /// null.
    /// </summary>
    private bool anyColour;

    public int VertexCount => positions.Count;

    /// <summary>
    /// Returns the new vertex's index, which the triangle methods take. A vertex without a colour
    /// is stored as white, which leaves the material colour unchanged when multiplied, so coloured
    /// and uncoloured vertices can be mixed.
    /// </summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv = default, Color? color = null)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(color ?? Color.White);
        anyColour |= color is not null;
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle as given: cross(b - a, c - a) must point outwards.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Adds a triangle wound so that it faces the way its vertex normals point.</summary>
    public void AddTriangleOutward(int a, int b, int c)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        var n = normals[a] + normals[b] + normals[c];
        // A negative dot product means the face points against its normals, and swapping b and c
        // turns it round. In Quad, corners (-0.5, -0.5), (0.5, -0.5), (0.5, 0.5) give a face of
        // (0, 0, 1) against normals of -z, so the dot is -3 and the order is swapped. A dot of
        // exactly zero keeps the given order.
        if (Vector3.Dot(face, n) < 0f) AddTriangle(a, c, b);
        else AddTriangle(a, b, c);
    }

    /// <summary>A quad a-b-c-d (around its edge, either direction), facing its normals.</summary>
    public void AddQuadOutward(int a, int b, int c, int d)
    {
        // Both triangles share the a-c diagonal, so the corners must follow the edge; a crossed
        // order would make them overlap.
        AddTriangleOutward(a, b, c);
        AddTriangleOutward(a, c, d);
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh
        {
            name = name,
            vertices = positions.ToArray(),
            normals = normals.ToArray(),
            uv = uvs.ToArray(),
            colors = anyColour ? colors.ToArray() : null,
        };
        // Set after the vertices, because this setter recalculates the bounds from them.
        mesh.triangles = indices.ToArray();
        return mesh;
    }

    // ---- primitives -------------------------------------------------------------------------

    private static readonly (Vector3 n, Vector3 u, Vector3 v)[] Faces =
    [
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
    ];

    /// <summary>
    /// Gives each face four vertices of its own, 24 in all, so that normals are not shared across
    /// an edge and the edges stay sharp.
    /// </summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        foreach (var (n, u, v) in Faces)
        {
            // The products are per component, so each one picks the half size along a single axis.
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            int i0 = b.AddVertex(c - du - dv, n, new(0, 0));
            int i1 = b.AddVertex(c + du - dv, n, new(1, 0));
            int i2 = b.AddVertex(c + du + dv, n, new(1, 1));
            int i3 = b.AddVertex(c - du + dv, n, new(0, 1));
            b.AddQuadOutward(i0, i1, i2, i3);
        }
        return b.ToMesh("Box");
    }

    /// <summary>A box with rounded edges: each face is a grid whose outer bands bend onto the rounding.</summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 3)
    {
        var h = size * 0.5f;
        // The limit of half the smallest side keeps the inner box below from turning inside out. A
        // negative side makes Math.Clamp throw.
        float r = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        if (r <= 1e-5f || segments < 1) return Box(size);
        // Half extents of the box left after shrinking by r; the rounded surface lies at distance
        // r from it.
        var inner = h - new Vector3(r);
        var b = new MeshBuilder();
        foreach (var (n, u, v) in Faces)
        {
            // Each dot product picks the half size along one axis. Abs is needed for the three
            // negative faces, where hn would otherwise be negative.
            float hu = Vector3.Dot(h, u), hv = Vector3.Dot(h, v), hn = Vector3.Dot(h, Vector3.Abs(n));
            var tu = BandCoordinates(hu - r, r, segments);
            var tv = BandCoordinates(hv - r, r, segments);
            int first = b.VertexCount;
            for (int j = 0; j < tv.Count; j++)
                for (int i = 0; i < tu.Count; i++)
                {
                    // Takes a grid point on the flat face, finds the nearest point of the inner
                    // box, and places the vertex r away from it in the same direction. On the flat
                    // middle this direction is n, so nothing moves. For a size of 2 and radius
                    // 0.5, the edge point (1, 1, 0) has the inner point (0.5, 0.5, 0) and lands at
                    // about (0.854, 0.854, 0). The neighbouring face reaches the same position, so
                    // the faces meet without a gap.
                    var q = n * hn + u * tu[i] + v * tv[j];
                    var clamped = Vector3.Clamp(q, -inner, inner);
                    var dir = q - clamped;
                    var normal = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : n;
                    b.AddVertex(clamped + normal * r, normal,
                        new((tu[i] + hu) / (2 * hu), (tv[j] + hv) / (2 * hv)));
                }
            for (int j = 0; j + 1 < tv.Count; j++)
                for (int i = 0; i + 1 < tu.Count; i++)
                {
                    int a = first + j * tu.Count + i;
                    b.AddQuadOutward(a, a + 1, a + 1 + tu.Count, a + tu.Count);
                }
        }
        return b.ToMesh("RoundedBox");
    }

    // Positions along one face axis: the flat middle, then bands whose angle steps evenly to 45°.
    private static List<float> BandCoordinates(float flat, float r, int segments)
    {
        var list = new List<float>();
        // Evenly stepped angles need tangent spacing: three segments and r = 0.5 put the columns
        // about 0.134, 0.289 and 0.5 beyond the flat part. The last tangent is 1, so the list ends
        // at the full half size and the UVs run from 0 to 1.
        for (int k = segments; k >= 1; k--) list.Add(-flat - r * MathF.Tan(k * MathF.PI / 4f / segments));
        list.Add(-flat);
        // With no flat middle both of its ends coincide, and a second entry would add a strip of
        // zero width.
        if (flat > 1e-5f) list.Add(flat);
        for (int k = 1; k <= segments; k++) list.Add(flat + r * MathF.Tan(k * MathF.PI / 4f / segments));
        return list;
    }

    /// <summary>
    /// Lays out rings + 1 rows from the top pole to the bottom. Each row repeats its first position
    /// as a last column, so the texture can end at u = 1 instead of running back to 0. The pole
    /// rows collapse to a point, which GridTriangles handles.
    /// </summary>
    public static Mesh Sphere(float radius, int segments, int rings)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new MeshBuilder();
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            for (int j = 0; j <= segments; j++)
            {
                float theta = 2 * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.AddVertex(n * radius, n, new((float)j / segments, 1f - (float)i / rings));
            }
        }
        GridTriangles(b, 0, rings + 1, segments + 1);
        return b.ToMesh("Sphere");
    }

    /// <summary>
    /// Joins neighbouring rows of a grid stored row by row from index first; rows and columns count
    /// vertices, not cells. Where a row shrinks to a point, half of each cell has no area and only
    /// the other half is added: the first test catches a collapsed row i, the second a collapsed
    /// row i + 1.
    /// </summary>
    private static void GridTriangles(MeshBuilder b, int first, int rows, int columns)
    {
        for (int i = 0; i + 1 < rows; i++)
            for (int j = 0; j + 1 < columns; j++)
            {
                int a = first + i * columns + j, c = a + columns;
                if (b.IsDegenerate(a, a + 1, c + 1)) b.AddTriangleOutward(a, c + 1, c);
                else if (b.IsDegenerate(a, c + 1, c)) b.AddTriangleOutward(a, a + 1, c + 1);
                else b.AddQuadOutward(a, a + 1, c + 1, c);
            }
    }

    /// <summary>
    /// The cross product's length is twice the triangle's area, so this limit means an area below
    /// about 5e-8, whatever the mesh's size.
    /// </summary>
    private bool IsDegenerate(int a, int b, int c) =>
        Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]).LengthSquared() < 1e-14f;

    public static Mesh Cylinder(float radius, float height, int segments)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float hh = height * 0.5f;
        int side = b.VertexCount;
        for (int row = 0; row < 2; row++)
            for (int j = 0; j <= segments; j++)
            {
                float theta = 2 * MathF.PI * j / segments;
                var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                b.AddVertex(n * radius + new Vector3(0, row == 0 ? -hh : hh, 0), n, new((float)j / segments, row));
            }
        // Covers the wall only. The caps add their own rim vertices with vertical normals, which
        // keeps the rim a hard edge.
        GridTriangles(b, side, 2, segments + 1);
        Cap(b, radius, hh, segments, Vector3.UnitY);
        Cap(b, radius, -hh, segments, -Vector3.UnitY);
        return b.ToMesh("Cylinder");
    }

    /// <summary>
    /// Builds a fan around a centre vertex. The texture is mapped flat across the disc, so it has
    /// no seam, and the last triangle can wrap to the first rim vertex through the modulo.
    /// </summary>
    private static void Cap(MeshBuilder b, float radius, float y, int segments, Vector3 n)
    {
        int centre = b.AddVertex(new(0, y, 0), n, new(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int j = 0; j < segments; j++)
        {
            float theta = 2 * MathF.PI * j / segments;
            b.AddVertex(new(MathF.Cos(theta) * radius, y, MathF.Sin(theta) * radius), n,
                new(0.5f + 0.5f * MathF.Cos(theta), 0.5f + 0.5f * MathF.Sin(theta)));
        }
        for (int j = 0; j < segments; j++) b.AddTriangleOutward(centre, first + j, first + (j + 1) % segments);
    }

    /// <summary>A capsule along y: two hemispheres joined by a cylinder; <paramref name="height"/> is the total.</summary>
    public static Mesh Capsule(float radius, float height, int segments, int capRings)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        // Half the length of the straight part. A height below the diameter gives 0, and the shape
        // becomes a sphere of the given radius.
        float half = MathF.Max(0f, height * 0.5f - radius);
        var b = new MeshBuilder();
        int rows = 0;
        for (int hemi = 0; hemi < 2; hemi++)
            for (int i = 0; i <= capRings; i++)
            {
                // Runs from 0 to 90 degrees for the upper half and on to 180 for the lower. The
                // equator is therefore made twice, at +half and -half, and the strip between those
                // two rows is the straight wall. Six cap rings give 14 rows.
                float phi = MathF.PI * 0.5f * (hemi + (float)i / capRings);
                float offset = hemi == 0 ? half : -half;
                for (int j = 0; j <= segments; j++)
                {
                    float theta = 2 * MathF.PI * j / segments;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                    var p = n * radius + new Vector3(0, offset, 0);
                    b.AddVertex(p, n, new((float)j / segments, 0.5f + p.Y / MathF.Max(height, 1e-5f)));
                }
                rows++;
            }
        GridTriangles(b, 0, rows, segments + 1);
        return b.ToMesh("Capsule");
    }

    /// <summary>A cone along y: base of the given radius at -height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float hh = height * 0.5f;
        // The upward part of the side's normal for an outward part of 1. With radius 1 and height
        // 2 it is 0.5, so the normal at angle 0 is about (0.894, 0.447, 0). The height must not be
        // zero.
        float slope = radius / height;
        for (int j = 0; j < segments; j++)
        {
            float t0 = 2 * MathF.PI * j / segments, t1 = 2 * MathF.PI * (j + 1) / segments, tm = (t0 + t1) * 0.5f;
            Vector3 N(float t) => Vector3.Normalize(new Vector3(MathF.Cos(t), slope, MathF.Sin(t)));
            int a = b.AddVertex(new(MathF.Cos(t0) * radius, -hh, MathF.Sin(t0) * radius), N(t0));
            int c = b.AddVertex(new(MathF.Cos(t1) * radius, -hh, MathF.Sin(t1) * radius), N(t1));
            // Each segment has its own tip vertex with the normal of its middle angle, since one
            // shared tip would have no single outward direction.
            int tip = b.AddVertex(new(0, hh, 0), N(tm));
            b.AddTriangleOutward(a, c, tip);
        }
        Cap(b, radius, -hh, segments, -Vector3.UnitY);
        return b.ToMesh("Cone");
    }

    /// <summary>A ring in the XZ plane around y.</summary>
    public static Mesh Torus(float majorRadius, float minorRadius, int segments, int sides)
    {
        var b = new MeshBuilder();
        for (int i = 0; i <= segments; i++)
        {
            float u = 2 * MathF.PI * i / segments;
            var centre = new Vector3(MathF.Cos(u), 0, MathF.Sin(u)) * majorRadius;
            var outward = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            for (int j = 0; j <= sides; j++)
            {
                float v = 2 * MathF.PI * j / sides;
                // Points from the centre of the tube to its surface: v = 0 is the outer rim and a
                // quarter turn is the top. Both loops repeat their first position at the end for
                // the texture seams.
                var n = outward * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                b.AddVertex(centre + n * minorRadius, n, new((float)i / segments, (float)j / sides));
            }
        }
        GridTriangles(b, 0, segments + 1, sides + 1);
        return b.ToMesh("Torus");
    }

    /// <summary>
    /// Shares vertices between cells: 2 subdivisions give 9 vertices and 8 triangles. Values below
    /// 1 count as 1.
    /// </summary>
    public static Mesh Plane(Vector2 size, int subdivisions)
    {
        int n = Math.Max(1, subdivisions);
        var b = new MeshBuilder();
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++)
            {
                float x = ((float)j / n - 0.5f) * size.X, z = ((float)i / n - 0.5f) * size.Y;
                b.AddVertex(new(x, 0, z), Vector3.UnitY, new((float)j / n, (float)i / n));
            }
        GridTriangles(b, 0, n + 1, n + 1);
        return b.ToMesh("Plane");
    }

    public static Mesh Quad()
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        int a = b.AddVertex(new(-0.5f, -0.5f, 0), n, new(0, 0));
        int c = b.AddVertex(new(0.5f, -0.5f, 0), n, new(1, 0));
        int d = b.AddVertex(new(0.5f, 0.5f, 0), n, new(1, 1));
        int e = b.AddVertex(new(-0.5f, 0.5f, 0), n, new(0, 1));
        b.AddQuadOutward(a, c, d, e);
        return b.ToMesh("Quad");
    }

    /// <summary>A sphere with soft lumps (a snowball): radius varies by up to <paramref name="roughness"/> of itself.</summary>
    public static Mesh LumpySphere(float radius, float roughness, int seed, int segments = 18, int rings = 12)
    {
        // A newly built mesh, not the cached one from Mesh.Sphere, so its vertices can be moved in
        // place.
        var mesh = Sphere(radius, segments, rings);
        var rng = new Random(seed);
        var bumps = new (Vector3 dir, float amount)[7];
        for (int i = 0; i < bumps.Length; i++)
        {
            var d = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            // A direction that normalises to zero is replaced by straight up. The amount lies
            // between -roughness and +roughness, so a bump may be a dent. The seed fixes the shape
            // through the order of the draws, so changing that order changes the lumps.
            bumps[i] = (Maths.SafeNormalize(d) is var u && u != Vector3.Zero ? u : Vector3.UnitY, ((float)rng.NextDouble() * 2 - 1) * roughness);
        }
        var v = mesh.vertices;
        for (int i = 0; i < v.Length; i++)
        {
            var n = Maths.SafeNormalize(v[i]);
            float k = 1f;
            // The cube makes a bump fade quickly: an amount of 0.08 adds 0.08 straight along its
            // direction, 0.01 at 60 degrees and nothing from 90 degrees on. Bumps add up where
            // they overlap.
            foreach (var (dir, amount) in bumps) k += amount * MathF.Pow(MathF.Max(0f, Vector3.Dot(n, dir)), 3f);
            v[i] = n * radius * k;
        }
        // Seam vertices share a position; smooth normals need them welded, so average by position.
        mesh.RecalculateNormals();
        // Must follow RecalculateNormals, which replaces the normals array and sees only the
        // triangles of each separate vertex.
        WeldNormals(mesh);
        mesh.name = "LumpySphere";
        return mesh;
    }

    /// <summary>
    /// Sums the normals of vertices at the same position, then gives them all the normalised sum,
    /// which hides the seam and the poles in the shading. Vertices stay separate, so their UVs
    /// survive.
    /// </summary>
    private static void WeldNormals(Mesh mesh)
    {
        var sums = new Dictionary<(int, int, int), Vector3>();
        // Rounds to steps of 0.0001 so that tiny float differences between seam copies still
        // match: 0.5 and 0.50001 both become 5000.
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
        for (int i = 0; i < mesh.vertices.Length; i++)
        {
            var k = Key(mesh.vertices[i]);
            sums[k] = sums.GetValueOrDefault(k) + mesh.normals[i];
        }
        for (int i = 0; i < mesh.vertices.Length; i++) mesh.normals[i] = Maths.SafeNormalize(sums[Key(mesh.vertices[i])]);
        // The normals were edited in place, so the version has to move for the renderer to upload
        // them.
        mesh.MarkChanged();
    }
}
