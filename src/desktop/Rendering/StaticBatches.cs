using System.Numerics;
using MallowDash.Platform;
using PMaterial = MallowDash.Platform.Material;
using PMesh = MallowDash.Platform.Mesh;

namespace MallowDash.Desktop.Rendering;

/// <summary>One merged mesh standing for many still renderers of one material, drawn at the world origin.</summary>
internal sealed class StaticBatch
{
    public required PMaterial material;
    public required int layer;
    public required bool castShadows;
    public readonly List<StaticBatches.Member> members = new();
    public readonly PMesh mesh = new() { name = "Static batch" };
    public Vector3 center;
    public float radius;
    public Vector3 min, max;      // its box in the world: a flat stretch of ground is culled by it, not by its sphere
    public bool dirty = true;
}

/// <summary>
/// Merges the level's still geometry: a renderer with one mesh part and one untextured material whose
/// object has not moved, turned, scaled or changed for <see cref="SettleFrames"/> frames joins the
/// merged mesh of its material, layer and stretch of the world (a cell of <see cref="CellSize"/>
/// metres), and is drawn as part of it from then on. A member that moves, changes its material or
/// mesh, or is hidden leaves at once, and its batch is merged again without it. So a level of
/// hundreds of slabs, fences and posts costs a few dozen draws, and what moves (characters, coins,
/// bobbing pieces, swinging traps) is drawn on its own as before. A merged see-through material
/// (the hints of bricks not yet laid) is drawn as one, sorted by its batch's centre.
/// </summary>
internal sealed class StaticBatches
{
    public const int SettleFrames = 8;
    // Small stretches, so that the view and the shadow pass leave out what they cannot see: on a
    // software rasteriser the frame's cost follows the triangles sent far more than the draws.
    public const float CellSize = 8f;

    /// <summary>Meshes bigger than this gain nothing from merging and are left alone.</summary>
    private const int MaxMemberVertices = 4096;

    internal sealed class Member
    {
        public required MeshRenderer renderer;
        public PMesh? mesh;
        public int meshVersion, transformVersion, stillFrames, seenFrame;
        public PMaterial? material;
        public int layer;
        public bool castShadows;
        public Matrix4x4 world;
        public StaticBatch? batch;
    }

    private readonly record struct Key(PMaterial Material, int Layer, bool CastShadows, int CellX, int CellZ);

    private readonly Dictionary<MeshRenderer, Member> members = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Key, StaticBatch> batches = new();
    private readonly List<StaticBatch> live = new();
    private readonly List<MeshRenderer> sweep = new();
    private readonly List<Key> emptied = new();

    /// <summary>The batches to draw this frame (after <see cref="EndFrame"/>).</summary>
    public IReadOnlyList<StaticBatch> Live => live;

    /// <summary>Goes up whenever a batch is merged again, made or dropped: what was drawn of the still geometry is out of date.</summary>
    public int Version { get; private set; }

    /// <summary>Renderers drawn as part of a batch.</summary>
    public int MemberCount { get; private set; }

    /// <summary>
    /// The cheap check first: true when the renderer is drawn in a batch and nothing about it has
    /// changed, so the frame need not work out its matrix or its mesh's upload. Otherwise the
    /// caller goes on to <see cref="Absorb"/>.
    /// </summary>
    public bool StillMerged(MeshRenderer r, int frame)
    {
        if (!members.TryGetValue(r, out var m) || m.batch is null) return false;
        var mesh = r.mesh;
        if (mesh is null || m.mesh != mesh || m.meshVersion != mesh.version || r.materialCount != 1 || m.material != r.GetMaterial(0) || m.material!.mainTexture is not null
            || m.transformVersion != r.transform.changeVersion || m.layer != r.gameObject.layer || m.castShadows != r.castShadows)
            return false;
        m.seenFrame = frame;
        return true;
    }

    /// <summary>
    /// Called for every visible renderer while the frame is prepared; true when the renderer is
    /// drawn in a batch this frame, so the caller leaves it out.
    /// </summary>
    public bool Absorb(MeshRenderer r, int parts, in Matrix4x4 world, int frame)
    {
        var mesh = r.mesh;
        var material = r.materialCount == 1 ? r.GetMaterial(0) : null;
        bool eligible = parts == 1 && mesh is not null && material is not null
                        && material.mainTexture is null && mesh.vertices.Length <= MaxMemberVertices;
        if (!members.TryGetValue(r, out var m))
        {
            if (!eligible) return false;
            m = new Member { renderer = r };
            members[r] = m;
        }
        m.seenFrame = frame;
        int version = r.transform.changeVersion;
        if (!eligible || m.mesh != mesh || m.meshVersion != mesh!.version || m.material != material || m.transformVersion != version
            || m.layer != r.gameObject.layer || m.castShadows != r.castShadows)
        {
            Leave(m);
            m.mesh = mesh;
            m.meshVersion = mesh?.version ?? 0;
            m.material = material;
            m.transformVersion = version;
            m.layer = r.gameObject.layer;
            m.castShadows = r.castShadows;
            m.stillFrames = 0;
            return false;
        }
        if (m.batch is not null) return true;
        if (++m.stillFrames < SettleFrames) return false;
        m.world = world;
        Join(m);
        return true;
    }

