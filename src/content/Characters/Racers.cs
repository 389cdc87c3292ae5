namespace MallowDash.Content.Characters;

/// <summary>
/// The computer racers' template: a mallow body with one of several rival looks chosen at random
/// when the racer is first switched on, the <see cref="Opponent"/> with its snowball and stack anchor,
/// a <see cref="NavAgent"/>, a kinematic body with a capsule (so the finish, the zones and the coins
/// see it), and the racing animation graph on each look.
/// <para>
/// The racer's pivot is at its feet, because the agent puts its object on the navigation surface.
/// The racer looks for bricks with a 1.1 m ray from its feet down, so lay the navigation surface a
/// little above the bricks' tops (a few centimetres) and the ray finds each brick under it. The
/// template is built switched off, as the level keeps its racers until the race starts.
/// </para>
/// </summary>
public static class Racers
{
    /// <summary>A middling pace: the player runs at 5 m/s.</summary>
    public const float DefaultSpeed = 4f;

    public const float CollectRadius = 1.5f;

    /// <summary>Gap between the racer's feet and the bottom of its capsule.</summary>
    public const float CapsuleLift = 0.1f;

    /// <summary>The pickup sphere's centre, above the feet, so it reaches pieces all round at the racer's height.</summary>
    public static readonly Vector3 CollectOffset = new(0f, 0.5f, 0f);

    /// <summary>The rival looks a racer may wear; none of them is a playable character.</summary>
    public static readonly IReadOnlyList<CharacterDesign> Looks =
    [
        new("Peachy", Hex("#ffd7bd"), Hex("#ff8a5c"), Hex("#5fb8ff"), MallowAccessory.Hat, Size: 0.98f),
        new("Bluey", Hex("#d4e9ff"), Hex("#4d8dff"), Hex("#ffd15c"), MallowAccessory.Scarf, MallowExtra.ToastedTop, ExtraColor: Hex("#b9d6f7")),
        new("Limey", Hex("#e6f8b4"), Hex("#7cc242"), Hex("#ff8fab"), MallowAccessory.Antennae, Size: 0.95f),
        new("Plum", Hex("#ecd0ff"), Hex("#a94dff"), Hex("#5fe0b8"), MallowAccessory.Bow, Size: 0.97f),
        new("Sunny", Hex("#fff1c9"), Hex("#ffb13b"), Hex("#ff6f91"), MallowAccessory.Ears, MallowExtra.BunnyTail),
        new("Coral", Hex("#ffd0cc"), Hex("#ff5a5f"), Hex("#4fc3f7"), MallowAccessory.Scarf, MallowExtra.Spots, Size: 1.02f, ExtraColor: Hex("#ffb3ad")),
    ];

    /// <summary>
    /// A racer template. <paramref name="speed"/> is the agent's top speed in m/s (the race's
    /// difficulty); <paramref name="areaMask"/> the navigation areas it may walk (bit n for area n),
    /// so that each racer keeps to its own bridge lane.
    /// </summary>
    public static Prefab CreatePrefab(float speed = DefaultSpeed, int areaMask = ~0, string name = "Racer") =>
        new(name, () => Build(speed, areaMask, name));

    /// <summary>Makes a racer, switched off, under <paramref name="parent"/> (the level) at a local position and heading.</summary>
    public static Opponent Create(Transform parent, Vector3 localPosition, float yaw = 0f, float speed = DefaultSpeed, int areaMask = ~0, string name = "Racer")
    {
        var go = EngineObject.Instantiate(CreatePrefab(speed, areaMask, name), parent);
        go.transform.localPosition = localPosition;
        go.transform.localRotation = Maths.Euler(0f, yaw, 0f);
        return go.GetComponent<Opponent>()!;
    }

    private static GameObject Build(float speed, int areaMask, string name)
    {
        var root = new GameObject(name);
        root.SetActive(false);

        var body = root.AddComponent<RigidBody>();
        body.isKinematic = true;
        body.useGravity = false;
        body.constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = root.AddComponent<CapsuleCollider>();
        // The capsule stops a hand above the feet: the brick ray starts at the feet and must not
        // begin on the racer's own collider.
        capsule.radius = CharacterRoster.CapsuleRadius;
        capsule.height = CharacterRoster.CapsuleHeight - CapsuleLift;
        capsule.center = new Vector3(0f, CharacterRoster.PivotHeight + CapsuleLift * 0.5f, 0f);

        var agent = root.AddComponent<NavAgent>();
        agent.speed = speed;
        agent.areaMask = areaMask;
        agent.acceleration = 12f;
        agent.angularSpeed = 540f;
        agent.stoppingDistance = 0.3f;
        agent.radius = 0.45f;

        var looks = new GameObject[Looks.Count];
        for (int i = 0; i < looks.Length; i++)
        {
            looks[i] = MallowModels.Build(Looks[i], CharacterAnimations.CreateCharacterController(), root.transform);
            looks[i].SetActive(i == 0);
        }
        root.AddComponent<TurnOnRandomGameObject>().gameObjects = looks;

        var (snowBall, trail) = CharacterRoster.BuildSnowball(root.transform, new Vector3(0f, 0f, CharacterRoster.SnowballPosition.Z));
        snowBall.SetActive(false);
        var roll = snowBall.AddComponent<SnowballRoll>();
        roll.trail = trail;

        var anchor = new GameObject("Stack");
        anchor.transform.SetParent(root.transform, false);
        anchor.transform.localPosition = CharacterRoster.StackAnchorPosition + new Vector3(0f, CharacterRoster.PivotHeight, 0f);

        var racer = root.AddComponent<Opponent>();
        racer.SnowBallObject = snowBall;
        racer.PlacablesParent = anchor.transform;
        racer.CollectSphereRadius = CollectRadius;
        racer.CollectSphereOffset = CollectOffset;

        root.AddComponent<ThemeFromLevel>();
        return root;
    }

    private static Color Hex(string hex) => Color.FromHex(hex);
}

/// <summary>
/// Rolls a racer's snowball along the ground as the racer walks (the first child turns by the
/// distance covered over the ball's radius) and lets the snow ribbon run while it moves.
/// </summary>
public sealed class SnowballRoll : Behaviour
{
    public TrailEffect? trail;

    private Vector3 lastPosition;

    protected override void OnEnable() => lastPosition = transform.position;

    protected override void LateUpdate()
    {
        var position = transform.position;
        var moved = position - lastPosition;
        lastPosition = position;
        moved.Y = 0f;
        float distance = moved.Length();
        float radius = CharacterRoster.SnowballBaseRadius * transform.localScale.X;
        bool rolling = distance > 1e-4f && radius > 1e-3f;
        if (rolling && transform.childCount > 0)
        {
            // The same way the player's ball turns: about its left axis, top first.
            float degrees = distance / radius * (180f / MathF.PI);
            transform.GetChild(0).Rotate(-Vector3.UnitX, degrees, Space.Self);
        }
        if (trail is not null) trail.emitting = rolling;
    }
}
