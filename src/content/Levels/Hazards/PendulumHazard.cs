namespace MallowDash.Content.Levels.Hazards;

/// <summary>A candy-cane pendulum hanging from a frame over the path, swinging across it.</summary>
public sealed class PendulumHazard : HazardKind
{
    public override string Name => "pendulum";

    public override IReadOnlyList<HazardField> Fields { get; } =
        [new("speed", 0f, 200f, 0f, "swing speed (0 = the pendulum's default)")];

    public override (float before, float after) Extent(HazardDefinition hazard) => (1f, 1f);

    // It swings about the world's z axis, so only a path running along z sees it swing across.
    public override bool NeedsStraightAhead => true;

    public override IForeseeableHazard Build(HazardSite site, HazardDefinition hazard) =>
        LevelBuilder.PendulumModel(site.Root, site.Position, site.PathWidth, hazard["speed"]);
}
