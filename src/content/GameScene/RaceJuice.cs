namespace MallowDash.Content.GameScene;

/// <summary>
/// The race's feedback, all short (under half a second) and made of pooled pieces, so it allocates
/// nothing once warm: a sparkle and a coin flying up to the coin counter on a pickup, a puff of snow
/// when a brick is paid, a shake of the camera, a squash and a thud when a trap knocks the
/// character, a splash into the water, and a hop with a stretch on a jump. It watches the player's
/// character of the scene; coins and traps tell it about their contacts.
/// </summary>
[ExecutionOrder(ContentOrder.RaceJuice)]
public sealed class RaceJuice : Behaviour
{
    public const float SquashSeconds = 0.3f;
    public const float FlySeconds = 0.45f;

    public ParticleEmitter? sparkle;
    public ParticleEmitter? puff;
    public ParticleEmitter? splash;
    public CameraShake? shake;

    /// <summary>Coins that fly to the counter: UI images reused in turn.</summary>
    public RectTransform[] flyingCoins = [];
    public RectTransform? coinCounter;

    public AudioClip? hopSound;
    public AudioClip? hitSound;
    public AudioClip? splashSound;

    private readonly float[] flyAge = new float[8];
    private readonly Vector2[] flyFrom = new Vector2[8];
    private int nextCoin;

    private Player? player;
    private RigidBody? body;
    private float lastSnow;
    private float lastUpSpeed;
    private float squashAge = 1f;
    private bool stretch;

    /// <summary>How many times each kind of feedback played (tests read it).</summary>
    public int Coins { get; private set; }
    public int Puffs { get; private set; }
    public int Knocks { get; private set; }
    public int Splashes { get; private set; }
    public int Hops { get; private set; }

    /// <summary>The race's feedback in the loaded scenes, if any.</summary>
    public static RaceJuice? Current => Scenes.FindActive<RaceJuice>();

    protected override void Awake()
    {
        for (int i = 0; i < flyAge.Length; i++) flyAge[i] = 1f;
        foreach (var c in flyingCoins) c.gameObject.SetActive(false);
    }

    protected override void OnDisable() => Watch(null);

    private Action? onSplash;

    private void Watch(Player? next)
    {
        onSplash ??= Splash; // one handler for the scene's life, so subscribing again allocates nothing
        if (player is not null && !player.IsDestroyed) player.OnFellInWater.Remove(onSplash);
        player = next;
        body = next?.GetComponent<RigidBody>();
        if (next is null) return;
        next.OnFellInWater.Add(onSplash);
        lastSnow = SnowOf(next);
    }

    private static float SnowOf(Player p) => p.snowBallObject is { } ball ? ball.transform.localScale.X : 0f;

    /// <summary>A coin was picked up at <paramref name="at"/>: sparkle there and fly a coin to the counter.</summary>
    public void CoinCollected(Vector3 at)
    {
        Coins++;
        Burst(sparkle, at + Vector3.UnitY * 0.3f, 14);
        if (flyingCoins.Length == 0 || Camera.main is not { } cam) return;
        int i = nextCoin;
        nextCoin = (nextCoin + 1) % Math.Min(flyingCoins.Length, flyAge.Length);
        var screen = cam.WorldToScreenPoint(at);
        flyFrom[i] = new Vector2(screen.X, screen.Y);
        flyAge[i] = 0f;
        flyingCoins[i].gameObject.SetActive(true);
        flyingCoins[i].position = flyFrom[i];
    }

    /// <summary>A trap hit the character: a thud, a short shake and a squash.</summary>
    public void Knocked(Vector3 at)
    {
        Knocks++;
        SoundManager.Instance?.PlayFX(hitSound);
        Burst(puff, at, 10);
        shake?.Kick(0.35f);
        squashAge = 0f;
        stretch = false;
    }

    private void Splash()
    {
        Splashes++;
        SoundManager.Instance?.PlayFX(splashSound);
        if (player is not null) Burst(splash, player.transform.position - Vector3.UnitY * 0.6f, 30);
        shake?.Kick(0.2f);
    }

    private void Hop()
    {
        Hops++;
        SoundManager.Instance?.PlayFX(hopSound);
        squashAge = 0f;
        stretch = true;
    }

