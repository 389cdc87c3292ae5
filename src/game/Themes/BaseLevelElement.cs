namespace MallowDash.Game.Themes;

/// <summary>
/// A themeable object: for each theme it supports, a list of material swaps on its renderers. Applying a
/// theme uses the first matching entry only; nothing restores the content materials afterwards.
/// </summary>
public class BaseLevelElement : Behaviour
{
    /// <summary>The theme variants this object supports, searched in list order.</summary>
    public List<LevelDesignData> Designs = new();

    /// <summary>Applies the first entry for <paramref name="designType"/>; warns and changes nothing when there is none.</summary>
    public void SetDesign(DesignType designType)
    {
        var designs = Designs;
        if (designs is not null)
        {
            for (int i = 0; i < designs.Count; i++)
            {
                var design = designs[i];
                if (design is null || design.DesignType != designType) continue;
                design.Apply(this);
                return;
            }
        }
        Log.Warning($"DesignType {designType} not found in the Designs list.", this);
    }
}

/// <summary>One theme of a themeable object: the material swaps that make it up, applied in order.</summary>
[Serializable]
public sealed class LevelDesignData
{
    public DesignType DesignType;

    public List<MaterialCostumizationData> MaterialCostumizations = new();

    public void Apply() => Apply(null);

    internal void Apply(object? context)
    {
        var swaps = MaterialCostumizations;
        if (swaps is null) return;
        for (int i = 0; i < swaps.Count; i++) swaps[i]?.Apply(context);
    }
}

/// <summary>Puts one material into one slot of one renderer; the renderer's other slots keep what they show.</summary>
[Serializable]
public sealed class MaterialCostumizationData
{
    public MeshRenderer? Renderer;

    /// <summary>Zero-based slot index; must be below the renderer's slot count.</summary>
    public int MaterialIndex;

    public Material? Material;

    public void Apply() => Apply(null);

    internal void Apply(object? context)
    {
        var renderer = Renderer;
        if (renderer is null || renderer.IsDestroyed)
        {
            Log.Error($"Material swap has no renderer (slot {MaterialIndex}); skipped.", context);
            return;
        }

        int slotCount = renderer.materialCount;
        if ((uint)MaterialIndex >= (uint)slotCount)
        {
            Log.Error($"Material slot {MaterialIndex} is out of range on renderer '{renderer.name}' with {slotCount} slots; skipped.", context ?? renderer);
            return;
        }

        if (Material is null)
        {
            Log.Error($"Material swap for slot {MaterialIndex} of renderer '{renderer.name}' has no material; skipped.", context ?? renderer);
            return;
        }

        // The renderer's own slot changes: other renderers given the same list by content keep theirs.
        renderer.SetMaterial(MaterialIndex, Material);
    }
}
