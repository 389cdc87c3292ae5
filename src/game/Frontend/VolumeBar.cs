namespace MallowDash.Game.Frontend;

/// <summary>
/// A volume bar that takes a click or a drag: the point pressed along the bar, from its left end
/// (silent) to its right end (full), becomes the volume, and follows the pointer while it drags.
/// The - and + buttons beside it still step by tenths.
/// </summary>
public class VolumeBar : Behaviour, IPointerDownHandler, IDragHandler
{
    /// <summary>Told every new volume, from 0 to 1 in whole percents.</summary>
    public Action<float>? changed;

    public void OnPointerDown(PointerEventData eventData) => Take(eventData.position);

    public void OnDrag(PointerEventData eventData) => Take(eventData.position);

    private void Take(Vector2 screen)
    {
        if (GetComponent<RectTransform>() is not { } rt) return;
        var r = rt.screenRect;
        if (r.width <= 0f) return;
        float value = MathF.Round(Maths.Clamp01((screen.X - r.x) / r.width) * 100f) / 100f;
        changed?.Invoke(value);
    }
}
