namespace MallowDash.Game.Cameras;

/// <summary>
/// The bridge-race rig: keeps the camera at a fixed offset in world axes from its target (the offset does
/// not turn with the target), closing in at a limited speed. A plain record owned and stepped by the
/// <see cref="CameraController"/>.
/// </summary>
[Serializable]
public sealed class CameraFollow
{
    public Transform? target;

    /// <summary>Where the camera wants to be relative to the target, in world axes, metres.</summary>
    public Vector3 offset = new(0f, 3f, -5f);

    public bool lookAtTarget = true;

    /// <summary>Copies the target's rotation; only read when <see cref="lookAtTarget"/> is off.</summary>
    public bool followRotation = true;

    /// <summary>The camera object this rig moves.</summary>
    public Transform? transform;

    /// <summary>Greatest distance the camera travels per second, metres per second.</summary>
    public float MoveSpeed = 10f;

    /// <summary>One step of the rig, with this frame's time. Warns every frame while it has no target.</summary>
    public void Update()
    {
        var followed = target;
        if (followed is null || followed.IsDestroyed)
        {
            Log.Warning("CameraFollow: Target is not set!");
            return;
        }
        var camera = transform;
        if (camera is null || camera.IsDestroyed) return;

        var targetPosition = followed.position;
        var goal = targetPosition + offset;
        camera.position = Maths.MoveTowards(camera.position, goal, MoveSpeed * Time.deltaTime);

        if (lookAtTarget) camera.LookAt(targetPosition, Vector3.UnitY);
        else if (followRotation) camera.rotation = followed.rotation;
    }
}
