namespace MallowDash.Game.Analytics;

/// <summary>Sends its <see cref="EventName"/> as an analytics event on every click on its object.</summary>
public class AnalizableButton : Behaviour, IPointerClickHandler
{
    public string EventName = "Button_";

    public void OnPointerClick(PointerEventData eventData) => AnalyticsMiddleware.LogEvent(EventName);
}
