namespace MallowDash.Game.Controls;

/// <summary>
/// An on-screen button that stands for a key. Its object needs an image that catches the pointer.
/// The down and up flags last for the rest of the frame they were set in; the button's late step,
/// which runs before any ordinary late step, clears them.
/// </summary>
[ExecutionOrder(GameOrder.RigButton)]
public class MobileInputButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public KeyCode KeyCode { get; private set; }

    public bool DownThisFrame { get; private set; }

    public bool UpThisFrame { get; private set; }

    public bool IsPressed { get; private set; }

    /// <summary>Content wiring: the key this button stands for, set when the scene is built.</summary>
    public void Configure(KeyCode keyCode) => KeyCode = keyCode;

    public bool GetKey() => IsPressed && !DownThisFrame && !UpThisFrame;

    public bool GetKeyDown() => DownThisFrame;

    public bool GetKeyUp() => UpThisFrame;

    public void OnPointerDown(PointerEventData eventData)
    {
        IsPressed = true;
        DownThisFrame = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        UpThisFrame = true;
        IsPressed = false;
    }

    // Reports a release whether or not the button was held. A disabled button runs no late step, so
    // the flag stays up until it is enabled again and its first late step has run.
    protected override void OnDisable()
    {
        UpThisFrame = true;
        IsPressed = false;
    }

    protected override void LateUpdate()
    {
        DownThisFrame = false;
        UpThisFrame = false;
    }
}
