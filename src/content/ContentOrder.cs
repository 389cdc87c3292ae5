namespace MallowDash.Content;

/// <summary>Where the content's own components stand in each kind of call (lower runs first; everything else is 0).</summary>
public static class ContentOrder
{
    /// <summary>After every camera rig's late step, so the camera shows the rig's pose of this frame.</summary>
    public const int CameraMount = 1000;
}
