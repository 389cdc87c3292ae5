namespace MallowDash.Game.Character;

/// <summary>
/// The player's character: a physics body with an animated model, steered by its
/// <see cref="InputProvider"/> in one of two ways chosen by <see cref="CharacterState"/>.
/// Split by concern: this file holds the fields, set-up, the per-frame cycle, movement, jumping and the
/// state switch; <c>Player.Pickups.cs</c> the carried stack; <c>Player.Spawn.cs</c> bricks, ground
/// cubes and the snowball.
/// </summary>
public partial class Player : Behaviour, IStateZoneEntrant
{
    public CharacterState StartingState = CharacterState.None;

    public float moveSpeed = 5f;
    /// <summary>Degrees per second towards the stick: a U-turn with the snowball takes under a second.</summary>
    public float rotationSpeedBridgeRace = 200f;
    public float rotationSpeedShortPath = 1.25f;

    /// <summary>
    /// On the short path a swipe turns the character at most this far away from the way the path
    /// runs under it (<see cref="RunDirection"/>), so that a hard steer drifts towards the edge instead
    /// of throwing the character over it. A swipe never turns it back further than it already was.
    /// </summary>
    public float maxHeadingOffCourse = 45f;

    /// <summary>The frame time at which <see cref="rotationSpeedShortPath"/> (degrees per unit of swipe and second) holds.</summary>
    public const float SwipeFrameTime = 1f / 60f;
    public float jumpForce = 8f;
    public float spawnOffset = 1.18f;
    public float groundRayDistance = 1f;
    public float spawnRayDistance = 1f;

    /// <summary>Offset in world axes (not turned with the character) of the collect sphere's centre.</summary>
    public Vector3 collectSphereOffset = Vector3.Zero;
    public float collectSphereRadius = 2f;

    public GameObject? CharacterModel;
    public GameObject? SkateBoardModel;

    /// <summary>The snowball: its local scale is the snow amount; its first child is the rolling visual.</summary>
    public GameObject? snowBallObject;

    /// <summary>Anchor and parent of the carried stack.</summary>
    public Transform? PlacablesParent;
    public TrailEffect? trailRender;

    public Vector3 CharacterNormalPosition = Vector3.Zero;
    public Vector3 CharacterSkatingPosition = Vector3.Zero;

    public float snowBallScaleIncrement = 0.15f;
    public float snowBallScaleDecrement = 0.15f;
    public Vector3 minimumSnowBallScale = Vector3.Zero;
    public Vector3 maximumSnowBallScale = new(6f, 6f, 6f);

    public Prefab? groundCubePrefab;

    public InputProvider? InputProvider;
    public AnimatorController? animatorController;

    // Sounds
    public AudioClip? PickupPlankSound;

    private bool isMoving;
    private RigidBody? rb;
    private bool isJumping;
    private bool isGrounded;
    private Animator? animator;

    public CharacterState CharacterState { get; private set; } = CharacterState.None;

    /// <summary>Raised at the end of every state switch, also when the state did not change.</summary>
    public readonly Notification OnCharacterStateChanged = new();

    /// <summary>Raised once for every piece that joins or leaves the carried stack.</summary>
    public readonly Notification OnPlacableCountChanged = new();

    /// <summary>Raised when snow is collected (every frame rolling on snow, even when full) or spent on a brick.</summary>
    public readonly Notification OnSnowAmountChanged = new();

    /// <summary>Raised on every entry into a trigger volume tagged "Water"; the state is left alone.</summary>
    public readonly Notification OnFellInWater = new();

    // Room for more pieces than a lane holds, so that taking one never grows the stack mid-race.
    private readonly List<PlacableVisual> spawnedVisuals = new(CarriedCapacity);
    internal const int CarriedCapacity = 64;
    private readonly Collider[] collidersBuffer = new Collider[CollidersBufferSize];

    private const string WaterTag = "Water";
    private const string SnowTag = "Snow";

    private static readonly Vector3 Down = -Vector3.UnitY;

    // Vertical speed above which the body counts as still going up after a jump.
    private const float RisingSpeed = 0.1f;

