namespace MallowDash.Game.Cameras;

/// <summary>
/// A scripted sequence of camera moves (the level intro). Each clip eases the camera from its pose at
/// the clip's start to the clip's goal, holds, and hands over to the next clip from wherever the camera
/// then is. Playback can loop; callbacks mark its start, each clip's start and end, and its end, after
/// which the cutscene's own object switches off.
/// </summary>
public class Cutscene : Behaviour
{
    public enum CutsceneState
    {
        Playing = 0,
        Stopped = 1,
    }

    public List<CutsceneClip> Clips = new();

    /// <summary>After the last clip start again at the first; needs at least two clips.</summary>
    public bool Loop;

    public bool playOnStart;

    public Camera? Camera;

    /// <summary>Raised when playback (re)starts.</summary>
    public CallbackList OnStart = new();

    /// <summary>Raised once when playback finishes (never while looping).</summary>
    public CallbackList OnEnd = new();

    public CutsceneState CurrentState { get; private set; } = CutsceneState.Stopped;

    private int currentClipIndex;
    private float timeInCutscene;
    private float timeInDelay;
    private Vector3 clipStartPosition;
    private Quaternion clipStartRotation = Quaternion.Identity;
    private bool isPlayingDebug;

    // Bumped by every Restart, so that a step notices when a callback it raised started playback over.
    private int playback;

    public bool IsPlayingDebug => isPlayingDebug;

    /// <summary>Editor preview only; the game never reads it.</summary>
    public void PlayInDebugMode() => isPlayingDebug = true;

    public void StopDebugPlay() => isPlayingDebug = false;

    protected override void Start()
    {
        if (playOnStart) Restart();
    }

    public void Play() => Restart();

    public void Play(Camera camera)
    {
        Camera = camera;
        Restart();
    }

    /// <summary>Puts the camera at the given pose first, so that the first clip starts from there.</summary>
    public void Play(Vector3 startPosition, Quaternion startRotation)
    {
        var camera = LiveCamera;
        camera?.transform.SetPositionAndRotation(startPosition, startRotation);
        Restart();
    }

    /// <summary>Plays from the first clip, also when already playing (the interrupted clip raises no end).</summary>
    public void Restart()
    {
        gameObject.SetActive(true);

        CurrentState = CutsceneState.Playing;
        playback++;
        currentClipIndex = 0;
        timeInCutscene = 0f;
        timeInDelay = 0f;

        // Without a camera the first playing frame reports the cutscene as not well defined; the
        // start pose is then never used.
        var camera = LiveCamera;
        clipStartPosition = camera is null ? Vector3.Zero : camera.transform.position;
        clipStartRotation = camera is null ? Quaternion.Identity : camera.transform.rotation;

        OnCutsceneStart();
    }

    /// <summary>Appends a clip (an absent one is ignored) and returns this cutscene for chaining.</summary>
    public Cutscene AddClip(CutsceneClip? clip)
    {
        if (clip is not null) (Clips ??= new List<CutsceneClip>()).Add(clip);
        return this;
    }

    public void OnCutsceneStart() => OnStart?.Invoke();

    public void OnCutsceneEnd() => OnEnd?.Invoke();

    private Camera? LiveCamera => Camera is null || Camera.IsDestroyed ? null : Camera;

    protected override void Update()
    {
        if (CurrentState == CutsceneState.Stopped) return;

        var clips = Clips;
        var camera = LiveCamera;
        if (clips is null || clips.Count == 0 || camera is null)
        {
            Log.Error("Cutscene " + name + " isn't well defined.", gameObject);
            CurrentState = CutsceneState.Stopped;
            return;
        }
        if (currentClipIndex >= clips.Count) currentClipIndex = 0;

        var clip = clips[currentClipIndex];
        var cameraTransform = camera.transform;
        float dt = Time.deltaTime;

        var goalPosition = clip.TargetPosition;
        var goalRotation = GoalRotation(clip, cameraTransform);

        // The ratio from before this frame's increase, not clamped: it grows past 1 in the hold.
        // A clip without a move phase sits on its goal from its first frame.
        float ratio = clip.ArriveTime > 0f ? timeInCutscene / clip.ArriveTime : 1f;

        // The circular curves have no value far past their end; there the camera keeps the last pose
        // that had one instead of taking on NaN.
        float move = clip.GetInterpolatedMovement(ratio);
        if (float.IsFinite(move))
            cameraTransform.position = clipStartPosition + (goalPosition - clipStartPosition) * Maths.Clamp01(move);

        float turn = clip.GetInterpolatedRotation(ratio);
        if (float.IsFinite(turn))
            cameraTransform.rotation = Quaternion.Lerp(clipStartRotation, goalRotation, Maths.Clamp01(turn));

        timeInCutscene += dt;
        if (timeInCutscene < clip.ArriveTime) return;

        // The hold starts counting in the very frame the arrival time is reached.
        if (timeInDelay < clip.StayTime)
        {
            timeInDelay += dt;
            return;
        }

        int thisPlayback = playback;
        clip.OnClipEnd();
        if (thisPlayback != playback || CurrentState == CutsceneState.Stopped) return;

        if (currentClipIndex < clips.Count - 1)
        {
            timeInCutscene = 0f;
            timeInDelay = 0f;
            currentClipIndex++;
        }
        else if (clips.Count < 2 || !Loop)
        {
            CurrentState = CutsceneState.Stopped;
            gameObject.SetActive(false);
            OnCutsceneEnd();
            return;
        }
        else
        {
            timeInCutscene = 0f;
            timeInDelay = 0f;
            currentClipIndex = 0;
        }

        if (currentClipIndex < clips.Count) clips[currentClipIndex].OnClipStart();
        if (thisPlayback != playback || CurrentState == CutsceneState.Stopped) return;

        // The next clip starts from the pose just written; it first moves on the following frame.
        clipStartPosition = cameraTransform.position;
        clipStartRotation = cameraTransform.rotation;
    }

    private static Quaternion GoalRotation(CutsceneClip clip, Transform camera)
    {
        var lookAt = clip.TargetToLookAt;
        if (lookAt is null || lookAt.IsDestroyed) return clip.TargetRotation;
        var direction = lookAt.position - camera.position;
        // Standing on the look target gives no direction: keep facing the way the camera faces.
        return Maths.IsApproximatelyZero(direction) ? camera.rotation : Maths.LookRotation(direction, Vector3.UnitY);
    }
}
