namespace MallowDash.Platform;

// Public surface of the UI model. Positions are screen pixels with y pointing up.

/// <summary>A screen-space canvas that scales a reference resolution to the window.</summary>
public sealed class Canvas : Behaviour
{
    public Vector2 referenceResolution = new(1080f, 1920f);
    public int sortingOrder;
}

/// <summary>A rectangle of the UI: anchors and pivot in its parent's rectangle, a position and a size.</summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The pivot's position on the screen, in pixels, y up.</summary>
    public Vector2 position { get; set; }
}

/// <summary>A picture generated in code (icons, rounded panels).</summary>
public sealed class Sprite
{
    public Sprite(string name) => this.name = name;

    public string name { get; }
}

public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    public bool raycastTarget = true;
}

public sealed class Image : Graphic
{
    public Sprite? sprite;
    public Texture? texture;
    public float fillAmount = 1f;
    public float cornerRadius;
}

public enum TextAlignment { Left, Center, Right }

public sealed class Label : Graphic
{
    public string text = "";
    public float fontSize = 48f;
    public TextAlignment alignment = TextAlignment.Center;
}

public sealed class Button : Behaviour
{
    public readonly CallbackList onClick = new();
    public bool interactable { get; set; } = true;
}

public sealed class PointerEventData
{
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
