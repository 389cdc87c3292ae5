namespace MallowDash.Platform;

/// <summary>
/// The persistent key-value store for the player's progress: ints, floats and strings by key, each
/// read with a default. Implementations never throw to callers.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes pending changes (a no-op for stores that keep nothing).</summary>
    void Save();
}
