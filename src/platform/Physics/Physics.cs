namespace MallowDash.Platform;

/// <summary>Queries of the physics world. Queries see the world as of the last step plus colliders added since.</summary>
public static class Physics
{
    public const int AllLayers = ~0;
    public const int DefaultRaycastLayers = AllLayers;

    public static Vector3 gravity => new(0f, -9.81f, 0f);

    /// <summary>The nearest hit within <paramref name="maxDistance"/>; a collider containing the origin is not hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = AllLayers, bool hitTriggers = true)
        => Engine.Current.Physics.Raycast(origin, direction, maxDistance, out hit, layerMask, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true)
        => Engine.Current.Physics.Raycast(origin, direction, maxDistance, out _, layerMask, hitTriggers);

    /// <summary>
    /// Fills the caller's buffer with colliders touching the sphere (triggers and the caller's own
    /// collider included unless filtered) and returns how many it wrote; never more than the buffer
    /// holds. Allocates nothing.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] buffer, int layerMask = AllLayers,
        bool hitTriggers = true)
        => Engine.Current.Physics.OverlapSphere(center, radius, buffer, layerMask, hitTriggers);

    /// <summary>Poses <paramref name="mover"/> before every frame's steps from now on (call from OnEnable).</summary>
    public static void AddMover(IPhysicsMover mover) => Engine.Current.Physics.AddMover(mover);

    /// <summary>Stops posing <paramref name="mover"/> (call from OnDisable).</summary>
    public static void RemoveMover(IPhysicsMover mover) => Engine.Current.Physics.RemoveMover(mover);

    /// <summary>Layer mask with the bits of the given layers set.</summary>
    public static int LayerMaskOf(params int[] layers)
    {
        int mask = 0;
        foreach (var layer in layers)
        {
            if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layers), layer, "Layers are 0 to 31.");
            mask |= 1 << layer;
        }
        return mask;
    }
}
