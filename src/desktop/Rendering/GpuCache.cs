/*
 * Hands out the GPU copy of a model object, making or refreshing it when asked. Each lookup stamps
 * its entry with the current frame, and a periodic sweep started by BeginFrame unloads entries
 * whose stamp has grown too old. Meshes and code textures also remember the version last uploaded,
 * which each lookup compares with the model's. BeginFrame has to come before a frame's lookups, or
 * they stamp the previous frame's number. The cache owns the handles: callers draw with them but
 * leave the unloading to it.
 */
using System.Numerics;
using MallowDash.Platform;
using Raylib_cs;
using PMesh = MallowDash.Platform.Mesh;
using PRenderTexture = MallowDash.Platform.RenderTexture;
using PTexture2D = MallowDash.Platform.Texture2D;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace MallowDash.Desktop.Rendering;

/// <summary>
/// The GPU copies of model meshes, code textures and render textures. A mesh is uploaded once (and
/// again only when its version moves); GPU copies nobody drew for a while are released, so scene
/// loads that build fresh meshes and render textures do not pile up. Upload mirrors z (our world is
/// left-handed, OpenGL right-handed) and reverses the winding to match.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>
    /// Sweeps run on every 120th frame, so a copy last used at frame 100 survives frame 600 (age
    /// 500) and goes at frame 720 (age 620).
    /// </summary>
    private const int UnusedFramesBeforeRelease = 600;

    private sealed class MeshEntry
    {
        public RMesh[] parts = [];
        public int version;
        public int lastUsed;
        public bool valid;
    }

    private sealed class TextureEntry
    {
        public RTexture texture;
        public int version = -1;
        public int lastUsed;
    }

    internal sealed class TargetEntry
    {
        public RenderTexture2D target;
        public int lastUsed;
        /// <summary>
        /// The cache sets only this starting value, which equals no frame counted from zero; a
        /// target made again starts from it too.
        /// </summary>
        public int renderedFrame = -1;
    }

    /// <summary>
    /// Keys match by identity, so two meshes with equal contents get separate copies. The map also
    /// keeps the key object alive until its entry is released.
    /// </summary>
    private readonly Dictionary<PMesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PTexture2D, TextureEntry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PRenderTexture, TargetEntry> targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> releaseScratch = new();
    private int frame;

    /// <summary>
    /// Counts meshes, not parts: a mesh of three sub-meshes adds one, a broken mesh none.
    /// </summary>
    public int MeshUploads { get; private set; }

    public void BeginFrame(int frameNumber)
    {
        frame = frameNumber;
        if (frame % 120 != 0) return;
        Release(meshes, e => { foreach (var p in e.parts) Raylib.UnloadMesh(p); });
        Release(textures, e => Raylib.UnloadTexture(e.texture));
        Release(targets, e => Raylib.UnloadRenderTexture(e.target));
    }

    private void Release<TKey, TValue>(Dictionary<TKey, TValue> map, Action<TValue> unload) where TKey : notnull
    {
        releaseScratch.Clear();
        foreach (var (key, value) in map)
        {
            // An entry of another type would count as used this frame, giving it age 0, so it
            // would stay.
            int last = value switch { MeshEntry m => m.lastUsed, TextureEntry t => t.lastUsed, TargetEntry r => r.lastUsed, _ => frame };
            if (frame - last > UnusedFramesBeforeRelease) releaseScratch.Add(key);
        }
        foreach (var key in releaseScratch)
        {
            unload(map[(TKey)key]);
            map.Remove((TKey)key);
        }
    }

    /// <summary>The GPU parts of a mesh (one per sub-mesh), or an empty span for a broken mesh.</summary>
    public RMesh[] MeshParts(PMesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var entry))
        {
            // This starting version differs from any ordinary one, so the check below does the
            // first upload as well.
            entry = new MeshEntry { version = int.MinValue };
            meshes[mesh] = entry;
        }
        entry.lastUsed = frame;
        if (entry.version != mesh.version)
        {
            foreach (var p in entry.parts) Raylib.UnloadMesh(p);
            entry.parts = [];
            // Recorded before the validity check, so a broken mesh logs its error once per version
            // and not at each lookup.
            entry.version = mesh.version;
            entry.valid = mesh.IsValid(out var problem);
            if (!entry.valid) Log.Error($"Mesh '{mesh.name}' cannot be drawn: {problem}.");
            else
            {
                entry.parts = new RMesh[mesh.subMeshCount];
                for (int i = 0; i < entry.parts.Length; i++) entry.parts[i] = Upload(mesh, mesh.GetTriangles(i));
                MeshUploads++;
            }
        }
        return entry.parts;
    }

    private static RMesh Upload(PMesh source, int[] tris)
    {
        // raylib indexes with 16 bits; bigger meshes go up without an index buffer.
        bool indexed = source.vertices.Length <= ushort.MaxValue;
        // With indices, a part carries the source's whole vertex array but only its own triangles;
        // without, one vertex per triangle corner. At 65535 vertices the highest index is 65534,
        // which still fits.
        int vertexCount = indexed ? source.vertices.Length : tris.Length;
        var m = new RMesh(vertexCount, tris.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        if (source.colors is not null) m.AllocColors();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var col = source.colors is not null ? m.ColorsAs<Raylib_cs.Color>() : default;
        // An array whose length differs from the vertices' is ignored whole: normals then point
        // straight up and texture coordinates are zero before the flip.
        bool hasNormals = source.normals.Length == source.vertices.Length;
        bool hasUv = source.uv.Length == source.vertices.Length;
        for (int i = 0; i < vertexCount; i++)
        {
            // Without indices the winding is reversed here, by swapping each triangle's second and
            // third corners: vertices 3, 4, 5 read tris 3, 5, 4.
            int s = indexed ? i : tris[i % 3 == 0 ? i : i % 3 == 1 ? i + 1 : i - 1];
            var p = source.vertices[s];
            pos[i] = new Vector3(p.X, p.Y, -p.Z);
            var n = hasNormals ? source.normals[s] : Vector3.UnitY;
            nor[i] = new Vector3(n.X, n.Y, -n.Z);
            var t = hasUv ? source.uv[s] : Vector2.Zero;
            // Goes with the row reversal in Texture: model row 0 of a 4-row texture is stored as
            // row 3, and v = 0 becomes 1, the far edge of that row.
            uv[i] = new Vector2(t.X, 1f - t.Y);
            if (source.colors is not null) col[i] = RenderColors.ToRaylib(source.colors[s]);
        }
        if (indexed)
        {
            m.AllocIndices();
            var idx = m.IndicesAs<ushort>();
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                idx[i] = (ushort)tris[i];
                idx[i + 1] = (ushort)tris[i + 2];
                idx[i + 2] = (ushort)tris[i + 1];
            }
        }
        // The upload reads the CPU arrays, so they can be released only after it. Both calls
        // change the struct by ref, so it is returned last.
        Raylib.UploadMesh(ref m, false);
        MeshMemory.ReleaseCpuCopy(ref m);
        return m;
    }

    /// <summary>A code texture on the GPU, uploaded again when its pixels were applied anew.</summary>
    public RTexture Texture(PTexture2D texture)
    {
        if (!textures.TryGetValue(texture, out var entry))
        {
            // The white image only reserves storage; the version of -1 then sends the real pixels
            // up below. Size and filter are read here once, so later uploads count on the size
            // staying the same.
            var img = Raylib.GenImageColor(texture.width, texture.height, Raylib_cs.Color.White);
            entry = new TextureEntry { texture = Raylib.LoadTextureFromImage(img) };
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(entry.texture, texture.bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(entry.texture, TextureWrap.Repeat);
            textures[texture] = entry;
        }
        entry.lastUsed = frame;
        if (entry.version != texture.version)
        {
            entry.version = texture.version;
            var bytes = new Raylib_cs.Color[texture.width * texture.height];
            // Model rows start at the bottom; GL textures loaded from images start at the top.
            for (int y = 0; y < texture.height; y++)
                for (int x = 0; x < texture.width; x++)
                    bytes[(texture.height - 1 - y) * texture.width + x] = RenderColors.ToRaylib(texture.pixels[y * texture.width + x]);
            Raylib.UpdateTexture(entry.texture, bytes);
        }
        return entry.texture;
    }

    public TargetEntry Target(PRenderTexture rt)
    {
        // An existing target comes back at whatever size it has, even one chosen through the other
        // overload.
        if (!targets.TryGetValue(rt, out var entry))
        {
            entry = new TargetEntry { target = Raylib.LoadRenderTexture(rt.width, rt.height) };
            Raylib.SetTextureFilter(entry.target.Texture, TextureFilter.Bilinear);
            targets[rt] = entry;
        }
        entry.lastUsed = frame;
        return entry;
    }

    /// <summary>The texture behind <paramref name="rt"/> at a size of the renderer's choosing, made again when that size changes.</summary>
    public TargetEntry Target(PRenderTexture rt, (int width, int height) size)
    {
        if (targets.TryGetValue(rt, out var entry) && (entry.target.Texture.Width != size.width || entry.target.Texture.Height != size.height))
        {
            // The entry is replaced along with its target, so one held from an earlier call would
            // point to an unloaded texture.
            Raylib.UnloadRenderTexture(entry.target);
            targets.Remove(rt);
        }
        if (!targets.TryGetValue(rt, out entry))
        {
            entry = new TargetEntry { target = Raylib.LoadRenderTexture(size.width, size.height) };
            Raylib.SetTextureFilter(entry.target.Texture, TextureFilter.Bilinear);
            targets[rt] = entry;
        }
        entry.lastUsed = frame;
        return entry;
    }

    public bool TryGetTarget(PRenderTexture rt, out TargetEntry entry)
    {
        // Makes nothing on a miss, where entry is null despite its type. A hit counts as use and
        // puts off the release.
        if (targets.TryGetValue(rt, out entry!))
        {
            entry.lastUsed = frame;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Unloading needs the OpenGL context, so this must run before the window closes. The emptied
    /// maps leave a second call nothing to unload.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in meshes.Values) foreach (var p in e.parts) Raylib.UnloadMesh(p);
        foreach (var e in textures.Values) Raylib.UnloadTexture(e.texture);
        foreach (var e in targets.Values) Raylib.UnloadRenderTexture(e.target);
        meshes.Clear();
        textures.Clear();
        targets.Clear();
    }
}

internal static class RenderColors
{
    /// <summary>
    /// Rounds, then clamps, so the cast to byte cannot wrap: 1.2 gives 306 and is stored as 255.
    /// </summary>
    public static Raylib_cs.Color ToRaylib(MallowDash.Platform.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    /// <summary>
    /// Not clamped, unlike ToRaylib: a channel above 1 passes through unchanged.
    /// </summary>
    public static Vector3 Rgb(MallowDash.Platform.Color c) => new(c.r, c.g, c.b);

    public static Vector4 Rgba(MallowDash.Platform.Color c) => new(c.r, c.g, c.b, c.a);

    /// <summary>Our left-handed world to OpenGL's right-handed one: z mirrored.</summary>
    public static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);
}
