namespace MallowDash.Platform;

/// <summary>
/// Something drawn on a canvas: an <see cref="Image"/> or a <see cref="Label"/>. It is drawn (and can be
/// hit by the pointer) only while it is enabled, its object is active and a canvas is above it.
/// Graphics draw in hierarchy order, depth-first, so later siblings and children are on top.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;

    /// <summary>Whether this graphic catches the pointer (and so blocks what lies below it).</summary>
    public bool raycastTarget = true;

    private RectTransform? rectCache;

    // Set by a Button that drives this graphic: a tint and a pull towards grey for the disabled look.
    internal Color stateTint = Color.White;
    internal float stateGrey;

    /// <summary>The rectangle; added on first use when the object has none.</summary>
    public RectTransform rectTransform
    {
        get
        {
            if (rectCache is null || rectCache.IsDestroyed)
                rectCache = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return rectCache;
        }
    }

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The colour to draw: the own colour, the button state's tint, the alpha of the groups above.</summary>
    public Color drawColor => ApplyLook(color);

    /// <summary>Applies this graphic's state look (tint, disabled grey, group alpha) to any of its colours (edges, outlines).</summary>
    public Color ApplyLook(Color baseColor)
    {
        var c = new Color(baseColor.r * stateTint.r, baseColor.g * stateTint.g, baseColor.b * stateTint.b, baseColor.a * stateTint.a);
        if (stateGrey > 0f)
        {
            float grey = (c.r * 0.3f + c.g * 0.59f + c.b * 0.11f) * 0.8f + 0.2f;
            c = Color.Lerp(c, new Color(grey, grey, grey * 1.04f, c.a * 0.85f), stateGrey);
        }
        return c.WithAlpha(c.a * CanvasGroup.AlphaAbove(gameObject));
    }
}

/// <summary>How an <see cref="Image"/> with a fill amount below 1 is cut.</summary>
public enum FillOrigin { Left, Right }

/// <summary>
/// A rectangle filled with a colour (optionally rounded), a sprite tinted by the colour, or a texture
/// (such as a camera's render texture). A fill amount below 1 shows only that fraction, cut
/// horizontally (progress bars).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public Texture? texture;

    /// <summary>0..1; values outside are clamped when drawn.</summary>
    public float fillAmount = 1f;
    public FillOrigin fillOrigin = FillOrigin.Left;

    /// <summary>Corner radius in reference units; half the height gives a pill.</summary>
    public float cornerRadius;

    /// <summary>Keep a sprite's or texture's aspect inside the rectangle, centred.</summary>
    public bool preserveAspect = true;

    /// <summary>A darker lip drawn below the shape (the chunky button look), in reference units; 0 for none.</summary>
    public float edgeHeight;
    public Color edgeColor = new(0f, 0f, 0f, 0.25f);

    /// <summary>A border drawn inside the shape's edge, in reference units; 0 for none.</summary>
    public float outlineWidth;
    public Color outlineColor = new(1f, 1f, 1f, 1f);

    /// <summary>The fraction actually shown, clamped to 0..1.</summary>
    public float clampedFill => Maths.Clamp01(float.IsNaN(fillAmount) ? 0f : fillAmount);
}

public enum TextAlignment { Left, Center, Right }

/// <summary>Text in the bundled rounded font, centred vertically in its rectangle; "\n" starts a new line.</summary>
public sealed class Label : Graphic
{
    public Label() => raycastTarget = false;

    public string text = "";

    /// <summary>The height of a line in reference units.</summary>
    public float fontSize = 48f;
    public TextAlignment alignment = TextAlignment.Center;
    public bool bold = true;

    /// <summary>A soft outline around every glyph, in reference units; 0 for none.</summary>
    public float outlineWidth;
    public Color outlineColor = new(0f, 0f, 0f, 0.35f);

    /// <summary>A drop shadow offset in reference units (y up, so (0, -4) falls below); zero for none.</summary>
    public Vector2 shadowOffset;
    public Color shadowColor = new(0f, 0f, 0f, 0.3f);
}

/// <summary>Fades and blocks a whole subtree: panels that pop in use it.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;

    /// <summary>When false nothing in the group catches the pointer.</summary>
    public bool blocksRaycasts = true;

    /// <summary>When false the buttons in the group take no clicks and look disabled.</summary>
    public bool interactable = true;

    internal static float AlphaAbove(GameObject go)
    {
        float a = 1f;
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.isActiveAndEnabled) a *= Maths.Clamp01(g.alpha);
        }
        return a;
    }

    internal static bool Blocks(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.isActiveAndEnabled && !g.blocksRaycasts) return false;
        }
        return true;
    }

    internal static bool Interactable(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.isActiveAndEnabled && !g.interactable) return false;
        }
        return true;
    }
}
