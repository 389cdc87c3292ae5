namespace MallowDash.Game.Frontend;

/// <summary>
/// A progress bar driven by elapsed time: it always takes <see cref="loadingTime"/> seconds, and the
/// pending scene takes over once that time has passed and the scene has finished loading.
/// </summary>
public abstract class LoadingScreen : Behaviour
{
    public float loadingTime = 2f;
    public Image? loadingFiller;
    public Label? progressText;

    /// <summary>
    /// When set, the load waits until this says yes (work the next scene needs, done off the frame);
    /// the bar keeps its time either way, and stays full while it waits.
    /// </summary>
    public Func<bool>? readyToLoad;

    private SceneLoadOperation? loadingOperation;
    private float passedTime;
    private float progress;

    /// <summary>The scene this screen leads to.</summary>
    protected abstract string NextSceneName { get; }

    /// <summary>Runs once, on the first frame, right after the load has begun.</summary>
    protected virtual void OnLoadStarted() { }

    protected override void Start()
    {
        // A screen without a positive time would never let the scene in: it goes as soon as it is ready.
        if (loadingTime <= 0f) progress = 1f;
        if (readyToLoad?.Invoke() ?? true) BeginLoad();
    }

    private void BeginLoad()
    {
        loadingOperation = Scenes.LoadSceneAsync(NextSceneName);
        loadingOperation.allowSceneActivation = loadingTime <= 0f || passedTime >= loadingTime;
        OnLoadStarted();
    }

    protected override void Update()
    {
        if (loadingOperation is null && (readyToLoad?.Invoke() ?? true)) BeginLoad();
        if (passedTime < loadingTime)
        {
            passedTime += Time.deltaTime;
            progress = passedTime / loadingTime;
            if (passedTime >= loadingTime && loadingOperation is not null) loadingOperation.allowSceneActivation = true;
        }
        if (loadingFiller is not null) loadingFiller.fillAmount = Maths.Clamp01(progress);
        if (progressText is not null)
            progressText.text = ((int)Maths.Clamp(progress * 100f, 0f, 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
