namespace MallowDash.Content.Levels.Hazards;

/// <summary>A red and white bar spinning about a post in the middle of the path.</summary>
public sealed class RotatingTrapHazard : HazardKind
{
    public override string Name => "rotatingTrap";

    public override IReadOnlyList<HazardField> Fields { get; } =
        [new("speed", 0f, 200f, 0f, "turn in degrees per second (0 = the trap's default)")];

    public override (float before, float after) Extent(HazardDefinition hazard) => (LevelGeometry.TrapArm, LevelGeometry.TrapArm);

    public override IForeseeableHazard Build(HazardSite site, HazardDefinition hazard) =>
        LevelBuilder.RotatingTrapModel(site.Root, site.Position, hazard["speed"]);
}
