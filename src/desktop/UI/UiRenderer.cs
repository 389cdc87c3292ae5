/*
 * Paints one frame of the UI straight to the window with raylib, back to front, so whatever is
 * drawn later covers what came before. Draw walks the collected list and sends each graphic to the
 * image, label or particle path; the focus ring comes last, above everything. Each path flips its
 * rectangle from y-up to y-down and turns reference units into pixels with the absolute vertical
 * scale. Pictures go through the sprite cache or the scene view, plain panels through the
 * rounded-rectangle painter, and text through the font library at its final pixel size.
 */
using System.Numerics;
using MallowDash.Platform;
using Raylib_cs;
using Color = MallowDash.Platform.Color;
using Image = MallowDash.Platform.Image;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace MallowDash.Desktop.UI;

/// <summary>
/// Draws the UI model over the 3D view: every live graphic of every canvas, in the event system's
/// order, at its screen rectangle (converted to window pixels, y down). Units such as corner radii,
/// outlines and font sizes are reference units, scaled by the rectangle's own pixels-per-unit.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// Disposed with this renderer, even when the caller passed it in, so it must not be used
    /// afterwards.
    /// </summary>
    private readonly FontLibrary fonts;
    private readonly SpriteTextures sprites = new();
    private readonly Shapes shapes = new();
    private readonly ISceneView sceneView;
    /// <summary>
    /// Scratch buffer, refilled for each label; its contents mean nothing outside DrawLabel.
    /// </summary>
    private readonly List<string> lines = new();

    /// <summary>
    /// The window must already be open: constructing the shape painter uploads its disc texture.
    /// </summary>
    public UiRenderer(ISceneView sceneView, FontLibrary? fonts = null)
    {
        this.sceneView = sceneView;
        this.fonts = fonts ?? new FontLibrary();
    }

    public void Draw(int screenWidth, int screenHeight)
    {
        var list = UiDrawing.CollectDrawList();
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            // Caught per graphic, so one that throws is logged and the rest of the UI still
            // appears.
            try
            {
                if (g is Image image) DrawImage(image, screenHeight);
                else if (g is Label label) DrawLabel(label, screenHeight);
                else if (g is ParticleLayer { Emitter: { } emitter }) sceneView.DrawScreenParticles(emitter, screenHeight);
            }
            catch (Exception e)
            {
                Log.Error($"Drawing {g.gameObject} failed: {e.Message}", g);
            }
        }
        DrawFocus(screenHeight);
    }

    /// <summary>
    /// The keyboard and pad focus: a thick ring round the focused button, bright so
    /// it shows on every colour (gold inside a dark edge), gently breathing. Only once a key or the pad has been used.
    /// </summary>
    private static void DrawFocus(int screenHeight)
    {
        if (!UiFocus.visible || UiFocus.current is not { IsDestroyed: false } button) return;
        if (button.GetComponent<RectTransform>() is not { } rt) return;
        var screen = rt.screenRect;
        if (screen.width <= 0f || screen.height <= 0f) return;
        float unit = MathF.Max(0.2f, MathF.Abs(rt.lossyUiScale.Y));
        // Swings between 6 and 14 units beyond the button, about one cycle a second.
        float grow = (10f + 4f * MathF.Sin(Time.unscaledTime * 6f)) * unit;
        var rect = ToWindow(screen, screenHeight);
        rect = new Rectangle(rect.X - grow, rect.Y - grow, rect.Width + 2f * grow, rect.Height + 2f * grow);
        // A nearly square button gets a fully round ring: 100 by 95 gives 0.95, hence 1, while 200
        // by 80 gives 0.4, hence 0.7.
        float roundness = MathF.Min(rect.Width, rect.Height) / MathF.Max(rect.Width, rect.Height) >= 0.9f ? 1f : 0.7f;
        float thick = MathF.Max(3f, 9f * unit);
        // The dark ring goes first and 4 pixels thicker, so a rim of it stays visible around the
        // gold.
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, thick + 4f, new RlColor(42, 45, 90, 220));
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, thick, new RlColor(255, 214, 74, 255));
    }

    /// <summary>
    /// The top edge is yMax when y points up: in a 720-pixel window, y 100 with height 50 lands at
    /// 720 - 150 = 570.
    /// </summary>
    private static Rectangle ToWindow(Rect r, int screenHeight) => new(r.x, screenHeight - r.yMax, r.width, r.height);

    private static RlColor ToRaylib(Color c) => new(
        (byte)MathF.Round(Maths.Clamp01(c.r) * 255f), (byte)MathF.Round(Maths.Clamp01(c.g) * 255f),
        (byte)MathF.Round(Maths.Clamp01(c.b) * 255f), (byte)MathF.Round(Maths.Clamp01(c.a) * 255f));

    /// <summary>
    /// A render texture wins over a sprite, and a sprite over the plain rounded rectangle.
    /// </summary>
    private void DrawImage(Image image, int screenHeight)
    {
        var rt = image.rectTransform;
        var screen = rt.screenRect;
        if (screen.width <= 0f || screen.height <= 0f) return;
        float unit = MathF.Abs(rt.lossyUiScale.Y);
        var rect = ToWindow(screen, screenHeight);
        var color = image.drawColor;
        float fill = image.clampedFill;
        if (fill <= 0f || color.a <= 0f) return;

        if (image.texture is RenderTexture texture)
        {
            if (sceneView.GetTexture(texture) is { } gpu)
                DrawTextureFitted(gpu, rect, image, flipY: true, ToRaylib(color), fill);
            // Returns even when the scene view has no texture to give, so no plain panel is drawn
            // in its place.
            return;
        }
        if (image.sprite is { } sprite)
        {
            DrawTextureFitted(sprites.Get(sprite), rect, image, flipY: false, ToRaylib(color), fill);
            return;
        }

        float radius = image.cornerRadius * unit;
        if (image.edgeHeight > 0f)
        {
            var edgeColor = image.ApplyLook(image.edgeColor);
            // The same shape moved down and painted first; the body then covers all but a strip
            // along the bottom.
            shapes.RoundedRect(Filled(new Rectangle(rect.X, rect.Y + image.edgeHeight * unit, rect.Width, rect.Height), fill, image.fillOrigin, radius),
                radius, ToRaylib(edgeColor));
        }
        var body = Filled(rect, fill, image.fillOrigin, radius);
        if (image.outlineWidth > 0f)
        {
            float o = image.outlineWidth * unit;
            // The outline is a full shape beneath a smaller body, so a translucent body lets the
            // outline colour through. Shrinking the radius by the same width keeps the corners
            // concentric: radius 20 with outline 4 leaves 16.
            shapes.RoundedRect(body, radius, ToRaylib(image.ApplyLook(image.outlineColor)));
            body = new Rectangle(body.X + o, body.Y + o, body.Width - 2 * o, body.Height - 2 * o);
            radius = MathF.Max(0f, radius - o);
        }
        shapes.RoundedRect(body, radius, ToRaylib(color));
    }

    /// <summary>The part of a bar a fill amount shows; a rounded bar never gets thinner than its rounding.</summary>
    private static Rectangle Filled(Rectangle r, float fill, FillOrigin origin, float radius)
    {
        if (fill >= 1f) return r;
        // For a bar 200 by 40 with radius 20, a fill of 0.05 would be 10 wide, but the floor makes
        // it 40, a full circle.
        float w = MathF.Max(MathF.Min(r.Width, 2f * MathF.Min(radius, r.Height * 0.5f)), r.Width * fill);
        return origin == FillOrigin.Left ? r with { Width = w } : r with { X = r.X + r.Width - w, Width = w };
    }

    private static void DrawTextureFitted(Texture2D texture, Rectangle rect, Image image, bool flipY, RlColor tint, float fill)
    {
        float tw = texture.Width, th = texture.Height;
        var dest = rect;
        if (image.preserveAspect && tw > 0 && th > 0)
        {
            // The smaller ratio keeps the whole picture inside: 200 by 100 in a 100 by 100
            // rectangle scales by 0.5 and sits 25 pixels down.
            float scale = MathF.Min(rect.Width / tw, rect.Height / th);
            float w = tw * scale, h = th * scale;
            dest = new Rectangle(rect.X + (rect.Width - w) / 2f, rect.Y + (rect.Height - h) / 2f, w, h);
        }
        // A negative source height makes raylib flip the picture; render textures are stored
        // bottom row first.
        var source = new Rectangle(0, 0, tw, flipY ? -th : th);
        // Source and destination are cut by the same fraction, so the picture is revealed rather
        // than squashed. From the right, a fill of 0.25 on a 100-pixel texture takes columns 75 to
        // 100.
        if (fill < 1f)
        {
            if (image.fillOrigin == FillOrigin.Left)
            {
                source.Width = tw * fill;
                dest.Width *= fill;
            }
            else
            {
                source.X = tw * (1f - fill);
                source.Width = tw * fill;
                dest.X += dest.Width * (1f - fill);
                dest.Width *= fill;
            }
        }
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
    }

    private void DrawLabel(Label label, int screenHeight)
    {
        if (string.IsNullOrEmpty(label.text)) return;
        var rt = label.rectTransform;
        var rect = ToWindow(rt.screenRect, screenHeight);
        float unit = MathF.Abs(rt.lossyUiScale.Y);
        float size = label.fontSize * unit;
        if (size < 1f) return;
        var color = label.drawColor;
        if (color.a <= 0f) return;
        var font = fonts.Get(label.bold, size);

        lines.Clear();
        lines.AddRange(label.text.Split('\n'));
        float lineHeight = size * 1.05f;
        // Centres the block of lines vertically: three lines at size 20 take 63 pixels, so in a
        // height of 100 they start 18.5 down.
        float top = rect.Y + (rect.Height - lineHeight * lines.Count) / 2f;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var measured = Raylib.MeasureTextEx(font, line, size, 0f);
            float x = label.alignment switch
            {
                TextAlignment.Left => rect.X,
                TextAlignment.Right => rect.X + rect.Width - measured.X,
                _ => rect.X + (rect.Width - measured.X) / 2f,
            };
            // Whole pixels keep the glyphs from being blurred by filtering.
            var at = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight + (lineHeight - measured.Y) / 2f));

            if (label.shadowOffset != Vector2.Zero)
            {
                var sc = label.shadowColor;
                // The offset is y-up like the rest of the model, so a negative Y drops the shadow
                // below the text.
                var off = new Vector2(label.shadowOffset.X, -label.shadowOffset.Y) * unit;
                // Multiplied by the text's alpha so the shadow fades along with the label; the
                // outline does the same.
                Raylib.DrawTextEx(font, line, at + off, size, 0f, ToRaylib(sc.WithAlpha(sc.a * color.a)));
            }
            if (label.outlineWidth > 0f)
            {
                float o = label.outlineWidth * unit;
                var oc = ToRaylib(label.outlineColor.WithAlpha(label.outlineColor.a * color.a));
                // Sixteen directions at two radii make the outline soft and even all round.
                for (int k = 0; k < 16; k++)
                {
                    float a = k * MathF.PI / 8f;
                    float r = (k % 2 == 0) ? o : o * 0.7f;
                    // The copies overlap and blend, so a translucent outline looks denser than its
                    // own alpha.
                    Raylib.DrawTextEx(font, line, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, size, 0f, oc);
                }
            }
            Raylib.DrawTextEx(font, line, at, size, 0f, ToRaylib(color));
        }
    }

    /// <summary>
    /// Call while the window is still open, since textures are unloaded here. The scene view is
    /// left to its owner.
    /// </summary>
    public void Dispose()
    {
        sprites.Dispose();
        shapes.Dispose();
        fonts.Dispose();
    }
}
