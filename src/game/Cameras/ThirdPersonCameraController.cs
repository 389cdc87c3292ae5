namespace MallowDash.Game.Cameras;

/// <summary>
/// The short-path rig: stays a fixed distance behind the target along its heading and some height
/// above it, easing heading and height towards the target's and closing in at a limited speed, always
/// looking at the target. Only the target's heading and position count, never its pitch or roll.
/// A plain record owned and stepped (in the late step) by the <see cref="CameraController"/>.
/// </summary>
[Serializable]
public sealed class ThirdPersonCameraController
{
    private float m_Distance = 10f;
    private float m_Height = 5f;
    private float m_HeightDamping = 2f;
    private float m_RotationDamping = 3f;
    private float m_MoveSpeed = 1f;

    /// <summary>The camera object this rig moves.</summary>
    public Transform? m_Transform;

    /// <summary>The followed object.</summary>
    public Transform? FollowTarget { get; set; }

    // Content sets the tuning through these; the rig itself reads only the fields.

    /// <summary>Horizontal distance behind the target, metres.</summary>
    public float Distance { get => m_Distance; set => m_Distance = value; }

    /// <summary>Height above the target's position, metres.</summary>
    public float Height { get => m_Height; set => m_Height = value; }

    /// <summary>Rate of the height easing, per second.</summary>
    public float HeightDamping { get => m_HeightDamping; set => m_HeightDamping = value; }

    /// <summary>Rate of the heading easing, per second.</summary>
    public float RotationDamping { get => m_RotationDamping; set => m_RotationDamping = value; }

    /// <summary>Greatest distance the camera travels per second, metres per second.</summary>
    public float MoveSpeed { get => m_MoveSpeed; set => m_MoveSpeed = value; }

    /// <summary>One step of the rig, with this frame's time. Without a target it does nothing.</summary>
    public void Update()
    {
        var followed = FollowTarget;
        if (followed is null || followed.IsDestroyed) return;
        var camera = m_Transform;
        if (camera is null || camera.IsDestroyed) return;

        float dt = Time.deltaTime;
        var targetPosition = followed.position;

        float wantedHeading = followed.eulerAngles.Y;
        float wantedHeight = targetPosition.Y + m_Height;

        float currentHeading = camera.eulerAngles.Y;
        float currentHeight = camera.position.Y;

        // The short way round the circle, the weight clamped: a long frame snaps to the wanted values.
        float heading = Maths.LerpAngle(currentHeading, wantedHeading, m_RotationDamping * dt);
        float height = Maths.Lerp(currentHeight, wantedHeight, m_HeightDamping * dt);

        float radians = heading * Maths.Deg2Rad;
        float directionX = MathF.Sin(radians);
        float directionZ = MathF.Cos(radians);

        var goal = new Vector3(
            targetPosition.X - directionX * m_Distance,
            height,
            targetPosition.Z - directionZ * m_Distance);

        camera.position = Maths.MoveTowards(camera.position, goal, m_MoveSpeed * dt);
        camera.LookAt(targetPosition, Vector3.UnitY);
    }
}
