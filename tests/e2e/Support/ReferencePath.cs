/*
 * Explains a leak by walking the object graph breadth first from static fields. Static values from
 * the loaded MallowDash assemblies fill a queue, each paired with the path that led to it. The
 * loop then takes one object at a time, compares it with the target and queues what it holds
 * through delegates, collection items and instance fields. Because the queue is first in, first
 * out, the path returned has the fewest steps the walk can find.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace MallowDash.EndToEnd.Tests.Support;

/// <summary>
/// Finds who still holds an object: a breadth-first walk over fields from the static fields of the
/// game's assemblies and from the engine, giving the first chain of fields that reaches the target.
/// A diagnostic for the leak tests' failure messages.
/// </summary>
public static class ReferencePath
{
    public static string? Find(object target, int maxObjects = 2_000_000)
    {
        // Compares by reference, so two equal but distinct objects are both walked and cycles end.
        // An object is added when queued, not when visited, so it keeps its first path.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<(object obj, string path)>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var n = asm.GetName().Name ?? "";
            if (!n.StartsWith("MallowDash", StringComparison.Ordinal) && n != "mallow-dash") continue;
            Type[] types;
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                // Static fields of an open generic type cannot be read without type arguments.
                if (t.ContainsGenericParameters) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    object? v;
                    try { v = f.GetValue(null); } catch { continue; }
                    if (v is not null && !v.GetType().IsPrimitive && seen.Add(v)) queue.Enqueue((v, $"{t.Name}.{f.Name}"));
                }
            }
        }
        // The limit counts queued objects too. Null therefore means either that nothing reached
        // the target or that the limit came first.
        while (queue.Count > 0 && seen.Count < maxObjects)
        {
            var (obj, path) = queue.Dequeue();
            if (ReferenceEquals(obj, target)) return path;
            if (obj is string || obj is Type || obj is Delegate d && d.Target is null) continue;
            if (obj is Delegate del)
            {
                if (del.Target is { } dt && seen.Add(dt)) queue.Enqueue((dt, path + ".Target"));
                continue;
            }
            if (obj is IEnumerable items && obj is not string && (obj is Array || obj.GetType().Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) == true))
            {
                int i = 0;
                foreach (var item in items)
                {
                    if (item is not null && !item.GetType().IsPrimitive && seen.Add(item)) queue.Enqueue((item, $"{path}[{i}]"));
                    if (++i > 100_000) break;
                }
                // An array has only its items; other collections go on to their fields as well.
                if (obj is Array) continue;
            }
            // GetFields leaves out private fields of base classes, so each level is asked for its
            // own.
            for (var t = obj.GetType(); t is not null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsPrimitive || f.FieldType.IsPointer) continue;
                    object? v;
                    try { v = f.GetValue(obj); } catch { continue; }
                    if (v is null || v.GetType().IsPrimitive || v is Pointer) continue;
                    if (seen.Add(v)) queue.Enqueue((v, $"{path}.{f.Name}"));
                }
        }
        return null;
    }
}
