namespace MallowDash.Platform;

public enum ShadingKind
{
    /// <summary>The sun, the ambient sky light, shadows and fog.</summary>
    Lit,
    /// <summary>The flat colour, with fog only (glows, sky props, UI-like markers).</summary>
    Unlit,
}

/// <summary>Extra looks of a surface (the first two read the camera's normals texture, "_CameraNormalsTexture").</summary>
public enum MaterialEffect
{
    None,
    /// <summary>A soft darker line where the normals or the depth behind the surface jump.</summary>
    Outline,
    /// <summary>A water surface: a lighter foam band where it meets objects, gentle ripples.</summary>
    Shoreline,
    /// <summary>A soft edge of <see cref="Material.effectColor"/> where the surface turns away from the eye (a silhouette that reads on any ground); <see cref="Material.effectWidth"/> is its sharpness.</summary>
    Rim,
    /// <summary>Snow: soft drifts of blue shade across the surface and a few glints that catch the sun.</summary>
    Snow,
}

public abstract class Texture
{
    public string name = "Texture";
    public int width { get; protected set; }
    public int height { get; protected set; }
}

/// <summary>A picture made in code (RGBA pixels, row 0 at the bottom).</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height, string name = "Texture2D")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new Color[width * height];
    }

    public readonly Color[] pixels;

    /// <summary>Bumped by <see cref="Apply"/>; the renderer uploads the pixels again when it moves.</summary>
    public int version { get; private set; }

    public bool bilinear = true;

    public void SetPixel(int x, int y, Color c) => pixels[y * width + x] = c;

    public Color GetPixel(int x, int y) => pixels[y * width + x];

    public void Apply() => version++;
}

/// <summary>A texture a camera draws into (the shop's framed character, the normals pass).</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        this.width = width;
        this.height = height;
        depth = depthBits;
    }

    /// <summary>Bits of the depth buffer (0 for none); the desktop always gives 24.</summary>
    public int depth { get; }

    /// <summary>Frames this texture has been drawn into (counted by the renderer that draws it).</summary>
    public int renderedFrames { get; set; }
}

/// <summary>
/// How a surface looks. Shared by every renderer that references it: changing a material changes all
/// of them, while changing a renderer's slots changes only that renderer.
/// </summary>
public sealed class Material
{
    public const string RenderTypeTag = "RenderType";

    private readonly Dictionary<string, string> tags = new() { [RenderTypeTag] = "Opaque" };

    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }

    /// <summary>A copy with its own identity (the same colour, texture, look and tags).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        shading = source.shading;
        effect = source.effect;
        effectColor = source.effectColor;
        effectWidth = source.effectWidth;
        emission = source.emission;
        foreach (var (k, v) in source.tags) tags[k] = v;
    }

    public string name;
    public Color color;
    public Texture? mainTexture;
    public Vector2 mainTextureScale = Vector2.One;
    public ShadingKind shading = ShadingKind.Lit;
    public MaterialEffect effect = MaterialEffect.None;
    /// <summary>Outline colour, or the water's foam colour.</summary>
    public Color effectColor = new(1f, 1f, 1f);
    /// <summary>Outline width in pixels, or the foam band's depth in metres.</summary>
    public float effectWidth = 1.5f;
    /// <summary>0..1: how much the surface ignores the light (soft glow for coins and gems).</summary>
    public float emission;

    /// <summary>Drawn after the opaque pass with blending (the colour's alpha below 1 or tagged Transparent).</summary>
    public bool isTransparent => color.a < 0.999f || GetTag(RenderTypeTag) == "Transparent";

    public string GetTag(string tag, string defaultValue = "") =>
        tags.TryGetValue(tag, out var v) ? v : defaultValue;

    /// <summary>Sets a tag such as "RenderType" (which replacement shaders choose by); empty removes it.</summary>
    public void SetOverrideTag(string tag, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        if (string.IsNullOrEmpty(value)) tags.Remove(tag);
        else tags[tag] = value;
    }

    public IReadOnlyDictionary<string, string> Tags => tags;

    public override string ToString() => $"Material '{name}'";
}
