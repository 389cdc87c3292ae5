using System.Globalization;

namespace MallowDash.Game.Controls;

/// <summary>
/// The on-screen stick: a background rectangle whose pivot is the stick's zero and a knob that follows
/// the pointer inside it. Values lie in the unit circle, with no dead zone and no smoothing; they are
/// taken from the pointer in the stick's per-frame step, so readers see the value of that step.
///
/// Pointer positions are screen pixels, so the rectangles' sizes are measured in screen pixels too
/// (their size after the canvas scale): the stick feels the same at every window size.
/// </summary>
[ExecutionOrder(GameOrder.Stick)]
public class Joystick : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private RectTransform? Background;
    private RectTransform? Knob;

    /// <summary>Scale of the knob's travel on screen; the values do not depend on it.</summary>
    private float offset = 1f;

    public float Horizontal { get; private set; }

    public float Vertical { get; private set; }

    private Vector2 PointPosition;

    private bool warnedAboutContent;

    /// <summary>Content wiring: the background, the knob and the knob's travel scale.</summary>
    public void Configure(RectTransform background, RectTransform knob, float offset = 1f)
    {
        Background = background;
        Knob = knob;
        this.offset = offset;
    }

    public void OnPointerDown(PointerEventData eventData) => FollowPointer(eventData);

    public void OnDrag(PointerEventData eventData) => FollowPointer(eventData);

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnPointerUp(PointerEventData eventData) => Recenter();

    public void OnEndDrag(PointerEventData eventData) => Recenter();

    protected override void Update()
    {
        Horizontal = PointPosition.X;
        Vertical = PointPosition.Y;
    }

    private void FollowPointer(PointerEventData? eventData)
    {
        if (eventData is null || !HasContent()) return;
        var p = eventData.position;
        var b = Background!.position;
        var travel = (Background.screenRect.size - Knob!.screenRect.size) * 0.5f;

        // A knob as large as its background (content error) has no room to move on that axis: the
        // value stays 0 there rather than turning into an infinity that would fling the character.
        SetValue(new Vector2(
            travel.X > 0f ? (p.X - b.X) / travel.X : 0f,
            travel.Y > 0f ? (p.Y - b.Y) / travel.Y : 0f));
    }

    /// <summary>
    /// Puts the stick at <paramref name="value"/> (brought inside the unit circle) and shows the knob
    /// there, as a pointer at that place would: keys and a gamepad steer through here, with no trip
    /// through screen pixels. Readers see it from the stick's next per-frame step.
    /// </summary>
    public void SetValue(Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) value = Vector2.Zero;
        if (value.Length() > 1f) value = Vector2.Normalize(value);
        PointPosition = value;
        if (Background is null || Knob is null || Background.IsDestroyed || Knob.IsDestroyed) return;
        var travel = (Background.screenRect.size - Knob.screenRect.size) * 0.5f;
        Knob.position = Background.position + value * travel * offset;
    }

    /// <summary>
    /// Where on the screen a pointer would have to be to give <paramref name="value"/> (inside the unit
    /// circle): for a device that plays as a finger on the screen (the bot), whose touches are recorded.
    /// </summary>
    public Vector2 ScreenPointFor(Vector2 value)
    {
        if (Background is null || Knob is null || Background.IsDestroyed || Knob.IsDestroyed) return Vector2.Zero;
        var travel = (Background.screenRect.size - Knob.screenRect.size) * 0.5f;
        return Background.position + value * travel;
    }

    private void Recenter()
    {
        PointPosition = Vector2.Zero;
        if (HasContent()) Knob!.position = Background!.position;
    }

    private bool HasContent()
    {
        if (Background is not null && Knob is not null && !Background.IsDestroyed && !Knob.IsDestroyed) return true;
        if (!warnedAboutContent)
        {
            warnedAboutContent = true;
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "The stick '{0}' has no background or knob rectangle; it ignores the pointer.", gameObject.name), this);
        }
        return false;
    }
}
