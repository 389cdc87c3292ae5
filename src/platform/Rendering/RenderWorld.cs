namespace MallowDash.Platform;

/// <summary>
/// The live set of what the renderer draws, kept by the components' system hooks (joined just
/// before OnEnable, left just after OnDisable), so drawing never walks the scene. One per engine:
/// a fresh engine (a new test host) starts with an empty world and default lighting.
/// </summary>
internal sealed class RenderWorld
{
    public static RenderWorld Current => Engine.Current.RenderWorld;

    // Room for the largest level's renderers, trails and emitters at once: a list that grows when a
    // race shows a few more (the bridge's guide dots, a burst) would allocate in that frame.
    public readonly List<MeshRenderer> Renderers = new(8192);
    public readonly List<Camera> Cameras = new();
    public readonly List<TrailEffect> Trails = new(64);
    public readonly List<ParticleEmitter> Emitters = new(256);
    public readonly List<DirectionalLight> Lights = new();
    public readonly Dictionary<string, Texture> GlobalTextures = new();
    public readonly LightingSettings Environment = new();

    /// <summary>Bumped whenever a camera joins, leaves or changes its depth; the renderer re-sorts then.</summary>
    public int CameraOrderVersion;

    public static void Add<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }

    public static void Remove<T>(List<T> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i >= 0) list.RemoveAt(i);
    }
}

/// <summary>Sky, ambient light and fog of the loaded world. Reset with the engine.</summary>
public sealed class LightingSettings
{
    /// <summary>Colour of the sky straight up, at the horizon, and below it (the gradient cameras clear to).</summary>
    public Color skyTopColor = Color.FromHex("#7cc4f2");
    public Color skyHorizonColor = Color.FromHex("#d9f0fb");
    public Color skyBottomColor = Color.FromHex("#eef7fb");

    /// <summary>Light from the sky: upper surfaces get <see cref="ambientSkyColor"/>, lower ones <see cref="ambientGroundColor"/>.</summary>
    public Color ambientSkyColor = Color.FromHex("#b7d2ec");
    public Color ambientGroundColor = Color.FromHex("#e6d6c8");
    public float ambientIntensity = 0.56f;

    public bool fog = true;
    /// <summary>Fog colour; by default it follows the horizon so far things melt into the sky.</summary>
    public Color? fogColor;
    public float fogStartDistance = 25f;
    public float fogEndDistance = 120f;

    /// <summary>The sun used when no <see cref="DirectionalLight"/> is live.</summary>
    public Vector3 defaultSunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.55f));
    public Color defaultSunColor = Color.FromHex("#fff1dc");
    public float defaultSunIntensity = 0.68f;

    public Color effectiveFogColor => fogColor ?? skyHorizonColor;

    /// <summary>Sets sky, fog and ambient from one palette (a theme's sky).</summary>
    public void SetSky(Color top, Color horizon, Color? ambient = null)
    {
        skyTopColor = top;
        skyHorizonColor = horizon;
        skyBottomColor = Color.Lerp(horizon, Color.White, 0.4f);
        fogColor = null;
        if (ambient is { } a) ambientSkyColor = a;
    }
}

/// <summary>The loaded world's lighting: sky, ambient, fog, and the sun.</summary>
public static class Lighting
{
    public static LightingSettings settings => RenderWorld.Current.Environment;

    /// <summary>The first live directional light, or null (then the default sun of <see cref="settings"/> shines).</summary>
    public static DirectionalLight? sun
    {
        get
        {
            var lights = RenderWorld.Current.Lights;
            return lights.Count > 0 ? lights[0] : null;
        }
    }

    /// <summary>The direction light travels in (pointing from the sun into the scene), normalised.</summary>
    public static Vector3 sunDirection => sun?.direction ?? Maths.SafeNormalize(settings.defaultSunDirection);

    public static Color sunColor => sun is { } s ? s.color * s.intensity : settings.defaultSunColor * settings.defaultSunIntensity;
}

/// <summary>The sun: it shines along its object's forward.</summary>
public sealed class DirectionalLight : Behaviour
{
    public Color color = Color.FromHex("#fff1dc");
    public float intensity = 0.68f;
    /// <summary>Soft shadows from this light where the renderer can afford them.</summary>
    public bool shadows = true;
    /// <summary>0..1: how dark shadows get (0 = none).</summary>
    public float shadowStrength = 0.6f;
    /// <summary>Half the side of the square around the main camera's view that casts shadows, in metres.</summary>
    public float shadowDistance = 30f;

    public Vector3 direction => Maths.SafeNormalize(transform.forward);

    internal override void OnSystemEnable() => RenderWorld.Add(RenderWorld.Current.Lights, this);

    internal override void OnSystemDisable() => RenderWorld.Remove(RenderWorld.Current.Lights, this);
}

/// <summary>
/// The live drawables, for renderers outside the engine (the desktop program): each list holds what
/// is switched on in the loaded scenes now. Read them while drawing; never change them.
/// </summary>
public static class RenderRegistry
{
    public static IReadOnlyList<MeshRenderer> renderers => RenderWorld.Current.Renderers;
    public static IReadOnlyList<Camera> cameras => RenderWorld.Current.Cameras;
    public static IReadOnlyList<TrailEffect> trails => RenderWorld.Current.Trails;
    public static IReadOnlyList<ParticleEmitter> emitters => RenderWorld.Current.Emitters;

    /// <summary>
    /// Where to draw a physics body this frame: between its last two fixed steps, when the physics
    /// engine offers that. False means: draw the transform as it is.
    /// </summary>
    public static bool TryGetInterpolatedPose(RigidBody body, out Vector3 position, out Quaternion rotation) =>
        body.TryGetInterpolatedPose(out position, out rotation);
}
