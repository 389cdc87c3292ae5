using MallowDash.Platform;

namespace MallowDash.Host;

/// <summary>
/// Passes everything through to the real store and notes, for every key, what the run found there
/// the first time it read it (before any write of its own). Those values are all a replay needs to
/// start from the same progress: later reads see what the run itself wrote, which a replay repeats.
/// The settings store has no list of its keys, so this is also the only way to learn which keys
/// mattered.
/// </summary>
public sealed class SnapshotSettingsStore : ISettingsStore
{
    private readonly ISettingsStore inner;
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private readonly List<SettingValue> firstReads = new();
    private bool cleared;

    public SnapshotSettingsStore(ISettingsStore inner) => this.inner = inner ?? throw new ArgumentNullException(nameof(inner));

    public ISettingsStore Inner => inner;

    /// <summary>The values first read, in the order they were read.</summary>
    public IReadOnlyList<SettingValue> FirstReads => firstReads;

    private void Read(string key, Func<object> value)
    {
        if (cleared || key is null || !seen.Add(key)) return;
        firstReads.Add(new SettingValue(key, inner.HasKey(key) ? value() : null));
    }

    private void Wrote(string key)
    {
        if (key is not null) seen.Add(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        Read(key, () => inner.GetInt(key, defaultValue));
        return inner.GetInt(key, defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        Read(key, () => inner.GetFloat(key, defaultValue));
        return inner.GetFloat(key, defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        Read(key, () => inner.GetString(key, defaultValue));
        return inner.GetString(key, defaultValue);
    }

    public bool HasKey(string key)
    {
        // Presence alone is a read too: note the value under its likeliest type.
        Read(key, () => ValueOf(key));
        return inner.HasKey(key);
    }

    // The store keeps a type per key: a typed read that ignores two different defaults found its type.
    private object ValueOf(string key)
    {
        if (inner.GetInt(key, 0) == inner.GetInt(key, 1)) return inner.GetInt(key, 0);
        if (inner.GetFloat(key, 0f) == inner.GetFloat(key, 1f)) return inner.GetFloat(key, 0f);
        return inner.GetString(key, "");
    }

    public void SetInt(string key, int value) { Wrote(key); inner.SetInt(key, value); }

    public void SetFloat(string key, float value) { Wrote(key); inner.SetFloat(key, value); }

    public void SetString(string key, string value) { Wrote(key); inner.SetString(key, value); }

    public void DeleteKey(string key) { Wrote(key); inner.DeleteKey(key); }

    public void DeleteAll()
    {
        cleared = true;
        inner.DeleteAll();
    }

    public void Save() => inner.Save();

    /// <summary>A memory store holding the noted values: where a replay starts.</summary>
    public static MemorySettingsStore Restore(IEnumerable<SettingValue> values)
    {
        var store = new MemorySettingsStore();
        foreach (var (key, value) in values)
        {
            switch (value)
            {
                case int i: store.SetInt(key, i); break;
                case float f: store.SetFloat(key, f); break;
                case string s: store.SetString(key, s); break;
            }
        }
        return store;
    }
}
