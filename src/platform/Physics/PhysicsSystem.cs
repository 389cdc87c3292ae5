using System.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MallowDash.Platform;

/// <summary>
/// The bridge to Jitter2: owns the world, keeps one Jitter body per live <see cref="RigidBody"/> and
/// per static collider, steps the world at 50 Hz from scaled time, writes the poses back to the
/// transforms and delivers trigger and collision events after every step.
/// </summary>
/// <remarks>
/// Components only register and unregister (OnSystemEnable/OnSystemDisable); the Jitter side is
/// built lazily in <see cref="Sync"/>, at the start of the frame's steps and before a query, so that
/// a whole build batch can settle which collider belongs to which body first.
/// </remarks>
internal sealed partial class PhysicsSystem : IDisposable, IBroadPhaseFilter
{
    public const float StepSeconds = Time.fixedDeltaTime;

    /// <summary>After a hitch the world catches up by at most this many steps; the rest of the time is dropped.</summary>
    public const int MaxStepsPerFrame = 5;

    /// <summary>
    /// Colliders on rigid bodies are grown by this much on every side. Jitter lets resting bodies sink
    /// up to a centimetre into what holds them; with the skin the collider as declared rests just
    /// above it, so that a ground ray cast from a character's feet starts outside the floor and hits it.
    /// </summary>
    public const float BodySkin = 0.015f;

    /// <summary>A static collider moved further than this in one frame jumps there instead of sweeping.</summary>
    public const float TeleportDistance = 3f;

    private readonly World world;
    private readonly List<Collider> colliders = new();
    private readonly List<RigidBody> bodies = new();
    // Triggers on rigid bodies, which look round themselves after every step. Still triggers (coins,
    // zones, the water: most of a level's) are found by the bodies instead and are in no list.
    private readonly List<Collider> bodyTriggers = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly Action<Arbiter> onBeginCollide;
    private readonly Action<Arbiter> onEndCollide;
    private bool structureDirty;
    private float accumulator;
    private bool disposed;

    public PhysicsSystem()
    {
        world = new World();
        world.Gravity = Physics.gravity.ToJ();
        world.BroadPhaseFilter = this;
        // The same inputs give the same race on every launch (seeded autoplay runs, bug reports).
        world.SolveMode = SolveMode.Deterministic;
        world.DynamicTree.Filter = KeepsPair;
        JitterRoom.ForPairs(world);
        WarmContactStorage();
        JitterRoom.ForDeepContacts();
        onBeginCollide = OnBeginCollide;
        onEndCollide = OnEndCollide;
        rayPre = AcceptRayProxy;
        rayPost = AcceptRayHit;
    }

    /// <summary>How far the frame is between the last step and the next one, in [0, 1).</summary>
    public float InterpolationAlpha { get; private set; }

    /// <summary>Physics steps taken since the engine started.</summary>
    public long StepCount { get; private set; }

    /// <summary>Cost of the last frame's <see cref="Simulate"/> (all its steps and events): for benchmarks.</summary>
    public double LastSimulateMilliseconds { get; private set; }

    public long LastSimulateAllocatedBytes { get; private set; }

    public int LastSimulateSteps { get; private set; }

    internal World World => world;

    public void MarkStructureDirty()
    {
        structureDirty = true;
        bodiesChanged = true;
    }

    /// <summary>One collider is new or changed its shape: only it is looked at when the structure settles.</summary>
    internal void MarkColliderDirty(Collider c)
    {
        structureDirty = true;
        dirtyColliders.Add(c);
    }

    // A body came or went, so colliders may change owners: every collider is looked at. Otherwise only
    // the colliders that came or changed are, so that a coin taken or a brick laid costs nothing per
    // collider of the level.
    private bool bodiesChanged;
    private readonly List<Collider> dirtyColliders = new(64);

    // ---------------------------------------------------------------- registration

    public void AddCollider(Collider c)
    {
        if (disposed || c.InWorld) return;
        c.system = this;
        c.registryIndex = colliders.Count;
        colliders.Add(c);
        MarkColliderDirty(c);
    }

    public void RemoveCollider(Collider c)
    {
        if (c.system != this || !c.InWorld) return;
        Detach(c);
        int last = colliders.Count - 1;
        var moved = colliders[last];
        colliders[c.registryIndex] = moved;
        moved.registryIndex = c.registryIndex;
        colliders.RemoveAt(last);
        c.registryIndex = -1;
        c.system = null;
    }

