using System.Numerics;
using PMesh = MallowDash.Platform.Mesh;

namespace MallowDash.Desktop.Rendering;

/// <summary>
/// A rough copy of a mesh for the shadow map: its vertices are gathered into a coarse grid over its
/// bounds, each cell keeps the one vertex that lies farthest out, and the triangles that fold to a
/// line or a point are dropped. The soft shadow filter spreads an edge over several texels, so a
/// silhouette a few centimetres off does not show, while a round body costs a tenth of the triangles.
/// Every sub-mesh goes into the one copy: the shadow pass draws no materials.
/// </summary>
internal static class CoarseShadowMesh
{
    /// <summary>Grid cells along the mesh's longest side.</summary>
    public const int Cells = 6;

    /// <summary>
    /// The triangle corners of the rough copy, three a triangle, in the mesh's own space and in its
    /// winding; the whole mesh's triangles again where the grid would not make it smaller.
    /// </summary>
    public static Vector3[] Build(PMesh mesh)
    {
        var v = mesh.vertices;
        int total = 0;
        for (int s = 0; s < mesh.subMeshCount; s++) total += mesh.GetTriangles(s).Length;
        if (v.Length == 0 || total == 0) return [];

        var min = v[0];
        var max = v[0];
        foreach (var p in v)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var size = max - min;
        float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (longest <= 0f) return [];
        // At least two cells across any side that has depth, so a flat box keeps its top and bottom apart.
        int nx = Divisions(size.X, longest), ny = Divisions(size.Y, longest), nz = Divisions(size.Z, longest);
        var centre = (min + max) * 0.5f;

        var cellOf = new int[v.Length];
        var keep = new Dictionary<int, int>();   // cell -> the vertex standing for it
        for (int i = 0; i < v.Length; i++)
        {
            int cx = Cell(v[i].X, min.X, size.X, nx), cy = Cell(v[i].Y, min.Y, size.Y, ny), cz = Cell(v[i].Z, min.Z, size.Z, nz);
            int cell = (cz * ny + cy) * nx + cx;
            cellOf[i] = cell;
            if (!keep.TryGetValue(cell, out int k) || Vector3.DistanceSquared(v[i], centre) > Vector3.DistanceSquared(v[k], centre))
                keep[cell] = i;
        }

        var corners = new List<Vector3>(total / 4);
        var seen = new HashSet<(int, int, int)>();
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = cellOf[tris[t]], b = cellOf[tris[t + 1]], c = cellOf[tris[t + 2]];
                if (a == b || b == c || a == c) continue;
                // The same triangle of cells, turned the same way round, is kept once.
                var key = a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
                if (!seen.Add(key)) continue;
                corners.Add(v[keep[a]]);
                corners.Add(v[keep[b]]);
                corners.Add(v[keep[c]]);
            }
        }
        if (corners.Count >= total) return AllTriangles(mesh, total);
        return corners.ToArray();
    }

    private static int Divisions(float side, float longest) =>
        side <= longest * 1e-4f ? 1 : Math.Clamp((int)MathF.Round(side / longest * Cells), 2, Cells);

    private static int Cell(float x, float min, float size, int n) =>
        n == 1 ? 0 : Math.Clamp((int)((x - min) / size * n), 0, n - 1);

    private static Vector3[] AllTriangles(PMesh mesh, int total)
    {
        var corners = new Vector3[total];
        int n = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
            foreach (int i in mesh.GetTriangles(s)) corners[n++] = mesh.vertices[i];
        return corners;
    }
}
