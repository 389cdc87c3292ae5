namespace MallowDash.Platform;

/// <summary>
/// Draws a mesh with this renderer's own list of material slots: sub-mesh i uses slot i (a mesh with
/// one sub-mesh draws once per slot). The slot list belongs to this renderer alone: reading
/// <see cref="materials"/> or <see cref="sharedMaterials"/> gives a copy, and assigning copies the list
/// in, so a swap on one renderer never shows on another. The materials themselves stay shared.
/// Switching the renderer off (<c>enabled = false</c>) hides it.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private Material[] slots = [];

    public Mesh? mesh;

    /// <summary>Whether the renderer darkens the ground under it in the sun's shadow pass.</summary>
    public bool castShadows = true;

    /// <summary>A copy of this renderer's slots; assigning replaces them for this renderer only.</summary>
    public Material[] sharedMaterials
    {
        get => (Material[])slots.Clone();
        set => slots = value is null ? [] : (Material[])value.Clone();
    }

    /// <summary>The same slots as <see cref="sharedMaterials"/> (materials are never cloned behind your back).</summary>
    public Material[] materials
    {
        get => sharedMaterials;
        set => sharedMaterials = value;
    }

    public Material? sharedMaterial
    {
        get => slots.Length > 0 ? slots[0] : null;
        set
        {
            if (value is null) slots = [];
            else if (slots.Length == 0) slots = [value];
            else
            {
                var copy = (Material[])slots.Clone();
                copy[0] = value;
                slots = copy;
            }
        }
    }

    public Material? material
    {
        get => sharedMaterial;
        set => sharedMaterial = value;
    }

    public int materialCount => slots.Length;

    /// <summary>Slot <paramref name="index"/> without copying the list (for drawing).</summary>
    public Material? GetMaterial(int index) => (uint)index < (uint)slots.Length ? slots[index] : null;

    /// <summary>Replaces one slot of this renderer only.</summary>
    public void SetMaterial(int index, Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if ((uint)index >= (uint)slots.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The renderer has {slots.Length} material slots.");
        // The list never leaves this renderer (reads give copies), so it changes in place.
        slots[index] = material;
    }

    /// <summary>Whether the renderer is drawn: switched on and on an active object.</summary>
    public bool isVisible => isActiveAndEnabled && mesh is not null && slots.Length > 0;

    /// <summary>The mesh's box in world space (from the transform, not the interpolated physics pose).</summary>
    public Bounds bounds => mesh is null ? new Bounds(transform.position, Vector3.Zero) : mesh.bounds.Transformed(transform.localToWorldMatrix);

    // A level switches thousands of renderers on at its start: joining checks a flag, not the list.
    private bool inRenderWorld;

    internal override void OnSystemEnable()
    {
        if (inRenderWorld) return;
        inRenderWorld = true;
        RenderWorld.Current.Renderers.Add(this);
    }

    internal override void OnSystemDisable()
    {
        if (!inRenderWorld) return;
        inRenderWorld = false;
        RenderWorld.Remove(RenderWorld.Current.Renderers, this);
    }

    /// <summary>Adds a renderer with a mesh and one material to an object (content helper).</summary>
    public static MeshRenderer Attach(GameObject target, Mesh mesh, params Material[] materials)
    {
        var r = target.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterials = materials;
        return r;
    }
}