    /// <summary>After the frame's renderers: members not seen leave, changed batches are merged again.</summary>
    public void EndFrame(int frame)
    {
        sweep.Clear();
        foreach (var (renderer, m) in members)
        {
            if (m.seenFrame == frame) continue;
            Leave(m);
            if (renderer.IsDestroyed || frame - m.seenFrame > 120) sweep.Add(renderer);
        }
        foreach (var r in sweep) members.Remove(r);
        sweep.Clear();

        live.Clear();
        emptied.Clear();
        int count = 0;
        foreach (var (key, batch) in batches)
        {
            if (batch.members.Count == 0)
            {
                emptied.Add(key);   // its level is gone (or all of it moved): nothing of it is kept
                continue;
            }
            if (batch.dirty)
            {
                Merge(batch);
                Version++;
            }
            live.Add(batch);
            count += batch.members.Count;
        }
        if (emptied.Count > 0) Version++;
        foreach (var key in emptied) batches.Remove(key);
        emptied.Clear();
        MemberCount = count;
    }

    /// <summary>Batches kept, drawn or not (empty ones are dropped at the end of each frame).</summary>
    public int BatchCount => batches.Count;

    private void Join(Member m)
    {
        var t = m.world.Translation;
        var key = new Key(m.material!, m.layer, m.castShadows, (int)MathF.Floor(t.X / CellSize), (int)MathF.Floor(t.Z / CellSize));
        if (!batches.TryGetValue(key, out var batch))
        {
            batch = new StaticBatch { material = m.material!, layer = m.layer, castShadows = m.castShadows };
            batches[key] = batch;
        }
        batch.members.Add(m);
        batch.dirty = true;
        m.batch = batch;
    }

    private static void Leave(Member m)
    {
        if (m.batch is null) return;
        m.batch.members.Remove(m);
        m.batch.dirty = true;
        m.batch = null;
    }

    /// <summary>Every member's mesh put into world space, one after the other, in one mesh.</summary>
    private static void Merge(StaticBatch batch)
    {
        batch.dirty = false;
        int vertexCount = 0, indexCount = 0;
        bool anyColors = false;
        foreach (var m in batch.members)
        {
            vertexCount += m.mesh!.vertices.Length;
            indexCount += m.mesh.GetTriangles(0).Length;
            anyColors |= m.mesh.colors is not null;
        }
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var colors = anyColors ? new Color[vertexCount] : null;
        var triangles = new int[indexCount];
        int v0 = 0, i0 = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var m in batch.members)
        {
            var src = m.mesh!;
            var world = m.world;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            bool hasNormals = src.normals.Length == src.vertices.Length;
            bool hasUv = src.uv.Length == src.vertices.Length;
            for (int i = 0; i < src.vertices.Length; i++)
            {
                var p = Vector3.Transform(src.vertices[i], world);
                vertices[v0 + i] = p;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                normals[v0 + i] = hasNormals ? Maths.SafeNormalize(Vector3.TransformNormal(src.normals[i], normalMatrix)) : Vector3.UnitY;
                uv[v0 + i] = hasUv ? src.uv[i] : Vector2.Zero;
                if (colors is not null) colors[v0 + i] = src.colors is { } c ? c[i] : Color.White;
            }
            // A mirroring scale turns the triangles inside out: wind them back.
            bool flip = world.GetDeterminant() < 0f;
            var tris = src.GetTriangles(0);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                triangles[i0 + i] = v0 + tris[i];
                triangles[i0 + i + 1] = v0 + (flip ? tris[i + 2] : tris[i + 1]);
                triangles[i0 + i + 2] = v0 + (flip ? tris[i + 1] : tris[i + 2]);
            }
            v0 += src.vertices.Length;
            i0 += tris.Length;
        }
        var mesh = batch.mesh;
        mesh.vertices = vertices;
        mesh.normals = normals;
        mesh.uv = uv;
        mesh.colors = colors;
        mesh.triangles = triangles;   // marks the mesh changed, so it is uploaded again
        batch.center = vertexCount > 0 ? (min + max) * 0.5f : Vector3.Zero;
        batch.radius = vertexCount > 0 ? (max - min).Length() * 0.5f : 0f;
        batch.min = vertexCount > 0 ? min : Vector3.Zero;
        batch.max = vertexCount > 0 ? max : Vector3.Zero;
    }
}