    // Read by the tests, which watch what the per-frame cycle decided.
    internal bool IsMoving => isMoving;
    internal bool IsJumping => isJumping;
    internal bool IsGrounded => isGrounded;
    internal IReadOnlyList<PlacableVisual> SpawnedVisuals => spawnedVisuals;
    internal Collider[]? CollidersBuffer => collidersBuffer;

    // The body and the animator are found as soon as the character exists, so that a state switch made
    // before its first frame still stops the body.
    protected override void Awake()
    {
        rb = GetComponent<RigidBody>();
        if (rb is null) Log.Error("The character has no rigid body on its own object.", this);

        animator = GetComponentInChildren<Animator>(includeInactive: false);
        if (animator is null) Log.Error("The character has no animator on its object or below it.", this);
        // A template without its own graph keeps the one its model came with.
        else if (animatorController is not null) animator.runtimeAnimatorController = animatorController;
    }

    // The rest of the set-up waits for Start: the level flow fills, places and themes the character
    // first, and Start still comes before the first per-frame step.
    protected override void Start()
    {
        PlacablesParent?.ReserveChildren(CarriedCapacity);
        OnPlacableCountChanged.Add(OnPlacableCountChangedEvent);
        OnSnowAmountChanged.Add(OnSnowAmountChangedEvent);

        ChangeCharacterState(StartingState);
    }

    protected override void OnDestroy()
    {
        OnPlacableCountChanged.Remove(OnPlacableCountChangedEvent);
        OnSnowAmountChanged.Remove(OnSnowAmountChangedEvent);
        PayFlightsStillInTheAir();
    }

    protected override void Update()
    {
        UpdateGroundState();
        UpdateAnimator();
        HandleMovement();
        HandleJump();
        HandleSpawn();
        HandlePickup();
    }

    private void UpdateGroundState()
    {
        isGrounded = Physics.Raycast(transform.position, Down, groundRayDistance, out var hit);
        if (!isGrounded) return;
        RememberGround(hit);
        if (hit.collider.gameObject.GetComponent<RunDirection>() is { } run)
        {
            courseYaw = run.transform.eulerAngles.Y;
            courseKnown = true;
        }
    }

    // The way the path runs under the character (last seen: ground cubes and gaps carry none).
    private float courseYaw;
    private bool courseKnown;

    // Runs before HandleMovement, so the animation shows the previous frame's movement flag.
    private void UpdateAnimator()
    {
        animator?.SetBool("IsRunning", isMoving);
    }

    private void HandleMovement()
    {
        switch (CharacterState)
        {
            case CharacterState.BridgeRace:
                MoveOnBridgeRace();
                break;
            case CharacterState.ShortPath:
                MoveOnShortPath();
                break;
            default:
                isMoving = false;
                break;
        }
    }

    // Stick steering: the stick only chooses the direction; the character turns towards it at a limited
    // rate and always walks along its own facing at full speed.
    private void MoveOnBridgeRace()
    {
        var input = InputProvider;
        var stick = input is null ? Vector3.Zero : new Vector3(input.Horizontal, 0f, input.Vertical);
        if (!Maths.IsApproximatelyZero(stick))
        {
            isMoving = true;
            var direction = Helpers.ToIso(stick);
            var target = Maths.LookRotation(direction, Vector3.UnitY);
            transform.rotation = Maths.RotateTowards(transform.rotation, target, rotationSpeedBridgeRace * Time.deltaTime);
        }
        else
        {
            isMoving = false;
        }

        float unit = stick.Length() > 0.00001f ? 1f : 0f;
        float step = unit * moveSpeed * Time.deltaTime;
        rb?.MovePosition(transform.position + transform.forward * step);
    }

    // Auto-run: horizontal speed is forced every frame (blended with a knock while one lasts), the
    // vertical speed (gravity, jumps) is kept.
    private void MoveOnShortPath()
    {
        var forward = transform.forward;
        if (rb is not null)
        {
            var ground = GroundVelocity(new Vector3(forward.X * moveSpeed, 0f, forward.Z * moveSpeed));
            rb.velocity = new Vector3(ground.X, rb.velocity.Y, ground.Z);
        }
        // The swipe is this frame's finger movement, so it already grows with the frame's length:
        // it turns by the degrees per pixel of a 60 fps frame, and the same gesture turns the same
        // at any frame rate.
        float mouseX = InputProvider?.MouseX ?? 0f;
        float before = OffCourse();
        transform.Rotate(Vector3.UnitY, mouseX * rotationSpeedShortPath * SwipeFrameTime, Space.Self);
        LimitSwipe(before);
        isMoving = true;
    }

