namespace MallowDash.Game.Opponents;

/// <summary>
/// A computer racer. It walks the level's navigation surface with its agent and is driven by a state
/// machine: wander in the start area gathering snow, lay bridge bricks with it (back to wandering when
/// the bag runs dry), and once past the bridge run to the finish collecting placables. The opponent's
/// object carries a kinematic body and a collider so that the finish, the zones and the coins see it.
/// </summary>
public partial class Opponent : Behaviour, IStateZoneEntrant
{
    /// <summary>The snowball visual, shown while wandering and bridging; its scale follows the snow.</summary>
    public GameObject? SnowBallObject;

    /// <summary>Snow gained per second while wandering (and the snowball's growth per axis); also the price of a brick.</summary>
    public float snowBallScaleIncrement = 0.15f;

    /// <summary>How deep the level's snow is: the bag fills this many times faster than plain snow fills it (a brick still costs the same).</summary>
    public float snowRate = 1f;

    /// <summary>Taken off each axis of the snowball's scale per brick laid.</summary>
    public float snowBallScaleDecrement = 0.15f;

    public Vector3 minimumSnowBallScale = Vector3.Zero;

    public Vector3 maximumSnowBallScale = new(6f, 6f, 6f);

    /// <summary>Offset in world axes from the racer to the centre of its pickup sphere.</summary>
    public Vector3 CollectSphereOffset = Vector3.Zero;

    public float CollectSphereRadius;

    /// <summary>Parent of the carried visuals and base point of the stack.</summary>
    public Transform? PlacablesParent;

    /// <summary>Snow available for bricks. A brick is paid in full even from the last of it, so it may go below 0.</summary>
    public float SnowInBag;

    /// <summary>The level this racer races in, as far as a racer needs to know it.</summary>
    public IRaceCourse Level { get; private set; } = null!;

    public Animator Animator { get; private set; } = null!;

    public NavAgent Agent { get; private set; } = null!;

    public StateMachine<Opponent> StateMachine { get; private set; } = null!;

    /// <summary>The carried stack, bottom first.</summary>
    public List<PlacableVisual> SpawnedVisuals = new(Player.CarriedCapacity);

    /// <summary>Result buffer of the pickup sphere query, allocated once.</summary>
    public Collider[] CollidersBuffer = [];

    /// <summary>Set once a state-switch zone at the end of the bridge has been entered; never cleared.</summary>
    public bool BridgePassed;

    private bool ready;

    // The creation step runs when the racer is first activated, which the level start does.
    protected override void Awake()
    {
        SnowInBag = 0f;
        BridgePassed = false;
        CollidersBuffer = new Collider[25];

        // The look is chosen before the animator is looked up: each look may bring its own.
        GetComponent<TurnOnRandomGameObject>()?.TurnOnRandom();

        PlacablesParent?.ReserveChildren(Player.CarriedCapacity);
        Agent = GetComponent<NavAgent>()!;
        Level = GetComponentInParent<IRaceCourse>(includeInactive: true)!;
        Animator = GetComponentInChildren<Animator>()!;

        if (Agent is null || Level is null || Animator is null || !Level.HasStartAndFinish)
        {
            // Required content: without it the racer cannot move, so it stays where it is.
            Log.Error($"Opponent '{name}' needs a NavAgent, an Animator, and a Level above it with a start point and a finish; it will not race.", this);
            return;
        }

        StateMachine = new StateMachine<Opponent>();
        StateMachine.AddState(new OpponentPreRoundState(StateMachine, this));
        StateMachine.AddState(new OpponentMakeBridgeState(StateMachine, this));
        var goToSuccess = new OpponentGoToSuccessPointState(StateMachine, this);
        goToSuccess.OnPlacableCountChanged.Add(GoToSuccessState_OnPlacableCountChanged);
        StateMachine.AddState(goToSuccess);
        ready = true;
        StateMachine.ChangeState(typeof(OpponentPreRoundState));
    }

    protected override void Update()
    {
        if (!ready) return;
        StateMachine.Tick();
        FeelHazards();
        CarryKnock();
    }

    /// <summary>Where the racer is and what it is doing, for a message about a race that went wrong.</summary>
    public string Whereabouts => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{name} at ({transform.position.X:F1}, {transform.position.Y:F1}, {transform.position.Z:F1}) {(StateMachine?.CurrentState is { } state ? state.GetType().Name : "not racing")}, snow {SnowInBag:F2}");

    /// <summary>Told by the level's finish handler: place 1 wins, any later place fails. The racer keeps running.</summary>
    public void OnSuccessTriggered(int position)
    {
        if (Animator is null) return;
        Animator.SetTrigger(position <= 1 ? "Win" : "Fail");
    }

    /// <summary>Told by a state-switch zone that this racer has entered it: the bridge is behind it.</summary>
    public void TriggerSuccessfulBridgeCreation() => BridgePassed = true;

    void IStateZoneEntrant.EnterStateZone(CharacterState state) => TriggerSuccessfulBridgeCreation();

    /// <summary>Sends every carried visual flying up, the bottom one first; they are no longer tracked.</summary>
    public void DropAllPickups()
    {
        for (int i = SpawnedVisuals.Count - 1; i >= 0; i--)
        {
            var visual = SpawnedVisuals[i];
            if (visual is not null && !visual.IsDestroyed)
            {
                var target = visual.gameObject;
                Tweens.MoveY(target, target.transform.position.Y + 100f, 1.5f).SetDelay(i * 0.1f);
            }
            SpawnedVisuals.RemoveAt(i);
            ArrangeAllSpawnedPlacables();
        }
    }

    private void GoToSuccessState_OnPlacableCountChanged()
    {
        Animator.SetLayerWeight(1, SpawnedVisuals.Count >= 1 ? 1f : 0f);
        ArrangeAllSpawnedPlacables();
    }

    /// <summary>Stacks the visuals straight up from the anchor, all spaced by the bottom visual's height.</summary>
    private void ArrangeAllSpawnedPlacables()
    {
        if (SpawnedVisuals.Count == 0 || PlacablesParent is null) return;
        float h = SpawnedVisuals[0].Size.Y;
        var basePoint = PlacablesParent.position;
        for (int i = 0; i < SpawnedVisuals.Count; i++)
            SpawnedVisuals[i].transform.position = basePoint + Vector3.UnitY * (i * h);
    }

    /// <summary>Per-axis clamp of <paramref name="v"/> between <paramref name="lo"/> and <paramref name="hi"/>.</summary>
    internal static Vector3 ClampPerAxis(Vector3 v, Vector3 lo, Vector3 hi) => new(
        v.X < lo.X ? lo.X : v.X > hi.X ? hi.X : v.X,
        v.Y < lo.Y ? lo.Y : v.Y > hi.Y ? hi.Y : v.Y,
        v.Z < lo.Z ? lo.Z : v.Z > hi.Z ? hi.Z : v.Z);

    /// <summary>The brick directly below the racer (1.1 m ray), or null when the ray hits no brick.</summary>
    internal BridgeBrick? BrickBelow()
    {
        if (!Physics.Raycast(transform.position, -Vector3.UnitY, 1.1f, out var hit)) return null;
        return hit.collider.GetComponent<BridgeBrick>();
    }
}
