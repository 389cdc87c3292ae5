namespace MallowDash.Platform;

/// <summary>
/// A rectangle of the UI, laid out in its parent's rectangle. Anchors are fractions of the parent's
/// rectangle; when both anchors meet, <see cref="sizeDelta"/> is the size, otherwise it is added to the
/// distance between them (so anchors (0,0)-(1,1) with a size delta of (-40,-40) leave a 20-unit margin).
/// The pivot is a fraction of the own rectangle; <see cref="anchoredPosition"/> moves the pivot from
/// its anchored place. Units are the canvas's reference units; the object's transform scale (x, y)
/// scales the rectangle and its children about the pivot (the press squash of buttons uses it).
/// Nothing is cached: every query walks up the hierarchy, so a change anywhere shows at once.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The pivot's position on the screen, in pixels, y up. Setting it moves <see cref="anchoredPosition"/>.</summary>
    public Vector2 position
    {
        get => Resolve().pivotScreen;
        set
        {
            var parent = ResolveParent();
            var current = Resolve();
            if (parent.scale.X == 0f || parent.scale.Y == 0f) return;
            anchoredPosition += (value - current.pivotScreen) / parent.scale;
        }
    }

    /// <summary>The own rectangle in its local units, relative to the pivot (x, y is the lower-left corner).</summary>
    public Rect rect
    {
        get
        {
            var size = Resolve().size;
            return new Rect(-pivot * size, size);
        }
    }

    /// <summary>The rectangle on the screen in pixels, y up, after every scale above and including this object.</summary>
    public Rect screenRect
    {
        get
        {
            var r = Resolve();
            var scaled = r.size * Vector2.Abs(r.scale);
            return new Rect(r.pivotScreen - pivot * scaled, scaled);
        }
    }

    /// <summary>Screen pixels per local unit (the canvas scale times every transform scale on the way).</summary>
    public Vector2 lossyUiScale => Resolve().scale;

    /// <summary>Anchors and size at once: a convenience for content that lays out screens in code.</summary>
    public RectTransform Set(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        anchorMin = anchorMax = anchor;
        this.anchoredPosition = anchoredPosition;
        sizeDelta = size;
        if (pivot is { } p) this.pivot = p;
        return this;
    }

    /// <summary>Stretches over the parent with margins (left, bottom, right, top) in reference units.</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>A screen point (pixels, y up) in this rectangle's local units, relative to the pivot.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var r = Resolve();
        return new Vector2(r.scale.X == 0f ? 0f : (screen.X - r.pivotScreen.X) / r.scale.X,
                           r.scale.Y == 0f ? 0f : (screen.Y - r.pivotScreen.Y) / r.scale.Y);
    }

    public bool ContainsScreenPoint(Vector2 screen) => screenRect.Contains(screen);

    /// <summary>The nearest ancestor's rectangle, or null at a canvas root or outside any canvas.</summary>
    internal RectTransform? parentRect
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                var rt = t.gameObject.GetComponent<RectTransform>();
                if (rt is not null) return rt;
            }
            return null;
        }
    }

    internal readonly record struct Resolved(Vector2 pivotScreen, Vector2 scale, Vector2 size, Vector2 pivot);

    /// <summary>Where the pivot sits on the screen, how many pixels one local unit is, and the size in local units.</summary>
    internal Resolved Resolve()
    {
        var canvas = gameObject.GetComponent<Canvas>();
        var parent = parentRect;
        if (canvas is not null && (parent is null || canvas.isRootCanvas))
        {
            float s = canvas.scaleFactor;
            var full = new Vector2(Screen.width, Screen.height) / s;
            return new Resolved(pivot * new Vector2(Screen.width, Screen.height), new Vector2(s, s), full, pivot);
        }
        var p = ResolveParent(parent);
        var parentMin = -p.pivot * p.size;
        var anchorLow = parentMin + p.size * anchorMin;
        var anchorHigh = parentMin + p.size * anchorMax;
        var size = anchorHigh - anchorLow + sizeDelta;
        var localPivot = anchorLow + (anchorHigh - anchorLow) * pivot + anchoredPosition;
        var scale3 = transform.localScale;
        return new Resolved(p.pivotScreen + p.scale * localPivot, p.scale * new Vector2(scale3.X, scale3.Y), size, pivot);
    }

    private Resolved ResolveParent() => ResolveParent(parentRect);

    private static Resolved ResolveParent(RectTransform? parent)
    {
        if (parent is not null) return parent.Resolve();
        // Outside any canvas the parent is the bare window at one pixel per unit.
        var screen = new Vector2(Screen.width, Screen.height);
        return new Resolved(screen * 0.5f, Vector2.One, screen, new Vector2(0.5f, 0.5f));
    }
}

/// <summary>Helpers in the shape UI code usually asks for them.</summary>
public static class RectTransformUtility
{
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => rect.ContainsScreenPoint(screenPoint);

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = rect.ScreenToLocal(screenPoint);
        return true;
    }
}