    private float OffCourse() => courseKnown ? Maths.DeltaAngle(courseYaw, transform.eulerAngles.Y) : 0f;

    private void LimitSwipe(float before)
    {
        if (!courseKnown || maxHeadingOffCourse <= 0f) return;
        float after = OffCourse();
        float limit = MathF.Max(maxHeadingOffCourse, MathF.Abs(before));
        if (MathF.Abs(after) <= limit) return;
        transform.Rotate(Vector3.UnitY, MathF.Sign(after) * limit - after, Space.World);
    }

    private void HandleJump()
    {
        // The jump ends on the ground, but not while the body still rises: at high frame rates the
        // frame after a jump often comes before the physics step that lifts the body, and clearing the
        // flag there would let the stack be spent under a character that is in the air.
        if (isJumping && isGrounded && !IsRising()) isJumping = false;
        if (CharacterState != CharacterState.ShortPath) return;

        bool jump = InputProvider?.Jump ?? false;
        Log.Info(jump ? "true" : "false", this);
        if (jump) TryJump();
    }

    private bool IsRising() => rb is not null && rb.velocity.Y > RisingSpeed;

    private void TryJump()
    {
        if (!isGrounded) return;
        Log.Info("Jumppp", this);
        rb?.AddForce(Vector3.UnitY * jumpForce, ForceMode.Impulse);
        isJumping = true;
        animator?.SetTrigger("Jump");
    }

    void IStateZoneEntrant.EnterStateZone(CharacterState state) => ChangeCharacterState(state);

    /// <summary>
    /// Switches the state and applies its entry actions. Every call runs them and raises
    /// <see cref="OnCharacterStateChanged"/>, also when the state does not change.
    /// </summary>
    public void ChangeCharacterState(CharacterState newState)
    {
        CharacterState = newState;
        EndKnock();
        courseKnown = false;
        switch (newState)
        {
            case CharacterState.BridgeRace:
                snowBallObject?.SetActive(true);
                trailRender?.gameObject.SetActive(true);
                break;
            case CharacterState.ShortPath:
                if (snowBallObject is not null)
                {
                    snowBallObject.transform.localScale = minimumSnowBallScale;
                    snowBallObject.SetActive(false);
                }
                trailRender?.gameObject.SetActive(false);
                // The snowball is gone: drop the pushing pose now, without telling the listeners.
                OnSnowAmountChangedEvent();
                break;
            case CharacterState.Win:
                StopBody();
                animator?.SetTrigger("Win");
                break;
            case CharacterState.Fail:
                StopBody();
                animator?.SetTrigger("Fail");
                break;
            default:
                StopBody();
                break;
        }
        OnCharacterStateChanged.Raise();
    }

    private void StopBody()
    {
        if (rb is not null) rb.velocity = Vector3.Zero;
    }

    /// <summary>The snowball pose (layer 1) shows while the snowball is bigger than its minimum.</summary>
    private void OnSnowAmountChangedEvent()
    {
        if (snowBallObject is null) return;
        float size = snowBallObject.transform.localScale.Length();
        animator?.SetLayerWeight(1, size > minimumSnowBallScale.Length() ? 1f : 0f);
    }

    /// <summary>
    /// Adds <paramref name="direction"/> as a force on the character's body; the collision is not used.
    /// On the short path an impulse's ground part also becomes a knock (<c>Player.Knock.cs</c>).
    /// </summary>
    public void OnCollision(Collision? collision, Vector3 direction, ForceMode forceMode)
    {
        // On the short path an impulse's ground part becomes the knock, which the run cannot overwrite;
        // only its lift goes to the body at once.
        if (StartKnock(direction, forceMode)) rb?.AddForce(new Vector3(0f, direction.Y, 0f), forceMode);
        else rb?.AddForce(direction, forceMode);
        // A knock that lifts the character takes it off the ground as a jump does; until it lands, the
        // missing ground under it is air, not a gap, and no piece of the stack is spent on it.
        if (direction.Y > 0f) isJumping = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag(WaterTag)) OnFellInWater.Raise();
    }
}
