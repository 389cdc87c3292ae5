using System.Numerics;

namespace MallowDash.Platform.Tests.UI;

/// <summary>Small UI scenes for the event system tests: a canvas at the reference size and rectangles in it.</summary>
internal static class UiTestScene
{
    public static Canvas Canvas(int sortingOrder = 0)
    {
        var go = new GameObject($"canvas {sortingOrder}");
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A button whose centre is at <paramref name="center"/> in screen pixels (the canvas scale is 1 here).</summary>
    public static Button Button(Transform parent, string name, Vector2 center, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = center;
        rt.sizeDelta = size;
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    public static (EngineHost host, ScriptedInputSource input) Host()
    {
        var host = new EngineHost(rethrowExceptions: true);
        Screen.width = 1080;
        Screen.height = 1920;
        var input = new ScriptedInputSource();
        MallowDash.Platform.Input.source = input;
        return (host, input);
    }

    /// <summary>A press and release at one point over two frames.</summary>
    public static void Tap(EngineHost host, ScriptedInputSource input, Vector2 at, int finger = 0)
    {
        input.FingerDown(finger, at);
        host.Step();
        input.FingerUp(finger);
        host.Step();
    }
}

/// <summary>Writes down every pointer event it receives, with the position.</summary>
internal sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<(string kind, Vector2 position, int pointer)> events = new();

    private void Add(string kind, PointerEventData e) => events.Add((kind, e.position, e.pointerId));

    public void OnPointerDown(PointerEventData e) => Add("down", e);
    public void OnPointerUp(PointerEventData e) => Add("up", e);
    public void OnPointerClick(PointerEventData e) => Add("click", e);
    public void OnBeginDrag(PointerEventData e) => Add("begin", e);
    public void OnDrag(PointerEventData e) => Add("drag", e);
    public void OnEndDrag(PointerEventData e) => Add("end", e);

    public IEnumerable<string> Kinds => events.Select(e => e.kind);
}
