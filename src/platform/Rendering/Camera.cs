namespace MallowDash.Platform;

[Flags]
public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2, MotionVectors = 4 }

public enum CameraClearFlags
{
    /// <summary>The sky gradient of <see cref="Lighting.settings"/>.</summary>
    Skybox,
    /// <summary><see cref="Camera.backgroundColor"/>, alpha included (a transparent shop view).</summary>
    SolidColor,
    /// <summary>Keeps the colour, clears depth (a camera drawn over another).</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A view of the world. Cameras draw by <see cref="depth"/>, lowest first; a camera with a
/// <see cref="targetTexture"/> draws into it, the others onto the screen. Looks along its object's
/// forward (+z) with +y up and +x to the right of the picture.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float drawDepth;

    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 300f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = Color.FromHex("#d9f0fb");
    /// <summary>Layers this camera draws, one bit per layer.</summary>
    public int cullingMask = -1;
    public RenderTexture? targetTexture;
    public DepthTextureMode depthTextureMode;

    public float depth
    {
        get => drawDepth;
        set
        {
            drawDepth = value;
            RenderWorld.Current.CameraOrderVersion++;
        }
    }

    public Shader? replacementShader { get; private set; }
    public string replacementTag { get; private set; } = "";

    /// <summary>Draws every object whose material has a value of <paramref name="replacementTag"/> that the shader handles, with that shader.</summary>
    public void SetReplacementShader(Shader shader, string replacementTag)
    {
        replacementShader = shader ?? throw new ArgumentNullException(nameof(shader));
        this.replacementTag = replacementTag ?? "";
    }

    public void ResetReplacementShader()
    {
        replacementShader = null;
        replacementTag = "";
    }

    /// <summary>The first live camera tagged "MainCamera", else the first live one that draws to the screen.</summary>
    public static Camera? main
    {
        get
        {
            var cams = RenderWorld.Current.Cameras;
            foreach (var c in cams)
                if (c.CompareTag(MainCameraTag)) return c;
            foreach (var c in cams)
                if (c.targetTexture is null) return c;
            return null;
        }
    }

    /// <summary>The live cameras, in no particular order.</summary>
    public static IReadOnlyList<Camera> allCameras => RenderWorld.Current.Cameras;

    public int pixelWidth => targetTexture?.width ?? Math.Max(1, Screen.width);
    public int pixelHeight => targetTexture?.height ?? Math.Max(1, Screen.height);
    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>Copies every setting of another camera (not its object or its tag).</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        fieldOfView = other.fieldOfView;
        nearClipPlane = other.nearClipPlane;
        farClipPlane = other.farClipPlane;
        orthographic = other.orthographic;
        orthographicSize = other.orthographicSize;
        clearFlags = other.clearFlags;
        backgroundColor = other.backgroundColor;
        cullingMask = other.cullingMask;
        targetTexture = other.targetTexture;
        depthTextureMode = other.depthTextureMode;
        depth = other.depth;
        replacementShader = other.replacementShader;
        replacementTag = other.replacementTag;
        transform.SetPositionAndRotation(other.transform.position, other.transform.rotation);
    }

    /// <summary>World to view space: x right, y up, z forward (left-handed, as the world).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            Matrix4x4.Invert(world, out var inv);
            return inv;
        }
    }

    public bool IsDrawn(GameObject go) => (cullingMask & (1 << (go.layer & 31))) != 0;

    /// <summary>A world point on the screen in pixels (y up, as the UI), z = distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCameraMatrix);
        float w = pixelWidth, h = pixelHeight;
        if (orthographic)
            return new Vector3(w * 0.5f + v.X / (orthographicSize * aspect) * w * 0.5f, h * 0.5f + v.Y / orthographicSize * h * 0.5f, v.Z);
        float f = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        return new Vector3(w * 0.5f * (1f + v.X * f / aspect / z), h * 0.5f * (1f + v.Y * f / z), v.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, y up).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        float nx = screen.X / pixelWidth * 2f - 1f, ny = screen.Y / pixelHeight * 2f - 1f;
        var rot = transform.rotation;
        if (orthographic)
        {
            var o = transform.position + Vector3.Transform(new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, 0), rot);
            return (o, transform.forward);
        }
        float t = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var dir = Vector3.Normalize(new Vector3(nx * t * aspect, ny * t, 1f));
        return (transform.position, Vector3.Transform(dir, rot));
    }

    internal override void OnSystemEnable()
    {
        var world = RenderWorld.Current;
        RenderWorld.Add(world.Cameras, this);
        world.CameraOrderVersion++;
    }

    internal override void OnSystemDisable()
    {
        var world = RenderWorld.Current;
        RenderWorld.Remove(world.Cameras, this);
        world.CameraOrderVersion++;
    }
}
