namespace MallowDash.Content.Levels.Hazards;

/// <summary>
/// A candy ball that rolls towards the runner down a stretch of path ending at <c>at</c>, on a line
/// to one side or the middle, and starts again at the top; it knocks the character back.
/// </summary>
public sealed class RollingBallHazard : HazardKind
{
    public const float Radius = 0.6f;

    public override string Name => "rollingBall";

    public override IReadOnlyList<HazardField> Fields { get; } =
    [
        new("length", 4f, 16f, 8f, "metres of path the ball rolls down, ending at at"),
        new("speed", 1f, 5f, 2.5f, "rolling speed in metres per second"),
        new("side", -1.5f, 1.5f, 0f, "metres right (+) or left (−) of the path's middle"),
    ];

    // The ball's stretch lies ahead of at (it rolls back towards at).
    public override (float before, float after) Extent(HazardDefinition hazard) => (Radius + 0.3f, hazard["length"] + Radius);

    // It rolls in a straight line.
    public override bool NeedsStraightRun => true;

    public override string? Check(HazardDefinition hazard, float pathWidth) =>
        MathF.Abs(hazard["side"]) + Radius > pathWidth * 0.5f
            ? $"rolls {hazard["side"]} m from the middle: past the side of a {pathWidth} m path"
            : null;

    public override IForeseeableHazard Build(HazardSite site, HazardDefinition hazard)
    {
        // Built at the top of its stretch; the component rolls it down along its own −z.
        var top = site.Position + site.Forward * hazard["length"] + site.Right * hazard["side"] + Vector3.UnitY * Radius;
        var go = LevelBuilder.Part(site.Root, "Rolling ball", top).gameObject;
        go.transform.localRotation = site.Rotation;
        Kinematic(go);
        go.AddComponent<SphereCollider>().radius = Radius;
        var look = LevelBuilder.Part(go.transform, "Look", Vector3.Zero);
        var ball = LevelBuilder.Part(look, "Ball", Vector3.Zero);
        ball.localScale = Vector3.One * (Radius * 2f);
        MeshRenderer.Attach(ball.gameObject, Mesh.Sphere(), site.Kit.Material(site.Theme, LevelSurface.Accent));
        var swirl = LevelBuilder.Part(look, "Swirl", Vector3.Zero);
        swirl.localScale = new Vector3(Radius * 2.04f, Radius * 0.5f, Radius * 2.04f);
        MeshRenderer.Attach(swirl.gameObject, Mesh.Sphere(), site.Kit.Material(site.Theme, LevelSurface.Sprinkle));
        var roller = go.AddComponent<RollingBall>();
        roller.travel = hazard["length"];
        roller.rollSpeed = hazard["speed"];
        roller.radius = Radius;
        roller.look = look;
        roller.hitSound = HazardSounds.Rumble;
        roller.hitBurst = Burst(site.Root, site.Kit.Material(site.Theme, LevelSurface.Sprinkle).color);
        return roller;
    }
}
