namespace MallowDash.Game.Levels;

/// <summary>
/// The root of one level's subtree: its theme, start area, finish volume, navigation surface and racers.
/// Every level of the game scene starts inactive; the level flow activates and starts the chosen one.
/// The start and finish behaviour live in the level flow's own part of this class.
/// </summary>
public partial class Level : Behaviour, IRaceCourse
{
    /// <summary>The level's theme, applied to its elements and to the player's character.</summary>
    public DesignType designType;

    /// <summary>Spawn points and the box in which opponents wander before the race.</summary>
    public LevelStartPoint StartPoint = null!;

    /// <summary>The finish volume. Its position is where the racers run; its enter notification decides the order.</summary>
    public TriggerBase SuccessTrigger = null!;

    /// <summary>The surface this level's racers walk on. Nothing reads it; it ties the surface to the level.</summary>
    public NavSurface? NavMesh;

    /// <summary>The computer racers, inactive until the level starts.</summary>
    public Opponent[] Opponents = [];

    bool IRaceCourse.HasStartAndFinish => StartPoint is not null && SuccessTrigger is not null;

    Vector3 IRaceCourse.RandomStartPoint() => StartPoint.GetRandomPointInBounds();

    Vector3 IRaceCourse.FinishPosition => SuccessTrigger.transform.position;

    /// <summary>
    /// Builds the level's subtree the first time it is wanted. Content sets it on an entry that holds
    /// only the root, so the scene keeps every level in its list but builds the one that is played.
    /// </summary>
    public Action<Level>? buildSubtree;

    /// <summary>Builds the subtree if it has not been built yet (nothing to do for a level built whole).</summary>
    public void EnsureBuilt()
    {
        var build = buildSubtree;
        if (build is null) return;
        buildSubtree = null;
        build(this);
    }

    /// <summary>How many racers have crossed the finish so far; 0 when the race starts.</summary>
    private int position;

    /// <summary>
    /// The level's theme pass: themes every element on the root and its active descendants, in
    /// hierarchy order. Elements inside an inactive branch keep their content materials. Call it once
    /// the root is active.
    /// </summary>
    public void ApplyDesignToElements()
    {
        var elements = GetComponentsInChildren<BaseLevelElement>(includeInactive: false);
        for (int i = 0; i < elements.Length; i++) elements[i].SetDesign(designType);
    }
}
