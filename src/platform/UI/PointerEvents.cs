namespace MallowDash.Platform;

/// <summary>
/// One pointer (a finger, or the mouse as finger 0) as the event system sees it. The same object is
/// handed to every handler for that pointer from press to release; positions are screen pixels, y up.
/// </summary>
public sealed class PointerEventData
{
    public int pointerId;
    public Vector2 position;

    /// <summary>Movement since the previous frame's event for this pointer.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;

    /// <summary>The object under the pointer (the hit graphic's object), or null.</summary>
    public GameObject? pointerCurrentRaycast;

    /// <summary>The object that took the press (it gets the up and, if still eligible, the click).</summary>
    public GameObject? pointerPress;

    /// <summary>The object that takes the drag events.</summary>
    public GameObject? pointerDrag;

    /// <summary>The object the pointer is over for enter/exit purposes.</summary>
    public GameObject? pointerEnter;

    public bool dragging;
    public bool eligibleForClick;

    /// <summary>Unscaled time of the press.</summary>
    public float pressTime;

    /// <summary>Back to a fresh event's state, for the next press that takes it.</summary>
    internal void Reset()
    {
        pointerId = 0;
        position = delta = pressPosition = Vector2.Zero;
        pointerCurrentRaycast = pointerPress = pointerDrag = pointerEnter = null;
        dragging = eligibleForClick = false;
        pressTime = 0f;
    }
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }

/// <summary>What the game may ask the UI's event system.</summary>
public static class EventSystem
{
    /// <summary>How far (screen pixels) a pressed pointer moves before dragging starts.</summary>
    public static float pixelDragThreshold
    {
        get => Engine.Current.Ui.DragThreshold;
        set => Engine.Current.Ui.DragThreshold = MathF.Max(0f, value);
    }

    /// <summary>The topmost raycast-target object at a screen point (pixels, y up), or null.</summary>
    public static GameObject? Raycast(Vector2 screenPosition) => Engine.Current.Ui.Raycast(screenPosition)?.gameObject;

    /// <summary>Whether a UI graphic catches the pointer at this point (the touch rig ignores such touches).</summary>
    public static bool IsPointerOverUi(Vector2 screenPosition) => Engine.Current.Ui.Raycast(screenPosition) is not null;

    /// <summary>Whether the given finger's press went to a UI object.</summary>
    public static bool IsPointerOverGameObject(int pointerId) => Engine.Current.Ui.IsPointerOverUi(pointerId);
}