    private static void Burst(ParticleEmitter? emitter, Vector3 at, int count)
    {
        if (emitter is null) return;
        emitter.transform.position = at;
        emitter.Emit(count);
    }

    protected override void Update()
    {
        if (player is null || player.IsDestroyed)
        {
            var found = Scenes.FindActive<Player>();
            if (found is null) return;
            Watch(found);
        }
        var p = player!;

        // A paid brick: the snowball shrank by a brick's price.
        float snow = SnowOf(p);
        if (snow < lastSnow - p.snowBallScaleDecrement * 0.5f && p.CharacterState == CharacterState.BridgeRace)
        {
            Puffs++;
            Burst(puff, p.transform.position - Vector3.UnitY * 0.8f, 8);
        }
        lastSnow = snow;

        // A jump: the body starts rising quickly from the ground.
        float up = body?.velocity.Y ?? 0f;
        if (p.CharacterState == CharacterState.ShortPath && up > 3f && lastUpSpeed < 1f) Hop();
        lastUpSpeed = up;

        AnimateSquash(p);
        AnimateCoins();
    }

    private void AnimateSquash(Player p)
    {
        if (squashAge >= 1f || p.CharacterModel is not { } model) return;
        squashAge = MathF.Min(1f, squashAge + Time.deltaTime / SquashSeconds);
        float k = MathF.Sin(squashAge * MathF.PI) * (1f - squashAge * 0.5f);
        float y = stretch ? 1f + 0.22f * k : 1f - 0.3f * k;
        float xz = stretch ? 1f - 0.1f * k : 1f + 0.18f * k;
        model.transform.localScale = new Vector3(xz, y, xz);
    }

    private void AnimateCoins()
    {
        if (coinCounter is null) return;
        var to = coinCounter.position;
        int n = Math.Min(flyingCoins.Length, flyAge.Length);
        for (int i = 0; i < n; i++)
        {
            if (flyAge[i] >= 1f) continue;
            flyAge[i] = MathF.Min(1f, flyAge[i] + Time.unscaledDeltaTime / FlySeconds);
            float t = flyAge[i];
            float e = t * t * (3f - 2f * t);
            var arc = new Vector2(0f, MathF.Sin(t * MathF.PI) * 120f);
            var coin = flyingCoins[i];
            coin.position = Vector2.Lerp(flyFrom[i], to, e) + arc;
            float s = 1f - 0.4f * t;
            coin.transform.localScale = new Vector3(s, s, 1f);
            if (t >= 1f) coin.gameObject.SetActive(false);
        }
    }
}

/// <summary>
/// A short shake of the game camera, added after the rig has placed it; none at all when the
/// player has asked for reduced motion ("ReducedMotion" = 1).
/// </summary>
[ExecutionOrder(ContentOrder.CameraShake)]
public sealed class CameraShake : Behaviour
{
    public const string ReducedMotionKey = "ReducedMotion";
    public const float Seconds = 0.3f;

    private float strength;
    private float age = 1f;

    public bool Shaking => age < 1f;

    public static bool ReducedMotion => GameSettings.ReducedMotion;

    public void Kick(float amount)
    {
        if (ReducedMotion) return;
        strength = MathF.Max(amount, age < 1f ? strength : 0f);
        age = 0f;
    }

    // The camera's mount places it afresh every frame, so the offset is added to that pose each time.
    protected override void LateUpdate()
    {
        if (age >= 1f) return;
        age = MathF.Min(1f, age + Time.deltaTime / Seconds);
        float fall = (1f - age) * (1f - age) * strength;
        float t = age * Seconds * 40f;
        transform.position += (transform.right * MathF.Sin(t * 1.3f) + transform.up * (MathF.Cos(t * 1.7f) * 0.7f)) * fall;
    }
}

/// <summary>Tells the race's feedback when the player's character picks this coin up.</summary>
public sealed class CoinSparkle : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<Player>() is null) return;
        RaceJuice.Current?.CoinCollected(transform.position);
    }
}

/// <summary>Tells the race's feedback when this trap knocks the player's character.</summary>
public sealed class TrapKnock : Behaviour
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.GetComponent<Player>() is null) return;
        RaceJuice.Current?.Knocked(collision.transform.position);
    }
}
