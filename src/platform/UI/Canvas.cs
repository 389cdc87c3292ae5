namespace MallowDash.Platform;

/// <summary>How a canvas turns its reference resolution into a scale for the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>Scale so that the whole reference rectangle fits (a portrait layout keeps its column in a landscape window).</summary>
    Expand,
    /// <summary>Blend between matching the width (0) and the height (1), geometrically, by <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// A screen-space canvas: the root of a UI tree. Its rectangle covers the window, measured in
/// reference units: a 1080x1920 reference in a 540x960 window gives a scale of 0.5, so a button laid
/// out 200 units wide is 100 pixels wide. Canvases with a higher <see cref="sortingOrder"/> draw on
/// top and receive pointer events first; nested canvases belong to their parent's order.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 referenceResolution = new(1080f, 1920f);
    public int sortingOrder;
    public CanvasScaleMode scaleMode = CanvasScaleMode.Expand;

    /// <summary>
    /// The whole reference rectangle must stay in the window (a menu laid out to the last unit of
    /// its column): the player's UI scale may shrink this canvas but never enlarge it past the fit.
    /// </summary>
    public bool keepsWholeReference;

    /// <summary>0 matches the width, 1 the height (only with <see cref="CanvasScaleMode.MatchWidthOrHeight"/>).</summary>
    public float matchWidthOrHeight;

    internal int registrationStamp;

    /// <summary>
    /// The player's UI scale for every canvas of the running game (1 is as laid out; the settings
    /// panel offers 0.8 to 1.5). Above 1 the canvas holds fewer reference units than its reference,
    /// so layouts anchored to the edges close in; a canvas that <see cref="keepsWholeReference"/>
    /// only ever shrinks.
    /// </summary>
    public static float uiScale
    {
        get => Engine.IsRunning ? Engine.Current.Ui.Scale : 1f;
        set => Engine.Current.Ui.Scale = Math.Clamp(value, 0.5f, 2f);
    }

    /// <summary>Pixels per reference unit for the current window.</summary>
    public float scaleFactor => ScaleFor(Screen.width, Screen.height);

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || referenceResolution.X <= 0f || referenceResolution.Y <= 0f) return 1f;
        float byWidth = screenWidth / referenceResolution.X;
        float byHeight = screenHeight / referenceResolution.Y;
        float scale = uiScale;
        if (scaleMode == CanvasScaleMode.Expand)
        {
            float fit = MathF.Min(byWidth, byHeight);
            // A layout that must be seen whole (a menu's column) may shrink, never outgrow the window.
            return keepsWholeReference ? fit * MathF.Min(1f, scale) : fit * scale;
        }
        float t = Maths.Clamp01(matchWidthOrHeight);
        return MathF.Pow(2f, Maths.LerpUnclamped(MathF.Log2(byWidth), MathF.Log2(byHeight), t)) * scale;
    }

    /// <summary>The canvas's own size in reference units (the window divided by the scale).</summary>
    public Vector2 size
    {
        get
        {
            float s = scaleFactor;
            return new Vector2(Screen.width / s, Screen.height / s);
        }
    }

    /// <summary>Screen pixels (y up) to canvas units measured from the lower-left corner.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / scaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * scaleFactor;

    /// <summary>True when no canvas above this one owns it: its rectangle is the whole window.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    internal override void OnSystemEnable() => Engine.Current.Ui.AddCanvas(this);

    internal override void OnSystemDisable() => Engine.Current.Ui.RemoveCanvas(this);
}
