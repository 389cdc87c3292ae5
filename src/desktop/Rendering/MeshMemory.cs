using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace MallowDash.Desktop.Rendering;

/// <summary>
/// raylib keeps a mesh's arrays in main memory after they went up to the GPU, though drawing reads
/// only the GPU's buffers. A level's meshes, merged still geometry included, would hold tens of
/// megabytes twice; once uploaded, the arrays are given back. Unloading the mesh later frees the
/// GPU buffers and passes the emptied pointers to free(), which ignores them. The index array alone
/// shrinks to one entry instead: raylib draws a mesh indexed only while that pointer is set.
/// </summary>
internal static unsafe class MeshMemory
{
    public static void ReleaseCpuCopy(ref RMesh m)
    {
        Free(ref m.Vertices);
        Free(ref m.TexCoords);
        Free(ref m.TexCoords2);
        Free(ref m.Normals);
        Free(ref m.Tangents);
        Free(ref m.Colors);
        if (m.Indices != null) m.Indices = (ushort*)Raylib.MemRealloc(m.Indices, sizeof(ushort));
    }

    private static void Free<T>(ref T* p) where T : unmanaged
    {
        if (p == null) return;
        Raylib.MemFree(p);
        p = null;
    }
}
