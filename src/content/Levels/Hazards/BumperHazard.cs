/*
 * Describes the bumper entry of a level file and builds its objects. HazardTable finds the kind by
 * Name, and LevelBuilder then calls Build with the site on the path. Build reads "side" and
 * "force" by the names declared in Fields, so the two must stay in step; it places the bumper
 * without repeating the width test in Check.
 */
namespace MallowDash.Content.Levels.Hazards;

/// <summary>A round bumper standing on the path, to one side or in the middle; it bounces the character back.</summary>
public sealed class BumperHazard : HazardKind
{
    public const float Radius = 0.65f;

    public override string Name => "bumper";

    public override IReadOnlyList<HazardField> Fields { get; } =
    [
        new("side", -1.5f, 1.5f, 0f, "metres right (+) or left (−) of the path's middle"),
        new("force", 4f, 14f, 9f, "how hard it bounces the character"),
    ];

    public override (float before, float after) Extent(HazardDefinition hazard) => (Radius + 0.3f, Radius + 0.3f);

    /// <summary>
    /// The outer edge may touch the path's side but not pass it: on a 4 m path a side of 1.35
    /// passes (1.35 + 0.65 = 2), while 1.5 gives 2.15 and is reported.
    /// </summary>
    public override string? Check(HazardDefinition hazard, float pathWidth) =>
        MathF.Abs(hazard["side"]) + Radius > pathWidth * 0.5f
            ? $"stands {hazard["side"]} m from the middle: past the side of a {pathWidth} m path"
            : null;

    public override IForeseeableHazard Build(HazardSite site, HazardDefinition hazard)
    {
        var go = LevelBuilder.Part(site.Root, "Bumper", site.Position + site.Right * hazard["side"]).gameObject;
        Kinematic(go);
        var body = go.AddComponent<CapsuleCollider>();
        body.radius = Radius;
        body.height = 2f;
        body.center = new Vector3(0f, 1f, 0f);
        // The visible parts hang under their own child, so moving or scaling it leaves the
        // collider on the parent unchanged.
        var look = LevelBuilder.Part(go.transform, "Look", Vector3.Zero);
        var round = LevelBuilder.Part(look, "Body", new Vector3(0f, 0.55f, 0f));
        round.localScale = new Vector3(Radius * 2f, 1.1f, Radius * 2f);
        MeshRenderer.Attach(round.gameObject, Mesh.Cylinder(24), site.Kit.Material(site.Theme, LevelSurface.Accent));
        var ring = LevelBuilder.Part(look, "Ring", new Vector3(0f, 0.7f, 0f));
        ring.localScale = new Vector3(Radius * 2.25f, 0.22f, Radius * 2.25f);
        MeshRenderer.Attach(ring.gameObject, Mesh.Cylinder(24), site.Kit.Material(site.Theme, LevelSurface.Sprinkle));
        var cap = LevelBuilder.Part(look, "Cap", new Vector3(0f, 1.1f, 0f));
        cap.localScale = new Vector3(Radius * 2f, 0.7f, Radius * 2f);
        MeshRenderer.Attach(cap.gameObject, Mesh.Sphere(), site.Kit.Material(site.Theme, LevelSurface.Edge));
        var bumper = go.AddComponent<Bumper>();
        bumper.radius = Radius;
        bumper.hitForce = hazard["force"];
        bumper.look = look;
        bumper.hitSound = HazardSounds.Boing;
        // The burst hangs from the level's root, so it does not follow the bumper's transform.
        bumper.hitBurst = Burst(site.Root, site.Kit.Material(site.Theme, LevelSurface.Sprinkle).color);
        return bumper;
    }
}
