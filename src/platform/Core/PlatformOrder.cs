namespace MallowDash.Platform;

/// <summary>
/// Where the engine's own components stand in each kind of call (lower runs first; components
/// without an <see cref="ExecutionOrderAttribute"/> are 0). The game's and the content's orders have
/// their own tables; together they are the whole order of a frame's steps.
/// </summary>
public static class PlatformOrder
{
    /// <summary>After every ordinary Update, which sets the parameters, so the pose is this frame's.</summary>
    public const int Animator = 900;

    /// <summary>After ordinary movement and the animator, so bursts and ribbons start from where things are this frame.</summary>
    public const int Effects = 950;
}
