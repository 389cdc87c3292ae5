namespace MallowDash.Platform;

// Public surface of the rendering model (headless). The desktop renderer draws what these describe.

/// <summary>Triangle mesh data in object space; built once and shared by renderers.</summary>
public sealed class Mesh
{
    public string name = "Mesh";
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    public int[] triangles = [];
}

public enum ShadingKind { Lit, Unlit }

public abstract class Texture
{
    public string name = "Texture";
    public int width { get; protected set; }
    public int height { get; protected set; }
}

/// <summary>A texture a camera draws into (the shop's framed character, the normals pass).</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height)
    {
        this.width = width;
        this.height = height;
    }
}

/// <summary>How a surface looks. Shared by every renderer that references it.</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }

    public string name;
    public Color color;
    public Texture? mainTexture;
    public ShadingKind shading = ShadingKind.Lit;
}

/// <summary>Draws a mesh with its own list of material slots.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? mesh;

    /// <summary>This renderer's slots; assigning replaces them for this renderer only.</summary>
    public Material[] sharedMaterials { get; set; } = [];

    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => sharedMaterials = value is null ? [] : [value];
    }
}

/// <summary>A ribbon left behind its object while emitting.</summary>
public sealed class TrailEffect : Behaviour
{
    public bool emitting { get; set; } = true;
}

/// <summary>CPU particles emitted in bursts.</summary>
public sealed class ParticleEmitter : Behaviour
{
    public void Emit(int count) { }
}

[Flags]
public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2 }

public sealed class Shader
{
    public Shader(string name) => this.name = name;

    public string name { get; }

    /// <summary>A built-in shader by name (for example "Hidden/Normals"), or null.</summary>
    public static Shader? Find(string name) => new(name);

    /// <summary>Publishes a texture to every material under a global name such as "_CameraNormalsTexture".</summary>
    public static void SetGlobalTexture(string name, Texture texture) { }
}

public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float depth;
    public RenderTexture? targetTexture;
    public DepthTextureMode depthTextureMode;

    public void SetReplacementShader(Shader shader, string replacementTag) { }

    public void ResetReplacementShader() { }
}
