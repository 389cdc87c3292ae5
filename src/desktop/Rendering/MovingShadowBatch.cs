using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using PMesh = MallowDash.Platform.Mesh;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace MallowDash.Desktop.Rendering;

/// <summary>
/// The moving shadow casters of a frame drawn as one mesh: each caster's rough copy
/// (<see cref="CoarseShadowMesh"/>) is placed in the world on the CPU and appended to one vertex
/// buffer, which goes up once and is drawn once. A racer's dozen limbs, eyes and shoes then cost a
/// few hundred transformed points instead of a dozen draws of full meshes.
/// </summary>
internal sealed unsafe class MovingShadowBatch : IDisposable
{
    /// <summary>Triangle corners the buffer holds; a frame with more draws it in several goes.</summary>
    public const int Capacity = 3 * 8192;

    private sealed class Coarse
    {
        public int version = int.MinValue;
        public Vector3[] corners = [];
    }

    private readonly ConditionalWeakTable<PMesh, Coarse> coarse = new();
    private readonly Vector3[] corners = new Vector3[Capacity];
    // A few buffers taken in turn: filling the one the GPU may still be reading from last frame would make the driver wait for it.
    private readonly RMesh[] buffers = new RMesh[3];
    private int next;
    private int count;
    private bool disposed;

    /// <summary>Draws issued by the batch since <see cref="Begin"/>.</summary>
    public int Draws { get; private set; }

    public MovingShadowBatch()
    {
        for (int i = 0; i < buffers.Length; i++)
        {
            var mesh = new RMesh(Capacity, Capacity / 3);
            mesh.AllocVertices();
            Raylib.UploadMesh(ref mesh, true);
            MeshMemory.ReleaseCpuCopy(ref mesh);   // every frame's corners go up from our own array
            buffers[i] = mesh;
        }
    }

    public void Begin()
    {
        count = 0;
        Draws = 0;
    }

    /// <summary>Adds <paramref name="mesh"/> placed by <paramref name="world"/> (our left-handed world matrix).</summary>
    public void Add(PMesh mesh, in Matrix4x4 world, RMaterial material)
    {
        var source = Corners(mesh);
        for (int i = 0; i + 2 < source.Length; i += 3)
        {
            if (count + 3 > Capacity) Flush(material);
            // Mirrored into OpenGL's handedness, so the winding turns round too.
            corners[count] = Gl(source[i], world);
            corners[count + 1] = Gl(source[i + 2], world);
            corners[count + 2] = Gl(source[i + 1], world);
            count += 3;
        }
    }

    /// <summary>Draws what was added since the last flush, in the light's view set up by the caller.</summary>
    public void Flush(RMaterial material)
    {
        if (count == 0) return;
        var draw = buffers[next];
        next = (next + 1) % buffers.Length;
        fixed (Vector3* data = corners) Raylib.UpdateMeshBuffer(draw, 0, data, count * sizeof(Vector3), 0);
        draw.VertexCount = count;
        draw.TriangleCount = count / 3;
        Raylib.DrawMesh(draw, material, Matrix4x4.Identity);
        Draws++;
        count = 0;
    }

    private Vector3[] Corners(PMesh mesh)
    {
        var entry = coarse.GetOrCreateValue(mesh);
        if (entry.version != mesh.version)
        {
            entry.version = mesh.version;
            entry.corners = CoarseShadowMesh.Build(mesh);
        }
        return entry.corners;
    }

    private static Vector3 Gl(Vector3 p, in Matrix4x4 m)
    {
        var w = Vector3.Transform(p, m);
        return new Vector3(w.X, w.Y, -w.Z);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var mesh in buffers) Raylib.UnloadMesh(mesh);
    }
}
