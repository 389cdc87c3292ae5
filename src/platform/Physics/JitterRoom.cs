using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MallowDash.Platform;

/// <summary>
/// Sizes working collections of Jitter's that it starts empty and grows inside a step the first time
/// they fill: a body's sets of contacts and connections, the broad phase's lists of free tree nodes
/// and of moved shapes, the world's stack of islands going to sleep and its spare islands; and the
/// broad phase's set of overlapping pairs, which it starts far larger than a race ever fills and walks
/// whole in every step. Jitter offers no way to size them, so this reaches its private fields by
/// name (the package version is pinned); a field that is not found is left alone, and the tests say so.
/// </summary>
internal static class JitterRoom
{
    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    private static readonly FieldInfo? BodyContacts = typeof(JBody).GetField("InternalContacts", Private);
    private static readonly FieldInfo? BodyConnections = typeof(JBody).GetField("InternalConnections", Private);
    private static readonly FieldInfo? IslandBodies = typeof(Island).GetField("InternalBodies", Private);
    private static readonly FieldInfo? TreeNodes = typeof(DynamicTree).GetField("nodes", Private);
    private static readonly FieldInfo? TreeFreeNodes = typeof(DynamicTree).GetField("freeNodes", Private);
    private static readonly FieldInfo? TreeMovedProxies = typeof(DynamicTree).GetField("movedProxies", Private);
    private static readonly MethodInfo? BagCapacity = TreeMovedProxies?.FieldType.GetMethod("EnsureCapacity", Private, [typeof(int)]);
    private static readonly FieldInfo? SleepingIslands = typeof(World).GetField("inactivateIslands", Private);
    private static readonly FieldInfo? SpareIslands = typeof(World).GetField("islandPool", Private);
    private static readonly FieldInfo? TreePairs = typeof(DynamicTree).GetField("potentialPairs", Private);
    private static readonly FieldInfo? PairSlots = TreePairs?.FieldType.GetField("Slots", BindingFlags.Instance | BindingFlags.Public);

    /// <summary>Whether every field this sizes was found in the Jitter in use.</summary>
    internal static bool FindsEverything =>
        BodyContacts?.FieldType == typeof(HashSet<Arbiter>)
        && BodyConnections?.FieldType == typeof(List<JBody>)
        && IslandBodies?.FieldType == typeof(HashSet<JBody>)
        && TreeNodes?.FieldType.IsArray == true
        && TreeFreeNodes?.FieldType == typeof(Stack<int>)
        && BagCapacity is not null
        && SleepingIslands?.FieldType == typeof(Stack<(Island, bool)>)
        && SpareIslands?.FieldType == typeof(Stack<Island>)
        && PairSlots?.FieldType.IsArray == true;

    /// <summary>
    /// Slots in the broad phase's pair set (a power of two: the set masks hashes with it). The pairs
    /// are shapes whose grown bounds overlap while one of them moves: a race has a few dozen. Jitter
    /// starts the set at 16384 slots and walks all of them in every step's narrow phase, which cost
    /// more than the rest of the step together; past half full it grows the set back to that size by itself.
    /// </summary>
    internal const int PairSlotCount = 1024;

    /// <summary>
    /// Gives a new world's pair set <see cref="PairSlotCount"/> slots. Only while the set is empty:
    /// the pairs would otherwise have to be placed again.
    /// </summary>
    public static void ForPairs(World world)
    {
        if (world.DynamicTree.HashSetInfo.Count != 0 || PairSlots?.FieldType.GetElementType() is not { } pair) return;
        if (TreePairs?.GetValue(world.DynamicTree) is { } pairs) PairSlots.SetValue(pairs, Array.CreateInstance(pair, PairSlotCount));
    }

    /// <summary>Room for <paramref name="count"/> contacts of the body at once.</summary>
    public static void ForContacts(JBody body, int count)
    {
        if (BodyContacts?.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(count);
    }

    /// <summary>Room for <paramref name="count"/> moving bodies touching this one at once (a character, a moving trap).</summary>
    public static void ForConnections(JBody body, int count)
    {
        if (BodyConnections?.GetValue(body) is List<JBody> connections) connections.EnsureCapacity(count);
    }

    /// <summary>How many shapes may move in one step (characters, what they carry, moving traps) before the broad phase's list of them grows.</summary>
    internal const int MovingShapes = 128;

    /// <summary>How many spare islands the world keeps for bodies that part, each with room for this many bodies.</summary>
    internal const int SpareIslandCount = 16, BodiesPerIsland = 8;

    /// <summary>
    /// Room in the broad phase's free list for every node its tree has now, so that taking colliders
    /// out (pieces taken, blockers dropped) never grows it; and room for the islands of all bodies now
    /// in the world to go to sleep, or back to the pool, at once.
    /// </summary>
    public static void ForWorld(World world)
    {
        if (TreeNodes?.GetValue(world.DynamicTree) is Array nodes && TreeFreeNodes?.GetValue(world.DynamicTree) is Stack<int> free)
            free.EnsureCapacity(nodes.Length);
        if (TreeMovedProxies?.GetValue(world.DynamicTree) is { } moved) BagCapacity?.Invoke(moved, [MovingShapes]);
        int bodies = world.RigidBodies.Count;
        if (SleepingIslands?.GetValue(world) is Stack<(Island, bool)> sleeping) sleeping.EnsureCapacity(bodies);
        if (SpareIslands?.GetValue(world) is not Stack<Island> spare || IslandBodies is null) return;
        spare.EnsureCapacity(bodies);
        // Moving bodies that touch share an island, and parting splits it again into a spare one:
        // spares ready with room, so that a bump between two racers makes none.
        for (int i = spare.Count; i < SpareIslandCount; i++)
        {
            var island = new Island();
            (IslandBodies.GetValue(island) as HashSet<JBody>)?.EnsureCapacity(BodiesPerIsland);
            spare.Push(island);
        }
    }

    [ThreadStatic] private static bool deepContactsReady;

    /// <summary>
    /// A deep contact (a knock that drives a character into a box, a brick laid under a foot) is
    /// refined by a solver that each thread builds on its first one, with tables of tens of
    /// kilobytes. Solving one deep overlap here, as a world is made on the thread that will step it,
    /// builds them before any race needs them.
    /// </summary>
    public static void ForDeepContacts()
    {
        if (deepContactsReady) return;
        deepContactsReady = true;
        var box = new BoxShape(1f);
        var orientation = JQuaternion.Identity;
        var offset = new JVector(0.3f, 0.2f, 0.1f);
        NarrowPhase.MprEpa(box, box, orientation, offset, out _, out _, out _, out _, epaThreshold: 0f);
    }
}
