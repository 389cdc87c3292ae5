namespace MallowDash.Game.Frontend;

/// <summary>
/// Makes the stick come to the finger: on a press anywhere in its touch area the base moves under
/// the pointer (before the stick reads it, so the press itself reads zero), and on release it goes
/// back to its resting place. The stick shows half-faded while nobody holds it.
/// </summary>
public sealed class FloatingStick : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public RectTransform? stickBase;
    public CanvasGroup? look;
    public float idleAlpha = 0.45f;

    private Vector2 home;
    private bool homeKnown;

    protected override void OnEnable()
    {
        if (stickBase is not null && !homeKnown) { home = stickBase.anchoredPosition; homeKnown = true; }
        if (look is not null) look.alpha = idleAlpha;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (stickBase is null) return;
        stickBase.position = eventData.position;
        if (look is not null) look.alpha = 1f;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (stickBase is not null && homeKnown) stickBase.anchoredPosition = home;
        if (look is not null) look.alpha = idleAlpha;
    }
}
