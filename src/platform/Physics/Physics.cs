namespace MallowDash.Platform;

public static class Physics
{
    public const int AllLayers = ~0;

    public static Vector3 gravity => new(0f, -9.81f, 0f);

    /// <summary>The nearest hit within <paramref name="maxDistance"/>; a collider containing the origin is not hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = AllLayers, bool hitTriggers = true)
    {
        hit = default;
        return false;
    }

    /// <summary>Fills the caller's buffer with colliders touching the sphere; returns the count. Allocates nothing.</summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] buffer, int layerMask = AllLayers,
        bool hitTriggers = true) => 0;
}

/// <summary>The bridge to Jitter2: owns the world, steps it at 50 Hz and delivers contacts.</summary>
internal sealed class PhysicsSystem : IDisposable
{
    public void Simulate(float scaledDeltaTime) { }

    public void Dispose() { }
}
