namespace MallowDash.Platform;

/// <summary>
/// Named content records (the game data, themes) that the game loads by name. Content registers a
/// factory; the record is made on the first load and then shared.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<object>> Factories = new();
    private static readonly Dictionary<string, object> Loaded = new();

    public static void Register(string name, Func<object> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Factories)
        {
            Factories[name] = factory ?? throw new ArgumentNullException(nameof(factory));
            Loaded.Remove(name);
        }
    }

    /// <summary>The record of that name and type, or null when there is none.</summary>
    public static T? Load<T>(string name) where T : class
    {
        lock (Factories)
        {
            if (Loaded.TryGetValue(name, out var cached)) return cached as T;
            if (!Factories.TryGetValue(name, out var factory)) return null;
            var made = factory();
            Loaded[name] = made;
            return made as T;
        }
    }

    /// <summary>Forgets every record and factory (tests start clean).</summary>
    public static void Clear()
    {
        lock (Factories)
        {
            Factories.Clear();
            Loaded.Clear();
        }
    }
}
