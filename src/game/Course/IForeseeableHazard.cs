namespace MallowDash.Game.Course;

/// <summary>
/// A hazard whose moving part can be foreseen: how close it comes to a character standing at a
/// place some seconds from now. A bot reads every hazard of a level through this alone, so a new
/// kind of hazard needs nothing of the bot.
/// </summary>
public interface IForeseeableHazard
{
    /// <summary>Where the hazard stands (its pivot or its middle), in world space.</summary>
    Vector3 HazardPosition { get; }

    /// <summary>How far its moving part travels along the way either side of <see cref="HazardPosition"/>, metres (0 for one that stays across the way).</summary>
    float AlongReach => 0f;

    /// <summary>
    /// The least gap in metres between the hazard's dangerous part and a character whose upright body
    /// stands at <paramref name="body"/> (ground level <paramref name="feet"/>, radius
    /// <see cref="HazardReach.BodyRadius"/>, 1.8 m tall), <paramref name="secondsAhead"/> from now.
    /// Negative when they touch; <see cref="float.MaxValue"/> when it can never reach there.
    /// </summary>
    float ClearanceAt(Vector3 body, float feet, float secondsAhead);
}

/// <summary>Shared sizes for foreseeing hazards.</summary>
public static class HazardReach
{
    public const float BodyRadius = 0.4f;
    public const float BodyHeight = 1.8f;

    /// <summary>Gap between a ball and the upright body segment (knee to head) standing at <paramref name="body"/>.</summary>
    public static float BallToBody(Vector3 centre, float radius, Vector3 body, float feet)
    {
        float y = Maths.Clamp(centre.Y, feet + BodyRadius, feet + BodyHeight - BodyRadius);
        return Vector3.Distance(centre, new Vector3(body.X, y, body.Z)) - radius - BodyRadius;
    }

    /// <summary>Gap on the ground plane between a flat box (centre, right axis, half sizes) and the body.</summary>
    public static float BoxToBody(Vector3 centre, Vector3 axisX, float halfX, float halfZ, Vector3 body)
    {
        axisX.Y = 0f;
        axisX = axisX.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(axisX);
        var axisZ = new Vector3(-axisX.Z, 0f, axisX.X);
        var rel = body - centre;
        rel.Y = 0f;
        float dx = MathF.Max(MathF.Abs(Vector3.Dot(rel, axisX)) - halfX, 0f);
        float dz = MathF.Max(MathF.Abs(Vector3.Dot(rel, axisZ)) - halfZ, 0f);
        return MathF.Sqrt(dx * dx + dz * dz) - BodyRadius;
    }
}
