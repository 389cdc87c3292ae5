namespace MallowDash.Content.Levels.Hazards;

/// <summary>A number a hazard of some kind reads from its entry in a level file, with its range and default.</summary>
public sealed record HazardField(string Name, float Min, float Max, float Default, string Meaning);

/// <summary>Where the builder puts a hazard: on the player's path, in the level's own space.</summary>
/// <param name="Root">The level's root; the hazard's objects go under it.</param>
/// <param name="Position">The middle of the path at the hazard's <c>at</c>, on the walking surface.</param>
/// <param name="Rotation">The path's heading there: local +z runs along the path, +x to its right.</param>
/// <param name="PathWidth">Width of the player's path there.</param>
public sealed record HazardSite(Transform Root, Vector3 Position, Quaternion Rotation, float PathWidth, DesignType Theme, LevelKit Kit)
{
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
}

/// <summary>
/// One kind of hazard, as a level file names it: the fields its entries take, how much of the path
/// it takes up, and how it is built. What it builds implements <see cref="IForeseeableHazard"/>, which
/// is how a bot sees it coming. A new kind is a subclass and an entry in the <see cref="HazardTable"/>.
/// </summary>
public abstract class HazardKind
{
    /// <summary>The name in a level file's <c>"kind"</c>.</summary>
    public abstract string Name { get; }

    /// <summary>The fields an entry may give besides <c>kind</c> and <c>at</c>.</summary>
    public virtual IReadOnlyList<HazardField> Fields => [];

    /// <summary>Metres of path the hazard takes before and after its <c>at</c>.</summary>
    public abstract (float before, float after) Extent(HazardDefinition hazard);

    /// <summary>Whether the hazard must stand where the path runs nearly straight ahead (+z); false for most.</summary>
    public virtual bool NeedsStraightAhead => false;

    /// <summary>Whether the path must keep one heading over the hazard's whole extent (it moves in a straight line).</summary>
    public virtual bool NeedsStraightRun => false;

    /// <summary>What is wrong with an entry beyond its single fields (for example reaching past the path's side), or null.</summary>
    public virtual string? Check(HazardDefinition hazard, float pathWidth) => null;

    /// <summary>Builds the hazard at its site and returns the part that can be foreseen.</summary>
    public abstract IForeseeableHazard Build(HazardSite site, HazardDefinition hazard);

    /// <summary>A burst of sugar dust for a hit, parked under the hazard until it is used.</summary>
    protected static ParticleEmitter Burst(Transform parent, Color colour)
    {
        var go = LevelBuilder.Part(parent, "Hit burst", Vector3.Zero).gameObject;
        var burst = go.AddComponent<ParticleEmitter>();
        burst.isEmitting = false;
        burst.minSpeed = 2f;
        burst.maxSpeed = 5f;
        burst.spreadAngle = 80f;
        burst.minLifetime = 0.4f;
        burst.maxLifetime = 0.8f;
        burst.startSize = 0.2f;
        burst.endSize = 0.04f;
        burst.startColor = colour;
        burst.endColor = colour.WithAlpha(0f);
        return burst;
    }

    /// <summary>A kinematic body for a moving or standing hazard (moved by its component, never by physics).</summary>
    protected static void Kinematic(GameObject go)
    {
        var body = go.AddComponent<RigidBody>();
        body.isKinematic = true;
        body.useGravity = false;
    }
}

/// <summary>
/// The kinds of hazard a level file can name. <see cref="Default"/> is the game's own table; a new
/// kind joins it with <see cref="With"/>.
/// </summary>
public sealed class HazardTable
{
    private readonly Dictionary<string, HazardKind> kinds;

    public HazardTable(IEnumerable<HazardKind> kinds)
    {
        this.kinds = new Dictionary<string, HazardKind>(StringComparer.Ordinal);
        foreach (var kind in kinds) this.kinds[kind.Name] = kind;
    }

    /// <summary>The game's hazards.</summary>
    public static HazardTable Default { get; } = new HazardKind[]
    {
        new PendulumHazard(),
        new RotatingTrapHazard(),
        new SlidingBlockHazard(),
        new BumperHazard(),
        new RollingBallHazard(),
    }.ToTable();

    public IEnumerable<string> Names => kinds.Keys;

    public HazardKind? Find(string name) => kinds.GetValueOrDefault(name);

    /// <summary>This table with one more kind (or one kind replaced).</summary>
    public HazardTable With(HazardKind kind) => new(kinds.Values.Where(k => k.Name != kind.Name).Append(kind));
}

internal static class HazardTableBuilding
{
    public static HazardTable ToTable(this IEnumerable<HazardKind> kinds) => new(kinds);
}
