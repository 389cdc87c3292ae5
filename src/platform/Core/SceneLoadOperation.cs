namespace MallowDash.Platform;

/// <summary>
/// A background scene load. The scene is built off the frame loop, held back while
/// <see cref="allowSceneActivation"/> is false, and switched in at the start of a frame once allowed
/// and ready. <see cref="progress"/> rises to 0.9 while loading and reads 1 once activated.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, float minimumLoadSeconds)
    {
        this.sceneName = sceneName;
        this.minimumLoadSeconds = minimumLoadSeconds;
    }

    public string sceneName { get; }

    internal readonly float minimumLoadSeconds;
    internal float elapsed;
    internal Scene? builtScene;

    public bool allowSceneActivation { get; set; } = true;

    /// <summary>True once the scene has been built and its simulated load time has passed.</summary>
    public bool isReady => builtScene is not null && elapsed >= minimumLoadSeconds;

    public bool isDone { get; internal set; }

    public float progress
    {
        get
        {
            if (isDone) return 1f;
            if (builtScene is null) return 0f;
            float loaded = minimumLoadSeconds <= 0f ? 1f : Maths.Clamp01(elapsed / minimumLoadSeconds);
            return 0.9f * loaded;
        }
    }

    /// <summary>Raised once, right after the scene has been activated.</summary>
    public event Action<SceneLoadOperation>? completed;

    internal void Complete()
    {
        isDone = true;
        completed?.Invoke(this);
    }
}
