namespace MallowDash.Platform;

public enum ParticleLook
{
    /// <summary>A soft round dot facing the camera.</summary>
    Dot,
    /// <summary>A four-pointed sparkle.</summary>
    Sparkle,
    /// <summary>A small spinning flat piece (confetti).</summary>
    Confetti,
}

/// <summary>
/// Simple CPU particles, simulated in the model so that tests can count them. <see cref="Emit"/>
/// releases a burst at once; <see cref="rateOverTime"/> keeps emitting while <see cref="isEmitting"/>.
/// In the world, particles live in world units from the object's position and fly out around its
/// up axis within <see cref="spreadAngle"/>. With <see cref="screenSpace"/> they live on the UI
/// canvas: positions in pixels (y up) from the pivot of the UI rectangle the emitter sits in (if
/// any) plus <see cref="screenPosition"/>, speeds in pixels per
/// second, gravity in pixels per second squared; the UI drawing shows them.
/// </summary>
[ExecutionOrder(PlatformOrder.Effects)]
public sealed class ParticleEmitter : Behaviour
{
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;
        public float rotation;
        public float spin;
        public Color color;

        public float ageFraction => lifetime <= 0f ? 1f : Maths.Clamp01(age / lifetime);
    }

    private Particle[] particles = new Particle[64];
    private int count;
    private float rateCarry;
    private Random random = new(1234);

    public float minSpeed = 2f;
    public float maxSpeed = 4f;
    /// <summary>Cone half-angle in degrees around the emission direction (180 = every way).</summary>
    public float spreadAngle = 35f;
    /// <summary>Emission direction in the object's space; world-space default is straight up.</summary>
    public Vector3 direction = Vector3.UnitY;
    /// <summary>Acceleration added to every particle (m/s² in the world, px/s² on screen, y up).</summary>
    public Vector3 gravity = new(0f, -6f, 0f);
    /// <summary>Velocity lost per second, as a fraction (air drag).</summary>
    public float drag = 0.6f;
    public float minLifetime = 0.6f;
    public float maxLifetime = 1.1f;
    public Color startColor = Color.FromHex("#ffe27a");
    public Color endColor = Color.FromHex("#fff6d0").WithAlpha(0f);
    /// <summary>When set, each particle takes one of these colours at birth (confetti), fading to clear.</summary>
    public Color[]? palette;
    public float startSize = 0.25f;
    public float endSize = 0.05f;
    /// <summary>Random radius around the emitter where particles are born.</summary>
    public float emitRadius;
    public ParticleLook look = ParticleLook.Dot;
    public int maxParticles = 1000;
    /// <summary>Particles per second while <see cref="isEmitting"/>.</summary>
    public float rateOverTime;
    public bool isEmitting = true;
    /// <summary>A burst of this many when the object is switched on (a celebration effect).</summary>
    public int burstOnEnable;
    public bool screenSpace;
    /// <summary>The burst's origin on screen, pixels, y up (with <see cref="screenSpace"/>).</summary>
    public Vector2 screenPosition;
    /// <summary>Particles keep moving when the game is paused (UI bursts).</summary>
    public bool useUnscaledTime;

    public int particleCount => count;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public void SetSeed(int seed) => random = new Random(seed);

    public void Clear() => count = 0;

    /// <summary>Releases <paramref name="count"/> particles now (up to <see cref="maxParticles"/> alive).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var origin = screenSpace ? new Vector3(ScreenOrigin(), 0f) : transform.position;
        var dir = screenSpace ? Maths.SafeNormalize(direction) : Maths.SafeNormalize(transform.TransformDirection(direction));
        if (dir == Vector3.Zero) dir = Vector3.UnitY;
        for (int i = 0; i < count && this.count < maxParticles; i++) Spawn(origin, dir);
    }

    /// <summary>On screen: the pivot of the nearest UI rectangle on or above the object, plus <see cref="screenPosition"/>.</summary>
    public Vector2 ScreenOrigin()
    {
        var rect = GetComponentInParent<RectTransform>(includeInactive: true);
        return (rect?.position ?? Vector2.Zero) + screenPosition;
    }

    private void Spawn(Vector3 origin, Vector3 dir)
    {
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(maxParticles, particles.Length * 2));
        float speed = Lerp(minSpeed, maxSpeed);
        var v = RandomInCone(dir, spreadAngle) * speed;
        var offset = emitRadius > 0f ? RandomInCone(Vector3.UnitY, 180f) * emitRadius * (float)random.NextDouble() : Vector3.Zero;
        if (screenSpace) { v.Z = 0f; offset.Z = 0f; }
        particles[count++] = new Particle
        {
            position = origin + offset,
            velocity = v,
            lifetime = Lerp(minLifetime, maxLifetime),
            size = 1f,
            rotation = (float)random.NextDouble() * 360f,
            spin = Lerp(-360f, 360f),
            color = palette is { Length: > 0 } p ? p[random.Next(p.Length)] : startColor,
        };
    }

    private float Lerp(float a, float b) => a + (b - a) * (float)random.NextDouble();

    private Vector3 RandomInCone(Vector3 axis, float halfAngleDegrees)
    {
        float cosMax = MathF.Cos(Maths.Clamp(halfAngleDegrees, 0f, 180f) * MathF.PI / 180f);
        float cos = 1f - (float)random.NextDouble() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = (float)random.NextDouble() * MathF.PI * 2f;
        var t1 = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var t2 = Vector3.Cross(axis, t1);
        return axis * cos + (t1 * MathF.Cos(phi) + t2 * MathF.Sin(phi)) * sin;
    }

    /// <summary>The colour a particle shows now (its birth colour fading towards the end colour).</summary>
    public Color ColorOf(in Particle p)
    {
        float t = p.ageFraction;
        if (palette is { Length: > 0 }) return p.color.WithAlpha(p.color.a * (1f - t * t));
        return Color.Lerp(startColor, endColor, t);
    }

    /// <summary>The size a particle shows now (start to end size over its life).</summary>
    public float SizeOf(in Particle p) => Maths.Lerp(startSize, endSize, p.ageFraction);

    protected internal override void Update()
    {
        float dt = useUnscaledTime ? MathF.Min(Time.unscaledDeltaTime, Time.maximumDeltaTime) : Time.deltaTime;
        if (dt <= 0f) return;
        if (isEmitting && rateOverTime > 0f)
        {
            rateCarry += rateOverTime * dt;
            int n = (int)rateCarry;
            rateCarry -= n;
            Emit(n);
        }
        float keep = MathF.Max(0f, 1f - drag * dt);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                i--;
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
        }
    }

    protected internal override void OnEnable()
    {
        if (burstOnEnable > 0) Emit(burstOnEnable);
    }

    internal override void OnSystemEnable() => RenderWorld.Add(RenderWorld.Current.Emitters, this);

    internal override void OnSystemDisable()
    {
        count = 0;
        RenderWorld.Remove(RenderWorld.Current.Emitters, this);
    }
}
