namespace MallowDash.Game.Cameras;

/// <summary>
/// One camera move of a cutscene: from wherever the camera is when the clip begins to a goal pose over
/// <see cref="ArriveTime"/>, shaped by its curves, then a hold of <see cref="StayTime"/>.
/// </summary>
[Serializable]
public sealed class CutsceneClip
{
    public Vector3 TargetPosition = Vector3.Zero;

    /// <summary>The goal rotation when there is no <see cref="TargetToLookAt"/>.</summary>
    public Quaternion TargetRotation = Quaternion.Identity;

    /// <summary>When set, the goal rotation looks from the camera at this object, recomputed every frame.</summary>
    public Transform? TargetToLookAt;

    private EasingFunction? moveFunction;
    private EasingFunction? rotateFunction;

    public EasingType MoveFunctionType = EasingType.EaseInOutQuint;

    public EasingType RotateFunctionType = EasingType.EaseInOutQuint;

    /// <summary>Seconds of the move phase; expected above 0.</summary>
    public float ArriveTime = 3f;

    /// <summary>Seconds of the hold that follows the move.</summary>
    public float StayTime = 3f;

    /// <summary>Raised when the clip becomes current by advancing or looping (not for the first clip at the start of playback).</summary>
    public CallbackList OnStart = new();

    /// <summary>Raised when the clip's hold is over.</summary>
    public CallbackList OnEnd = new();

    // Resolved on first use and kept: the per-frame step looks nothing up. A kind changed after that
    // is not picked up.
    private EasingFunction MoveFunction => moveFunction ??= Resolve(MoveFunctionType);

    private EasingFunction RotateFunction => rotateFunction ??= Resolve(RotateFunctionType);

    /// <summary>The movement curve from 0 to 1 at <paramref name="time"/> (a ratio, not clamped).</summary>
    public float GetInterpolatedMovement(float time) => MoveFunction(0f, 1f, time);

    /// <summary>The rotation curve from 0 to 1 at <paramref name="time"/> (a ratio, not clamped).</summary>
    public float GetInterpolatedRotation(float time) => RotateFunction(0f, 1f, time);

    public void OnClipStart() => OnStart?.Invoke();

    public void OnClipEnd() => OnEnd?.Invoke();

    private static EasingFunction Resolve(EasingType type)
    {
        var function = Easing.Get(type);
        if (function is not null) return function;
        Log.Warning($"Unknown easing type {(int)type}; the clip moves linearly.");
        return Easing.Linear;
    }
}
