using MallowDash.Platform;

namespace MallowDash.Content.Tests.Screens;

/// <summary>
/// A fresh engine with an in-memory store, a window of the given size, the scenes the screens lead
/// to as empty stand-ins, the sample characters, and a log sink. One screen is built as the scene
/// "Under Test" and activated at once.
/// </summary>
public sealed class ScreenWorld : IDisposable
{
    public readonly EngineHost Host;
    public readonly CapturingLogSink Log = MallowDash.Platform.Log.Capture();
    public readonly MemorySettingsStore Store = new();

    public ScreenWorld(int width = 1080, int height = 1920)
    {
        Host = new EngineHost(Store, rethrowExceptions: true);
        Screen.width = width;
        Screen.height = height;
        foreach (var name in new[] { "Splash", "MainMenu", "Shop", "GameLoading", "Game" })
            Scenes.Register(name, () => new GameObject($"{name} stand-in"));
        GameData.Release();
        ScreenGallery.EnsureSampleGameData();
    }

    /// <summary>Builds a screen as the active scene and returns what its builder returned.</summary>
    public T Load<T>(Func<T> build)
    {
        T result = default!;
        Scenes.Register("Under Test", () => result = build());
        Host.LoadScene("Under Test");
        return result;
    }

    public IEnumerable<LogEntry> WarningsAndErrors => Log.Entries.Where(e => e.Level != LogLevel.Info);

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
