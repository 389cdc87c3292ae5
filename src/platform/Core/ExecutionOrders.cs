using System.Collections.Concurrent;
using System.Reflection;

namespace MallowDash.Platform;

/// <summary>Per-type facts the frame loop needs, read once by reflection and cached.</summary>
internal static class ExecutionOrders
{
    private static readonly ConcurrentDictionary<Type, int> Orders = new();
    private static readonly ConcurrentDictionary<(Type, string), bool> OverrideCache = new();

    public static int Of(Type type) => Orders.GetOrAdd(type,
        static t => t.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0);

    /// <summary>Whether a component type overrides one of the per-frame methods; only those are called.</summary>
    public static bool Overrides(Type type, string method) => OverrideCache.GetOrAdd((type, method), static key =>
    {
        var info = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            Type.EmptyTypes);
        return info is not null && info.DeclaringType != typeof(Component);
    });

    /// <summary>Execution order first, then creation order.</summary>
    public static int Compare(Component a, Component b)
    {
        int byOrder = a.executionOrder.CompareTo(b.executionOrder);
        return byOrder != 0 ? byOrder : a.creationId.CompareTo(b.creationId);
    }
}
