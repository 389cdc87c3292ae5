namespace MallowDash.Platform;

/// <summary>
/// Walks its object over the nearest enabled <see cref="NavSurface"/> to a destination, kinematically,
/// every frame: it speeds up by <see cref="acceleration"/>, brakes so as to stop at the destination,
/// turns towards where it goes by at most <see cref="angularSpeed"/> degrees a second and keeps a
/// little apart from other agents. If the object has a rigid body, the agent moves it through that,
/// so that triggers and contacts see the walk.
/// </summary>
/// <remarks>
/// Paths are found at once: <see cref="pathPending"/> is false again when <see cref="SetDestination"/>
/// returns, and <see cref="remainingDistance"/> already holds the new path's length. After arriving,
/// the path is kept (<see cref="hasPath"/> stays true) with <see cref="remainingDistance"/> at most
/// <see cref="stoppingDistance"/>, until a new destination or <see cref="ResetPath"/>.
/// </remarks>
public sealed class NavAgent : Behaviour
{
    public float speed = 3.5f;
    public float acceleration = 8f;
    public float angularSpeed = 120f;
    public float stoppingDistance;

    /// <summary>How close other agents may come, centre to centre, is the sum of both radii.</summary>
    public float radius = 0.5f;

    /// <summary>Areas the agent may walk on: bit n for area n (a lane of its own, for example).</summary>
    public int areaMask = ~0;

    /// <summary>Slows down before the destination so as to stop on it instead of overshooting.</summary>
    public bool autoBraking = true;

    /// <summary>Whether the agent turns its object towards where it walks.</summary>
    public bool updateRotation = true;

    private readonly List<Vector3> corners = new();
    private int nextCorner;
    private float currentSpeed;
    private int polygon = -1;
    private NavSurface? surface;

    public bool pathPending { get; private set; }
    public bool hasPath { get; private set; }
    public float remainingDistance { get; private set; }

    /// <summary>While true the agent keeps its path but stands still.</summary>
    public bool isStopped { get; set; }

    /// <summary>The agent's current velocity (m/s) along its path.</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>Where the current path ends (the destination snapped onto the surface).</summary>
    public Vector3 destination { get; private set; }

    /// <summary>False when the destination could not be reached and the path ends at the nearest point instead.</summary>
    public bool pathComplete { get; private set; }

    /// <summary>The corners of the current path, from where the agent was when it was planned.</summary>
    public IReadOnlyList<Vector3> pathCorners => corners;

    public NavSurface? navSurface => surface;

