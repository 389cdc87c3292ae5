/*
 * Describes the sliding block entry of a level file and builds its objects. LevelBuilder finds the
 * kind by Name through the HazardTable and calls Build, which hands speed, travel and half size to
 * a SlidingBlock component. The collider, the looks and the groove all derive from Size, so they
 * change together.
 */
namespace MallowDash.Content.Levels.Hazards;

/// <summary>A candy block sliding to and fro across the path; it shoves the character aside.</summary>
public sealed class SlidingBlockHazard : HazardKind
{
    public const float Size = 1.2f;

    public override string Name => "slidingBlock";

    public override IReadOnlyList<HazardField> Fields { get; } =
    [
        new("speed", 0.5f, 5f, 1.8f, "how fast it slides (radians of its swing per second)"),
        new("travel", 0.5f, 2.5f, 1.4f, "metres it slides either side of the path's middle"),
    ];

    public override (float before, float after) Extent(HazardDefinition hazard) => (Size * 0.5f + 0.3f, Size * 0.5f + 0.3f);

    /// <summary>
    /// The block may overhang the side by 0.6 m, which equals half its Size, so its centre can
    /// reach the path's edge: on a 4 m path a travel of 2 passes (2.6 against 2.6), while 2.5 gives
    /// 3.1 and is reported with the limit of 2 m.
    /// </summary>
    public override string? Check(HazardDefinition hazard, float pathWidth) =>
        hazard["travel"] + Size * 0.5f > pathWidth * 0.5f + 0.6f
            ? $"slides {hazard["travel"]} m either side: past the side of a {pathWidth} m path (at most {pathWidth * 0.5f + 0.6f - Size * 0.5f:0.#} m)"
            : null;

    public override IForeseeableHazard Build(HazardSite site, HazardDefinition hazard)
    {
        var go = LevelBuilder.Part(site.Root, "Sliding block", site.Position + Vector3.UnitY * (Size * 0.5f)).gameObject;
        // Turns local x across the path, also where the course bends.
        go.transform.localRotation = site.Rotation;
        Kinematic(go);
        go.AddComponent<BoxCollider>().size = new Vector3(Size, Size, Size);
        var look = LevelBuilder.Part(go.transform, "Block", Vector3.Zero);
        look.localScale = new Vector3(Size, Size, Size);
        MeshRenderer.Attach(look.gameObject, Mesh.RoundedBox(Vector3.One, 0.22f), site.Kit.Material(site.Theme, LevelSurface.Accent));
        var stripe = LevelBuilder.Part(go.transform, "Stripe", Vector3.Zero);
        // Slightly wider than the block, so the stripe stands 0.02 m proud of its faces instead of
        // coinciding with them.
        stripe.localScale = new Vector3(Size + 0.04f, 0.22f, Size + 0.04f);
        MeshRenderer.Attach(stripe.gameObject, Mesh.RoundedBox(Vector3.One, 0.1f), site.Kit.Material(site.Theme, LevelSurface.Sprinkle));
        var block = go.AddComponent<SlidingBlock>();
        block.slideSpeed = hazard["speed"];
        block.travel = hazard["travel"];
        block.halfSize = new Vector2(Size * 0.5f, Size * 0.5f);
        block.hitSound = HazardSounds.Thud;
        block.hitBurst = Burst(site.Root, site.Kit.Material(site.Theme, LevelSurface.Sprinkle).color);
        // A groove across the path shows where it slides.
        var groove = LevelBuilder.Part(site.Root, "Slide groove", site.Position + Vector3.UnitY * 0.008f);
        groove.localRotation = site.Rotation;
        // Covers the block's full sweep, edge to edge: the default travel of 1.4 gives (1.4 + 0.6)
        // * 2 = 4 m. It hangs from the root, so it stays put while the block moves.
        groove.localScale = new Vector3((hazard["travel"] + Size * 0.5f) * 2f, 0.01f, 0.3f);
        MeshRenderer.Attach(groove.gameObject, Mesh.Box(), site.Kit.Material(site.Theme, LevelSurface.AccentDark)).castShadows = false;
        return block;
    }
}
