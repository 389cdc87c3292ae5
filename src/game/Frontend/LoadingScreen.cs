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
    /// Work the next scene needs, done off the frame while the bar fills. When set, the scene is
    /// built when the screen's time is up, waiting there for the work if it is not done yet: the
    /// scene comes on the same frame however long the work took, so runs with a fixed frame time
    /// (replays, tests) repeat.
    /// </summary>
    public Task? waitFor;

    /// <summary>
    /// How long the full bar stood still waiting for <see cref="waitFor"/> (milliseconds of wall
    /// time, 0 when the work was done in time): the frames a player sees held.
    /// </summary>
    public double HeldMilliseconds { get; private set; }

    /// <summary>Whether the full bar had to wait for the work.</summary>
    public bool HeldFullBar { get; private set; }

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
        if (waitFor is null) BeginLoad();
    }

    private void BeginLoad()
    {
        loadingOperation = Scenes.LoadSceneAsync(NextSceneName);
        loadingOperation.allowSceneActivation = loadingTime <= 0f || passedTime >= loadingTime;
        OnLoadStarted();
    }

    protected override void Update()
    {
        if (passedTime < loadingTime)
        {
            passedTime += Time.deltaTime;
            progress = passedTime / loadingTime;
            if (passedTime >= loadingTime && loadingOperation is not null) loadingOperation.allowSceneActivation = true;
        }
        if (loadingOperation is null && passedTime >= loadingTime)
        {
            // Done or failed, the scene is built now; a failure is the scene's to report.
            if (waitFor is { IsCompleted: false } work)
            {
                HeldFullBar = true;
                long from = System.Diagnostics.Stopwatch.GetTimestamp();
                ((IAsyncResult)work).AsyncWaitHandle.WaitOne();
                HeldMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(from).TotalMilliseconds;
            }
            BeginLoad();
        }
        if (loadingFiller is not null) loadingFiller.fillAmount = Maths.Clamp01(progress);
        if (progressText is not null)
            progressText.text = ((int)Maths.Clamp(progress * 100f, 0f, 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