    /// <summary>
    /// Plans a path to the point (snapped onto the surface). False, with no path, when the agent is on
    /// no surface; a cut-off target gives a path to the nearest reachable point.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X + target.Y + target.Z)) return false;
        var position = transform.position;
        surface = NavSurface.NearestTo(position, areaMask);
        if (surface is null)
        {
            ResetPath();
            return false;
        }
        pathPending = true;
        pathComplete = surface.Graph.FindPath(position, target, areaMask, corners, out var end);
        pathPending = false;
        if (corners.Count == 0)
        {
            ResetPath();
            return false;
        }
        destination = end;
        hasPath = true;
        nextCorner = corners.Count > 1 ? 1 : 0;
        remainingDistance = Remaining(position);
        return true;
    }

    /// <summary>Drops the path; the agent stops where it is.</summary>
    public void ResetPath()
    {
        corners.Clear();
        hasPath = false;
        pathPending = false;
        remainingDistance = 0f;
        currentSpeed = 0f;
        velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at a point of the surface at once, without walking there; the path is dropped.</summary>
    public bool Warp(Vector3 position)
    {
        var s = NavSurface.NearestTo(position, areaMask);
        if (s is null) return false;
        surface = s;
        polygon = s.Graph.Locate(position, -1, areaMask, out var onSurface);
        ResetPath();
        Place(onSurface, teleport: true);
        return true;
    }

    protected internal override void OnEnable() => NavRegistry.Add(NavRegistry.Current.Agents, this);

    protected internal override void OnDisable()
    {
        NavRegistry.Current.Agents.Remove(this);
        currentSpeed = 0f;
        velocity = Vector3.Zero;
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        var position = transform.position;
        var step = Vector3.Zero;
        if (hasPath && !isStopped && corners.Count > 0) step = Walk(position, dt);
        else
        {
            currentSpeed = 0f;
            velocity = Vector3.Zero;
        }
        step += Separation(position + step);
        if (step.LengthSquared() < 1e-12f) return;
        var target = position + step;
        if (surface is not null && surface.isActiveAndEnabled)
            polygon = surface.Graph.Locate(target, polygon, areaMask, out target);
        Place(target, teleport: false);
        if (hasPath)
        {
            float remaining = Remaining(target);
            remainingDistance = remaining - stoppingDistance <= 1e-4f ? MathF.Min(remaining, stoppingDistance) : remaining;
        }
    }

    /// <summary>How far to move this frame along the path; turns the object and updates the velocity.</summary>
    private Vector3 Walk(Vector3 position, float dt)
    {
        float remaining = Remaining(position);
        float toGo = remaining - stoppingDistance;
        if (toGo <= 1e-4f)
        {
            currentSpeed = 0f;
            velocity = Vector3.Zero;
            remainingDistance = MathF.Min(remaining, stoppingDistance); // arrived, whatever the rounding
            return Vector3.Zero;
        }
        float wanted = MathF.Max(speed, 0f);
        if (autoBraking && acceleration > 0f)
        {
            // The speed from which braking at `acceleration` stops on the spot, never quite zero
            // so that the last centimetres do not take forever.
            float braking = MathF.Sqrt(2f * acceleration * toGo);
            wanted = MathF.Min(wanted, MathF.Max(braking, 0.1f * wanted));
        }
        currentSpeed = acceleration > 0f ? Maths.MoveTowards(currentSpeed, wanted, acceleration * dt) : wanted;
        float distance = MathF.Min(currentSpeed * dt, toGo);

        // Walk the corners, consuming those reached.
        var at = position;
        float left = distance;
        var heading = Vector3.Zero;
        while (left > 0f && nextCorner < corners.Count)
        {
            var corner = corners[nextCorner];
            var flat = new Vector3(corner.X - at.X, 0f, corner.Z - at.Z);
            float d = flat.Length();
            if (d <= left + 1e-5f)
            {
                at = new Vector3(corner.X, at.Y, corner.Z);
                left -= d;
                if (d > 1e-5f) heading = flat / d;
                nextCorner++;
                continue;
            }
            heading = flat / d;
            at += heading * left;
            left = 0f;
        }
        if (heading == Vector3.Zero && nextCorner < corners.Count)
        {
            var flat = new Vector3(corners[nextCorner].X - at.X, 0f, corners[nextCorner].Z - at.Z);
            if (flat.LengthSquared() > 1e-10f) heading = Vector3.Normalize(flat);
        }
        velocity = heading * currentSpeed;
        if (updateRotation && heading != Vector3.Zero)
        {
            var look = Maths.LookRotation(heading, Vector3.UnitY);
            transform.rotation = Maths.RotateTowards(transform.rotation, look, angularSpeed * dt);
        }
        return at - position;
    }

    /// <summary>Path length from a point through the corners not yet reached (flat distances).</summary>
    private float Remaining(Vector3 position)
    {
        if (corners.Count == 0) return 0f;
        float total = 0f;
        var at = position;
        for (int i = Math.Min(nextCorner, corners.Count - 1); i < corners.Count; i++)
        {
            var c = corners[i];
            total += MathF.Sqrt((c.X - at.X) * (c.X - at.X) + (c.Z - at.Z) * (c.Z - at.Z));
            at = c;
        }
        return total;
    }

    /// <summary>A light push away from agents closer than both radii, half the overlap each frame.</summary>
    private Vector3 Separation(Vector3 position)
    {
        var push = Vector3.Zero;
        var agents = NavRegistry.Current.Agents;
        for (int i = 0; i < agents.Count; i++)
        {
            var other = agents[i];
            if (other == this || !other.isActiveAndEnabled) continue;
            var offset = position - other.transform.position;
            offset.Y = 0f;
            float reach = radius + other.radius;
            float d2 = offset.LengthSquared();
            if (d2 >= reach * reach) continue;
            float d = MathF.Sqrt(d2);
            // Two agents on the same spot part along a direction fixed by their creation order.
            var away = d > 1e-4f ? offset / d : (creationId < other.creationId ? Vector3.UnitX : -Vector3.UnitX);
            push += away * ((reach - d) * 0.25f);
        }
        return push;
    }

    private void Place(Vector3 position, bool teleport)
    {
        var rb = GetComponent<RigidBody>();
        if (rb is null)
        {
            transform.position = position;
            return;
        }
        if (teleport) rb.position = position;
        else rb.MovePosition(position);
    }
}
