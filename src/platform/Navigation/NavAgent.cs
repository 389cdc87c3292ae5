namespace MallowDash.Platform;

/// <summary>The walkable surface of a level: convex polygons joined where they share edges.</summary>
public sealed class NavSurface : Behaviour
{
}

/// <summary>Walks its object over the nearest navigation surface to a destination, kinematically.</summary>
public sealed class NavAgent : Behaviour
{
    public float speed = 3.5f;
    public float acceleration = 8f;
    public float angularSpeed = 120f;
    public float stoppingDistance;

    public bool pathPending { get; private set; }
    public bool hasPath { get; private set; }
    public float remainingDistance { get; private set; }

    public bool SetDestination(Vector3 target) => false;
}
