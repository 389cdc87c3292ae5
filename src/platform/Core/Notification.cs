namespace MallowDash.Platform;

/// <summary>
/// A multicast list of callbacks. Subscribers are added and removed by value (<c>+=</c>, <c>-=</c>),
/// raised synchronously in subscription order; raising an empty list does nothing. A callback
/// added or removed while raising takes effect from the next raise. Raising allocates nothing.
/// </summary>
public sealed class Notification
{
    private Action[] handlers = [];

    public int Count => handlers.Length;

    public void Add(Action handler) => handlers = Lists.With(handlers, handler ?? throw new ArgumentNullException(nameof(handler)));

    public void Remove(Action handler) => handlers = Lists.Without(handlers, handler);

    public void operator +=(Action handler) => Add(handler);

    public void operator -=(Action handler) => Remove(handler);

    public bool Contains(Action handler) => Array.IndexOf(handlers, handler) >= 0;

    public void Clear() => handlers = [];

    public void Raise()
    {
        var snapshot = handlers;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i]();
    }
}

/// <summary>A multicast list of callbacks with one argument; see <see cref="Notification"/>.</summary>
public sealed class Notification<T>
{
    private Action<T>[] handlers = [];

    public int Count => handlers.Length;

    public void Add(Action<T> handler) => handlers = Lists.With(handlers, handler ?? throw new ArgumentNullException(nameof(handler)));

    public void Remove(Action<T> handler) => handlers = Lists.Without(handlers, handler);

    public void operator +=(Action<T> handler) => Add(handler);

    public void operator -=(Action<T> handler) => Remove(handler);

    public bool Contains(Action<T> handler) => Array.IndexOf(handlers, handler) >= 0;

    public void Clear() => handlers = [];

    public void Raise(T argument)
    {
        var snapshot = handlers;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i](argument);
    }
}

/// <summary>
/// Callbacks that content fills and code extends (a button's click, a cutscene's end). Invoking calls
/// all of them in order, content first; <see cref="RemoveAllListeners"/> removes only what code added.
/// </summary>
public sealed class CallbackList
{
    private Action[] persistent = [];
    private Action[] runtime = [];

    /// <summary>Listeners wired by content; they survive <see cref="RemoveAllListeners"/>.</summary>
    public void AddPersistentListener(Action listener) => persistent = Lists.With(persistent, listener);

    public void AddListener(Action listener) => runtime = Lists.With(runtime, listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => runtime = Lists.Without(runtime, listener);

    public void RemoveAllListeners() => runtime = [];

    public int PersistentCount => persistent.Length;

    /// <summary>Listeners that code added and that have not been removed.</summary>
    public int ListenerCount => runtime.Length;

    public void Invoke()
    {
        var fixedOnes = persistent;
        var codeOnes = runtime;
        for (int i = 0; i < fixedOnes.Length; i++) fixedOnes[i]();
        for (int i = 0; i < codeOnes.Length; i++) codeOnes[i]();
    }
}

/// <summary>Copy-on-write arrays: the handler lists above are replaced, never changed in place.</summary>
internal static class Lists
{
    public static T[] With<T>(T[] items, T item)
    {
        var bigger = new T[items.Length + 1];
        items.CopyTo(bigger, 0);
        bigger[^1] = item;
        return bigger;
    }

    /// <summary>Removes the last equal entry, as removing a delegate from a multicast list does.</summary>
    public static T[] Without<T>(T[] items, T item)
    {
        int index = Array.LastIndexOf(items, item);
        if (index < 0) return items;
        var smaller = new T[items.Length - 1];
        Array.Copy(items, 0, smaller, 0, index);
        Array.Copy(items, index + 1, smaller, index, items.Length - index - 1);
        return smaller;
    }
}
