/*
 * Checks the triangles CoarseShadowMesh.Build gives for casting shadows, returned as a flat list
 * of points, three to a triangle. Round meshes must lose most of their triangles yet keep their
 * extent, boxes and flat meshes must keep their count and extent, and meshes without area must
 * give nothing. Named turns a case's name into a mesh, while Triangles and Extent supply the
 * figures compared.
 */
using System.Numerics;
using MallowDash.Desktop.Rendering;
using MallowDash.Platform;

namespace MallowDash.Desktop.Tests.Rendering;

public class CoarseShadowMeshTests
{
    /// <summary>
    /// The share is an upper limit on what is kept: at 0.25, a mesh of 400 triangles may cast with
    /// at most 100.
    /// </summary>
    public static TheoryData<string, float> RoundMeshes() => new()
    {
        // mesh, the most of the original's triangles its rough copy may keep
        { "sphere", 0.45f },
        { "capsule", 0.25f },
        { "rounded box", 0.2f },
        { "torus", 0.35f },
    };

    /// <summary>
    /// The theories pass names rather than meshes, which keeps each case readable in the test
    /// report; an unknown name throws.
    /// </summary>
    private static Mesh Named(string name) => name switch
    {
        "sphere" => Mesh.Sphere(),
        "capsule" => Mesh.Capsule(),
        "rounded box" => Mesh.RoundedBox(new Vector3(1f, 0.6f, 1.3f), 0.28f),
        "torus" => MeshBuilder.Torus(0.42f, 0.12f, 20, 10),
        "box" => Mesh.Box(),
        "flat box" => MeshBuilder.Box(new Vector3(2f, 0.05f, 1f)),
        "quad" => Mesh.Quad(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(RoundMeshes))]
    public void A_round_mesh_casts_with_a_fraction_of_its_triangles_and_keeps_its_outline(string name, float share)
    {
        var mesh = Named(name);
        var corners = CoarseShadowMesh.Build(mesh);
        int triangles = Triangles(mesh);

        Assert.Equal(0, corners.Length % 3);
        Assert.True(corners.Length / 3 <= triangles * share, $"{name}: {corners.Length / 3} of {triangles} triangles kept");
        // Its corners are the mesh's own points, and they still reach out to within a tenth of its size on every side.
        var (min, max) = Extent(mesh.vertices);
        // Size is the diagonal of the bounding box, so a mesh spanning 3 by 4 by 0 has size 5 and
        // each extreme corner of its copy must lie less than 0.5 from the mesh's own.
        var (cmin, cmax) = Extent(corners);
        float size = (max - min).Length();
        Assert.All(corners, c => Assert.Contains(c, mesh.vertices));
        Assert.True((cmin - min).Length() < size * 0.1f && (max - cmax).Length() < size * 0.1f, $"{name}: the rough copy spans {cmin}..{cmax}, the mesh {min}..{max}");
    }

    [Theory]
    [InlineData("box")]
    [InlineData("flat box")]
    [InlineData("quad")]
    public void A_box_or_a_flat_mesh_casts_as_it_is(string name)
    {
        var mesh = Named(name);
        var corners = CoarseShadowMesh.Build(mesh);

        Assert.Equal(Triangles(mesh), corners.Length / 3);
        Assert.Equal(Extent(mesh.vertices), Extent(corners));
    }

    [Fact]
    public void An_empty_or_broken_mesh_casts_nothing()
    {
        Assert.Empty(CoarseShadowMesh.Build(new Mesh()));
        // Three vertices at one point make a triangle with valid indices but no area, which must
        // be dropped just like a mesh with no triangles.
        var point = new Mesh { vertices = [Vector3.One, Vector3.One, Vector3.One], triangles = [0, 1, 2] };
        Assert.Empty(CoarseShadowMesh.Build(point));
    }

    private static int Triangles(Mesh mesh)
    {
        // Every submesh is counted, since the coarse copy is one list for the whole mesh; three
        // indices make one triangle.
        int n = 0;
        for (int s = 0; s < mesh.subMeshCount; s++) n += mesh.GetTriangles(s).Length / 3;
        return n;
    }

    private static (Vector3 min, Vector3 max) Extent(IEnumerable<Vector3> points)
    {
        // Starting from the opposite extremes lets the first point set both corners. An empty
        // sequence would return them unchanged, with min above max.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
