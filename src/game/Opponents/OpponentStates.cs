namespace MallowDash.Game.Opponents;

/// <summary>Wanders between random points of the start area while snow accrues in the bag.</summary>
public class OpponentPreRoundState : State<Opponent>
{
    /// <summary>Seconds spent in this state while not over a bridge brick.</summary>
    public float wanderTime;

    public OpponentPreRoundState(StateMachine<Opponent> stateMachine, Opponent owner) : base(stateMachine, owner) { }

    public override void EnterState()
    {
        Owner.SnowBallObject?.SetActive(true);
        Owner.Animator.SetBool("IsRunning", true);
        SetNextWanderPoint();
        wanderTime = 0f;
    }

    // Every step runs on every tick: handing over to bridging in step 1 does not end it.
    public override void Update()
    {
        float dt = Time.deltaTime;
        if (wanderTime > 3.0f) StateMachine.ChangeState(typeof(OpponentMakeBridgeState));

        var agent = Owner.Agent;
        if (!agent.pathPending && agent.remainingDistance <= agent.stoppingDistance) SetNextWanderPoint();

        var snowBall = Owner.SnowBallObject;
        if (snowBall is not null)
        {
            var grown = snowBall.transform.localScale + Vector3.One * (Owner.snowBallScaleIncrement * Owner.snowRate * dt);
            snowBall.transform.localScale = Opponent.ClampPerAxis(grown, Owner.minimumSnowBallScale, Owner.maximumSnowBallScale);
        }

        Owner.SnowInBag += Owner.snowBallScaleIncrement * Owner.snowRate * dt;

        // Over any brick, laid or not, the wander clock pauses.
        if (Owner.BrickBelow() is null) wanderTime += dt;
    }

    public override void ExitState() => Owner.SnowBallObject?.SetActive(false);

    private void SetNextWanderPoint() => Owner.Agent.SetDestination(Owner.Level.RandomStartPoint());
}

/// <summary>Heads for the finish, laying every unlaid brick it stands over with snow from the bag.</summary>
public class OpponentMakeBridgeState : State<Opponent>
{
    /// <summary>
    /// Seconds a racer may spend without getting anywhere before it gives this try up and goes back
    /// to gather snow. Pushed off its line by another racer, a racer can end up pressed against the
    /// edge of the field beside its lane, walking into it for ever; wandering off and heading for
    /// the finish again gives it a fresh line.
    /// </summary>
    public const float StallTime = 2f;

    /// <summary>How far a racer must get (metres) for it to count as getting anywhere.</summary>
    public const float Headway = 0.25f;

    private Vector3 lastPlace;
    private float stalledFor;

    public OpponentMakeBridgeState(StateMachine<Opponent> stateMachine, Opponent owner) : base(stateMachine, owner) { }

    public override void EnterState()
    {
        Owner.Agent.SetDestination(Owner.Level.FinishPosition);
        Owner.SnowBallObject?.SetActive(true);
        Owner.Animator.SetBool("IsRunning", true);
        lastPlace = Owner.transform.position;
        stalledFor = 0f;
    }

    // The brick under the racer is laid even in the tick that changes state, and even with the last
    // of the snow: the bag may end below zero.
    public override void Update()
    {
        if (Owner.BridgePassed) StateMachine.ChangeState(typeof(OpponentGoToSuccessPointState));
        if (Owner.SnowInBag <= 0f) StateMachine.ChangeState(typeof(OpponentPreRoundState));
        else if (!Owner.BridgePassed && Stalled()) StateMachine.ChangeState(typeof(OpponentPreRoundState));

        var brick = Owner.BrickBelow();
        if (brick is null || brick.IsActive) return;

        var snowBall = Owner.SnowBallObject;
        if (snowBall is not null)
        {
            var shrunk = snowBall.transform.localScale - Vector3.One * Owner.snowBallScaleDecrement;
            snowBall.transform.localScale = Opponent.ClampPerAxis(shrunk, Owner.minimumSnowBallScale, Owner.maximumSnowBallScale);
        }

        Owner.SnowInBag -= Owner.snowBallScaleIncrement;
        brick.Activate(false);
    }

    public override void ExitState() => Owner.SnowBallObject?.SetActive(false);

    private bool Stalled()
    {
        var here = Owner.transform.position;
        if (Vector3.DistanceSquared(here, lastPlace) >= Headway * Headway)
        {
            lastPlace = here;
            stalledFor = 0f;
            return false;
        }
        stalledFor += Time.deltaTime;
        return stalledFor > StallTime;
    }
}

/// <summary>Runs to the finish, collecting every placable within reach into the carried stack. It has no way out.</summary>
public class OpponentGoToSuccessPointState : State<Opponent>
{
    /// <summary>Raised once per placable picked up, after its visual has joined the stack.</summary>
    public readonly Notification OnPlacableCountChanged = new();

    public OpponentGoToSuccessPointState(StateMachine<Opponent> stateMachine, Opponent owner) : base(stateMachine, owner) { }

    public override void EnterState()
    {
        Owner.Agent.SetDestination(Owner.Level.FinishPosition);
        Owner.Animator.SetBool("IsRunning", true);
    }

    public override void Update()
    {
        var owner = Owner;
        var buffer = owner.CollidersBuffer;
        int n = Physics.OverlapSphere(owner.transform.position + owner.CollectSphereOffset, owner.CollectSphereRadius, buffer);
        if (n > buffer.Length) n = buffer.Length;

        for (int i = 0; i < n; i++)
        {
            var other = buffer[i];
            if (other is null) continue;
            // A piece taken earlier this frame (by the player or another racer) is still reported
            // until the end of the frame: it is carried by one character only.
            if (other.gameObject.IsDestroyPending || other.gameObject.IsDestroyed) continue;
            var placable = other.GetComponent<CollectiblePlacable>();
            if (placable is null || placable.visualPrefab is null) continue;

            var visualObject = EngineObject.Instantiate(placable.visualPrefab, owner.PlacablesParent);
            var visual = visualObject.GetComponent<PlacableVisual>() ?? visualObject.AddComponent<PlacableVisual>();
            owner.SpawnedVisuals.Add(visual);
            OnPlacableCountChanged.Raise();
            EngineObject.Destroy(other.gameObject);
        }
    }
}