    public void AddBody(RigidBody rb)
    {
        if (disposed || rb.registryIndex >= 0) return;
        rb.system = this;
        rb.registryIndex = bodies.Count;
        bodies.Add(rb);
        // Colliders below it may have been static or on a body further up: they move over at Sync.
        structureDirty = true;
        bodiesChanged = true;
    }

    public void RemoveBody(RigidBody rb)
    {
        if (rb.system != this || rb.registryIndex < 0) return;
        scratchColliders.Clear();
        scratchColliders.AddRange(rb.colliders);
        foreach (var c in scratchColliders) Detach(c);
        scratchColliders.Clear();
        if (rb.body is not null)
        {
            rb.SaveState();
            if (rb.body.IsValid && !disposed) world.Remove(rb.body);
            rb.body = null;
        }
        rb.hasStepPoses = false;
        int last = bodies.Count - 1;
        var moved = bodies[last];
        bodies[rb.registryIndex] = moved;
        moved.registryIndex = rb.registryIndex;
        bodies.RemoveAt(last);
        rb.registryIndex = -1;
        rb.system = null;
        structureDirty = true; // its colliders that stay live become static (or join a body above)
        bodiesChanged = true;
    }

    // ---------------------------------------------------------------- building the Jitter side

    /// <summary>Creates missing bodies and (re)attaches colliders whose owner or geometry changed.</summary>
    public void Sync()
    {
        if (!structureDirty || disposed) return;
        structureDirty = false;
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].body is null) CreateBody(bodies[i]);
        if (bodiesChanged)
        {
            bodiesChanged = false;
            dirtyColliders.Clear();
            for (int i = 0; i < colliders.Count; i++) Settle(colliders[i]);
        }
        else
        {
            for (int i = 0; i < dirtyColliders.Count; i++)
            {
                var c = dirtyColliders[i];
                if (c.system == this && c.InWorld) Settle(c);
            }
            dirtyColliders.Clear();
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.massDirty) continue;
            rb.massDirty = false;
            ApplyMass(rb);
        }
        WarmReservedShapes();
    }

    private void Settle(Collider c)
    {
        var owner = FindBody(c);
        if (c.shape is not null && c.boundBody == owner && !c.geometryChanged) return;
        Detach(c);
        Attach(c, owner);
    }

    private static RigidBody? FindBody(Collider c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<RigidBody>();
            if (rb is not null && rb.registryIndex >= 0 && rb.body is not null) return rb;
        }
        return null;
    }

    private void CreateBody(RigidBody rb)
    {
        var b = world.CreateRigidBody();
        var t = rb.transform;
        b.Tag = rb;
        b.Position = t.position.ToJ();
        b.Orientation = t.rotation.ToJ();
        b.Damping = (0f, 0.005f);             // free falls and slides follow the textbook exactly
        b.DeactivationTime = TimeSpan.MaxValue; // game bodies are few and driven every frame: never asleep
        b.AllowedMotion = ToMotionAxes(rb.constraints);
        b.AffectedByGravity = rb.useGravity;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.BeginCollide += onBeginCollide;
        b.EndCollide += onEndCollide;
        JitterRoom.ForContacts(b, MovingBodyContacts);
        JitterRoom.ForConnections(b, JitterRoom.BodiesPerIsland);
        rb.body = b;
        rb.RestoreState();
        rb.writtenPosition = t.position;
        rb.writtenRotation = t.rotation;
        rb.previousPosition = rb.currentPosition = t.position;
        rb.previousRotation = rb.currentRotation = t.rotation;
        rb.hasStepPoses = false;
        rb.massDirty = true;
    }

    internal static void ApplyMass(RigidBody rb)
    {
        var b = rb.body;
        if (b is null || !b.IsValid) return;
        b.SetMassInertia(rb.mass);
        b.AllowedMotion = ToMotionAxes(rb.constraints); // mass changes must not unlock frozen axes
    }

    private void Attach(Collider c, RigidBody? owner)
    {
        var t = c.transform;
        var scale = t.lossyScale;
        float skin = owner is null || c.isTrigger ? 0f : BodySkin;
        c.builtScale = scale;
        c.builtSkin = skin;
        c.geometryChanged = false;
        if (owner is not null)
        {
            var geometry = c.CreateShape(scale, skin);
            LocalPose(c, owner, out var offset, out var turn);
            var shape = new ColliderShape(c, geometry, offset.ToJ(), turn.ToMatrix());
            owner.body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.colliders.Add(c);
            owner.massDirty = true;
            c.shape = shape;
            c.boundBody = owner;
            c.builtOffset = offset;
            c.builtTurn = turn;
        }
        else
        {
            // Static: a parked body and the collider's own former shape when they fit (see the pool).
            var b = TakeStaticBody();
            b.Tag = c;
            var shape = StaticShapeFor(c, scale);
            StaticPose(c, out var position, out var rotation);
            b.Position = position.ToJ();
            b.Orientation = rotation.ToJ();
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.ownBody = b;
            c.shape = shape;
            c.promotedToKinematic = false;
            t.stillColliders++;
        }
        if (c.isTrigger)
        {
            c.inTriggerList = true;
            if (owner is not null) bodyTriggers.Add(c);
        }
    }

    /// <summary>Takes the collider's shape out of the world; pairs it was in end (the other side hears Exit).</summary>
    private void Detach(Collider c)
    {
        if (c.shape is null) return;
        ForgetPairs(c);
        ForgetContacts(c.shape);
        if (c.inTriggerList)
        {
            if (c.boundBody is not null) bodyTriggers.Remove(c);
            c.inTriggerList = false;
        }
        if (c.ownBody is not null)
        {
            ParkStaticBody(c.ownBody, c.shape);
            c.spareShape = c.geometryChanged ? null : c.shape;
            c.ownBody = null;
            c.transform.stillColliders--;
            if (c.promotedToKinematic) movingStill.Remove(c);
        }
        else if (c.boundBody is not null)
        {
            var b = c.boundBody.body;
            if (b is not null && b.IsValid && c.shape.RigidBody == b) b.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            c.boundBody.colliders.Remove(c);
            c.boundBody.massDirty = true;
            structureDirty = true;
        }
        c.shape = null;
        c.boundBody = null;
        c.promotedToKinematic = false;
    }

    /// <summary>Where a static collider's body goes: the shape's centre and the object's rotation.</summary>
    private static void StaticPose(Collider c, out Vector3 position, out Quaternion rotation)
    {
        var t = c.transform;
        position = t.TransformPoint(c.center);
        rotation = t.rotation;
    }

    /// <summary>The collider's placement in its body's space.</summary>
    private static void LocalPose(Collider c, RigidBody owner, out Vector3 offset, out Quaternion turn)
    {
        var t = c.transform;
        if (t == owner.transform)
        {
            offset = c.center * t.lossyScale;
            turn = Quaternion.Identity;
            return;
        }
        var bodyRotation = owner.transform.rotation;
        var inverse = Quaternion.Inverse(bodyRotation);
        offset = Vector3.Transform(t.TransformPoint(c.center) - owner.transform.position, inverse);
        turn = Quaternion.Normalize(inverse * t.rotation);
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints frozen)
    {
        var axes = MotionAxes.All;
        if ((frozen & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((frozen & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((frozen & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((frozen & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((frozen & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((frozen & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    // ---------------------------------------------------------------- stepping

    /// <summary>Frame step 4: as many fixed steps as the scaled frame time pays for (none at time scale 0).</summary>
    public void Simulate(float scaledDeltaTime)
    {
        if (disposed) return;
        Sync();
        MoveMovers();
        if (!(scaledDeltaTime > 0f))
        {
            PlaceWithoutSteps();
            return;
        }
        accumulator += scaledDeltaTime;
        // A small tolerance so that 1/60 s frames give exactly 5 steps in 6 frames despite rounding.
        int steps = (int)((accumulator + 1e-5f) / StepSeconds);
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            accumulator = steps * StepSeconds;
        }
        LastSimulateSteps = steps;
        if (steps > 0)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long started = Stopwatch.GetTimestamp();
            BeginSteps(steps);
            for (int i = 0; i < steps; i++) Step(i);
            EndSteps();
            accumulator = MathF.Max(0f, accumulator - steps * StepSeconds);
            LastSimulateMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            LastSimulateAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        }
        else PlaceWithoutSteps();
        InterpolationAlpha = Math.Clamp(accumulator / StepSeconds, 0f, 0.9999f);
    }

    // Still colliders whose object moved since the last steps (heard from their transforms), and the
    // ones code has moved before, which are swept or stopped every frame. The rest of the level is
    // never looked at, so a longer level costs nothing more per frame.
    private readonly List<Collider> movedStill = new(64);
    private readonly List<Collider> movingStill = new(64);

    /// <summary>An object carrying still colliders moved (or an object above it did).</summary>
    internal static void NoteMoved(GameObject moved)
    {
        var components = moved.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider { ownBody: not null, movedQueued: false, system: { } system } c) continue;
            c.movedQueued = true;
            system.movedStill.Add(c);
        }
    }

    // Posed by game time before every frame's steps, in the order they came.
    private readonly List<IPhysicsMover> movers = new();

    internal void AddMover(IPhysicsMover mover)
    {
        if (!movers.Contains(mover)) movers.Add(mover);
    }

    internal void RemoveMover(IPhysicsMover mover) => movers.Remove(mover);

    private void MoveMovers()
    {
        for (int i = 0; i < movers.Count; i++)
        {
            if (movers[i] is Component c) Lifecycle.Invoke(c, static m => ((IPhysicsMover)m).MoveBeforeSteps());
            else movers[i].MoveBeforeSteps();
        }
    }

    /// <summary>
    /// A frame too short to pay for a step (or a paused one) still puts what code moved where it now
    /// is: nothing is swept without a step, and a collider must not trail its drawn pose meanwhile.
    /// Of the bodies, only the movers' own kinematic ones are placed; the rest wait for the next steps.
    /// </summary>
    private void PlaceWithoutSteps()
    {
        Sync();
        FollowStill(0f);
        for (int i = 0; i < movers.Count; i++)
        {
            if (movers[i] is not Component c) continue;
            var rb = c.GetComponent<RigidBody>();
            if (rb?.body is not { } b || !rb.isKinematic || rb.hasMoveTarget || rb.hasRotationTarget) continue;
            b.Position = rb.transform.position.ToJ();
            b.Orientation = rb.transform.rotation.ToJ();
        }
    }

    private void FollowStill(float frameStep)
    {
        for (int i = 0; i < movingStill.Count; i++) FollowTransform(movingStill[i], frameStep);
        for (int i = 0; i < movedStill.Count; i++)
        {
            var c = movedStill[i];
            c.movedQueued = false;
            if (c.shape is null || c.ownBody is null || c.promotedToKinematic || c.system != this) continue;
            FollowTransform(c, frameStep);
        }
        movedStill.Clear();
    }

    /// <summary>Before the frame's steps: settle the structure and turn what code did to transforms into motion.</summary>
    private void BeginSteps(int steps)
    {
        Sync();
        FollowStill(steps * StepSeconds);
        for (int i = 0; i < bodies.Count; i++)
        {
            var owned = bodies[i].colliders;
            for (int j = 0; j < owned.Count; j++) FollowBody(owned[j]);
        }
        for (int i = 0; i < bodies.Count; i++) PrepareBody(bodies[i], steps);
    }

    /// <summary>
    /// A static collider follows its object. Once code moves it, it becomes kinematic and is swept to
    /// the new pose over the frame's steps, so that it pushes what it meets instead of popping into it.
    /// </summary>
    private void FollowTransform(Collider c, float frameStep)
    {
        var b = c.ownBody!;
        var t = c.transform;
        var scale = t.lossyScale;
        if (scale != c.builtScale) Resize(c, scale);
        StaticPose(c, out var position, out var rotation);
        var bodyPosition = b.Position.ToNumerics();
        var bodyRotation = b.Orientation.ToNumerics();
        // A sphere turned about its centre is the same sphere: a spinning coin stays still geometry.
        bool turned = rotation != bodyRotation && c is not SphereCollider;
        bool moved = position != bodyPosition || turned;
        if (!moved)
        {
            if (c.promotedToKinematic) b.Velocity = b.AngularVelocity = JVector.Zero;
            return;
        }
        // Without a step to sweep it (frameStep 0), it is placed there as well.
        if (!(frameStep > 0f) || Vector3.DistanceSquared(position, bodyPosition) > TeleportDistance * TeleportDistance)
        {
            // Put somewhere else by code (a respawn, a level laid out again): a jump, not a sweep.
            b.Position = position.ToJ();
            b.Orientation = rotation.ToJ();
            if (c.promotedToKinematic) b.Velocity = b.AngularVelocity = JVector.Zero;
            return;
        }
        if (!c.promotedToKinematic)
        {
            c.promotedToKinematic = true;
            movingStill.Add(c);
            JitterRoom.ForConnections(b, JitterRoom.BodiesPerIsland);
            b.MotionType = MotionType.Kinematic;
            b.AffectedByGravity = false;
            b.DeactivationTime = TimeSpan.MaxValue;
        }
        b.Velocity = ((position - bodyPosition) / frameStep).ToJ();
        b.AngularVelocity = JitterMath.AngularVelocity(bodyRotation, rotation, frameStep).ToJ();
    }

    /// <summary>A collider on a body follows its own object when that moves or scales relative to the body.</summary>
    private static void FollowBody(Collider c)
    {
        var scale = c.transform.lossyScale;
        if (scale != c.builtScale) Resize(c, scale);
        if (c.transform == c.boundBody!.transform && c.center * scale == c.builtOffset) return;
        LocalPose(c, c.boundBody, out var offset, out var turn);
        if (offset == c.builtOffset && turn == c.builtTurn) return;
        c.shape!.Translation = offset.ToJ();
        c.shape.Transformation = turn.ToMatrix();
        c.builtOffset = offset;
        c.builtTurn = turn;
    }

    private static void Resize(Collider c, Vector3 scale)
    {
        c.builtScale = scale;
        if (!c.TryResize(c.shape!.OriginalShape, scale, c.builtSkin))
        {
            c.geometryChanged = true;
            c.system?.MarkColliderDirty(c);
            return;
        }
        if (c.boundBody is not null && c.transform == c.boundBody.transform) c.builtOffset = new Vector3(float.NaN);
        var b = c.shape.RigidBody;
        if (b is not null) b.Position = b.Position; // refreshes the shape's bounds in the broad phase
    }

    private static void PrepareBody(RigidBody rb, int steps)
    {
        var b = rb.body;
        if (b is null) return;
        var t = rb.transform;
        var position = t.position;
        var rotation = t.rotation;
        bool moved = position != rb.writtenPosition;
        bool turned = rotation != rb.writtenRotation;
        rb.drivenThisFrame = rb.hasMoveTarget || rb.hasRotationTarget;
        rb.transformDriven = false;
        rb.stepDrive = Vector3.Zero;
        rb.stepAngularDrive = Vector3.Zero;
        float frameStep = steps * StepSeconds;

        if (rb.isKinematic)
        {
            // Kinematic: code moving the transform (or MovePosition) sweeps the body there by velocity.
            if (moved && !rb.hasMoveTarget &&
                Vector3.DistanceSquared(position, b.Position.ToNumerics()) > TeleportDistance * TeleportDistance)
            {
                b.Position = position.ToJ(); // put elsewhere by code: a jump, not a sweep
                rb.previousPosition = rb.currentPosition = position;
            }
            var targetPosition = rb.hasMoveTarget ? rb.moveTarget : position;
            var targetRotation = rb.hasRotationTarget ? rb.rotationTarget : rotation;
            if (moved || turned) rb.transformDriven = !rb.hasMoveTarget && !rb.hasRotationTarget;
            rb.stepDrive = (targetPosition - b.Position.ToNumerics()) / steps;
            rb.stepAngularDrive = JitterMath.AngularVelocity(b.Orientation.ToNumerics(), targetRotation, frameStep);
            return;
        }

        // Dynamic: a transform moved by code is a teleport (velocity kept); MovePosition is a drive.
        if (moved && !rb.hasMoveTarget)
        {
            b.Position = position.ToJ();
            rb.previousPosition = rb.currentPosition = position;
        }
        if (turned || rb.hasRotationTarget)
        {
            var target = rb.hasRotationTarget ? rb.rotationTarget : rotation;
            b.Orientation = target.ToJ();
            rb.previousRotation = rb.currentRotation = target;
        }
        if (rb.hasMoveTarget) rb.stepDrive = (rb.moveTarget - b.Position.ToNumerics()) / steps;
    }

    /// <summary>One fixed step: drives in, Jitter steps, poses out, then the step's events.</summary>
    public void Step(int indexInFrame)
    {
        const float dt = StepSeconds;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b is null) continue;
            if (rb.isKinematic)
            {
                b.Velocity = (rb.StoredVelocity + rb.stepDrive / dt).ToJ();
                b.AngularVelocity = (rb.StoredAngularVelocity + rb.stepAngularDrive).ToJ();
                continue;
            }
            var own = b.Velocity.ToNumerics();
            if (indexInFrame == 0 && rb.pendingForce != Vector3.Zero)
            {
                own += rb.pendingForce * dt;
                rb.pendingForce = Vector3.Zero;
            }
            rb.velocityBeforeStep = own;
            b.Velocity = (own + rb.stepDrive / dt).ToJ();
        }

        world.Step(dt, multiThread: false);
        StepCount++;
        Time.fixedTime += dt;

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b is null) continue;
            if (!rb.isKinematic && rb.stepDrive != Vector3.Zero) RemoveDrive(rb, b);
            rb.previousPosition = rb.hasStepPoses ? rb.currentPosition : b.Position.ToNumerics();
            rb.previousRotation = rb.hasStepPoses ? rb.currentRotation : b.Orientation.ToNumerics();
            rb.currentPosition = b.Position.ToNumerics();
            rb.currentRotation = b.Orientation.ToNumerics();
            rb.hasStepPoses = true;
            if (rb.transformDriven) continue; // code owns this transform; the body only follows it
            var t = rb.transform;
            t.position = rb.currentPosition;
            rb.writtenPosition = t.position;
            if ((b.AllowedMotion & MotionAxes.Angular) != 0 || rb.isKinematic)
            {
                t.rotation = rb.currentRotation;
            }
            rb.writtenRotation = t.rotation;
        }

        DispatchContacts();
        UpdateTriggers();
    }

    /// <summary>
    /// Takes the MovePosition drive back out of a dynamic body's velocity after a step, so that the
    /// body keeps only its own motion (gravity, jumps, knocks). What contacts did against the drive
    /// (a wall stopping the walk, friction) is absorbed by the drive, up to its size; a harder push
    /// than that stays on the body. That leftover (a knock, a bump into a racer) is the body's own
    /// sideways motion, and the ground would brake it if the drive did not hide the friction, so it
    /// is braked here while the body is driven: a knock makes a short slide, not an endless one.
    /// </summary>
    private static void RemoveDrive(RigidBody rb, JBody b)
    {
        var drive = rb.stepDrive / StepSeconds;
        var before = rb.velocityBeforeStep;
        var change = b.Velocity.ToNumerics() - (before + drive);
        float driveSpeed = drive.Length();
        if (driveSpeed > 1e-6f)
        {
            var along = drive / driveSpeed;
            float against = Vector3.Dot(change, along);
            if (against < 0f)
            {
                float kept = MathF.Min(0f, against + driveSpeed);
                change += (kept - against) * along;
            }
        }
        var own = before + change;
        float brake = MathF.Exp(-DrivenSlideBraking * StepSeconds);
        b.Velocity = new Vector3(own.X * brake, own.Y, own.Z * brake).ToJ();
    }

    /// <summary>Per second: how fast a driven body's own sideways motion dies away (about 95 % in half a second).</summary>
    private const float DrivenSlideBraking = 6f;

    private void EndSteps()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            rb.hasMoveTarget = false;
            rb.hasRotationTarget = false;
            rb.stepDrive = Vector3.Zero;
            rb.stepAngularDrive = Vector3.Zero;
            if (b is null) continue;
            if (rb.isKinematic)
            {
                b.Velocity = rb.StoredVelocity.ToJ();
                b.AngularVelocity = rb.StoredAngularVelocity.ToJ();
            }
        }
    }

    // ---------------------------------------------------------------- broad phase

    /// <summary>Triggers never touch anything in Jitter: their overlaps are our own tests after each step.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        !(proxyA is ColliderShape { IsTrigger: true }) && !(proxyB is ColliderShape { IsTrigger: true });

    /// <summary>
    /// Which shapes' overlaps the broad phase keeps as pairs: not two shapes of one body (Jitter's own
    /// rule), and not two still ones. Level geometry laid side by side would otherwise fill the pair
    /// set while a level is built (Jitter drops those pairs again only bit by bit, and never gives
    /// back the room they took), though two still shapes never touch.
    /// </summary>
    private static bool KeepsPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        return bodyA != bodyB && (bodyA.MotionType != MotionType.Static || bodyB.MotionType != MotionType.Static);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
        Debug.Assert(world is not null);
    }
}
