namespace MallowDash.Platform;

/// <summary>Routes pointer events (from touches and the mouse) to the topmost UI target under the pointer.</summary>
internal sealed class UiSystem
{
    public void DispatchPointerEvents() { }
}
