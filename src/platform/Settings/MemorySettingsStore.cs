namespace MallowDash.Platform;

/// <summary>A store that keeps its values in memory only: tests, and the fallback when no file can be used.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    // Values are kept unboxed, so that storing a number (a coin taken mid-race) allocates nothing.
    private enum Kind : byte { Int, Float, String }

    private readonly record struct Value(Kind Kind, int Int, float Float, string? String);

    private readonly Dictionary<string, Value> values = new();

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => values[key] = new Value(Kind.Int, value, 0f, null);

    public void SetFloat(string key, float value) => values[key] = new Value(Kind.Float, 0, value, null);

    public void SetString(string key, string value) => values[key] = new Value(Kind.String, 0, 0f, value ?? "");

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    public void Save() { }

    public IReadOnlyCollection<string> Keys => values.Keys;
}
