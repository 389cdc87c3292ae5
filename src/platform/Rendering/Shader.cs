namespace MallowDash.Platform;

/// <summary>
/// A named shader. The desktop renderer knows the built-in ones by name; a replacement shader draws,
/// in place of each object's own material, the objects whose material tag value it lists under the
/// replacement tag (for "Hidden/Normals": "RenderType" = "Opaque").
/// </summary>
public sealed class Shader
{
    public const string NormalsName = "Hidden/Normals";
    public const string DepthName = "Hidden/Depth";
    public const string StandardName = "Standard";
    public const string UnlitName = "Unlit";

    private static readonly Dictionary<string, Shader> BuiltIn = new()
    {
        [StandardName] = new Shader(StandardName),
        [UnlitName] = new Shader(UnlitName),
        [NormalsName] = new Shader(NormalsName, ("RenderType", "Opaque")),
        [DepthName] = new Shader(DepthName, ("RenderType", "Opaque")),
    };

    private readonly Dictionary<string, HashSet<string>> handled = new();

    public Shader(string name, params (string tag, string value)[] handles)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.name = name;
        foreach (var (tag, value) in handles) Handle(tag, value);
    }

    public string name { get; }

    /// <summary>Declares that, as a replacement, this shader draws materials whose tag has this value.</summary>
    public Shader Handle(string tag, string value)
    {
        if (!handled.TryGetValue(tag, out var set)) handled[tag] = set = new HashSet<string>();
        set.Add(value);
        return this;
    }

    /// <summary>Whether a replacement by <paramref name="tag"/> draws this material. Without a tag, everything.</summary>
    public bool Replaces(Material material, string tag)
    {
        if (string.IsNullOrEmpty(tag)) return true;
        var value = material.GetTag(tag);
        return value.Length > 0 && handled.TryGetValue(tag, out var set) && set.Contains(value);
    }

    /// <summary>A built-in shader by name ("Standard", "Unlit", "Hidden/Normals", "Hidden/Depth"), or null.</summary>
    public static Shader? Find(string name)
    {
        if (BuiltIn.TryGetValue(name, out var s)) return s;
        Log.Warning($"Shader '{name}' not found.");
        return null;
    }

    /// <summary>Publishes a texture to every material under a global name such as "_CameraNormalsTexture".</summary>
    public static void SetGlobalTexture(string name, Texture? texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var globals = RenderWorld.Current.GlobalTextures;
        if (texture is null) globals.Remove(name);
        else globals[name] = texture;
    }

    public static Texture? GetGlobalTexture(string name) =>
        RenderWorld.Current.GlobalTextures.TryGetValue(name, out var t) ? t : null;

    public override string ToString() => $"Shader '{name}'";
}
