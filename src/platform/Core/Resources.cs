namespace MallowDash.Platform;

/// <summary>
/// Named content records (the game data, themes) that the game loads by name. Content registers a
/// factory with the running engine; the record is made on the first load and then shared by that
/// engine's game.
/// </summary>
public static class Resources
{
    public static void Register(string name, Func<object> factory) => Engine.Current.Resources.Register(name, factory);

    /// <summary>The record of that name and type, or null when there is none.</summary>
    public static T? Load<T>(string name) where T : class => Engine.Current.Resources.Load<T>(name);

    /// <summary>Forgets every record and factory of the running engine.</summary>
    public static void Clear() => Engine.Current.Resources.Clear();
}

/// <summary>One engine's content records and their factories.</summary>
internal sealed class ResourceTable
{
    private readonly Dictionary<string, Func<object>> factories = new();
    private readonly Dictionary<string, object> loaded = new();

    public void Register(string name, Func<object> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        lock (factories)
        {
            factories[name] = factory;
            loaded.Remove(name);
        }
    }

    public T? Load<T>(string name) where T : class
    {
        lock (factories)
        {
            if (loaded.TryGetValue(name, out var cached)) return cached as T;
            if (!factories.TryGetValue(name, out var factory)) return null;
            var made = factory();
            loaded[name] = made;
            return made as T;
        }
    }

    public void Clear()
    {
        lock (factories)
        {
            factories.Clear();
            loaded.Clear();
        }
    }
}
