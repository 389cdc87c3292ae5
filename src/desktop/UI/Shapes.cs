using System.Numerics;
using Raylib_cs;

namespace MallowDash.Desktop.UI;

/// <summary>
/// Anti-aliased rounded rectangles without multisampling: the corners are quarters of a smooth
/// painted disc texture, the rest plain axis-aligned rectangles (whose edges need no smoothing).
/// Screenshots read back un-antialiased pixels even with MSAA, so this is what keeps panels crisp there.
/// </summary>
public sealed class Shapes : IDisposable
{
    private const int DiscSize = 256;
    private readonly Texture2D disc;

    public Shapes()
    {
        var painter = new MallowDash.Platform.SpritePainter(DiscSize, DiscSize);
        painter.Circle(new Vector2(0.5f, 0.5f), 0.5f - 1f / DiscSize, MallowDash.Platform.Color.White);
        var sprite = painter.ToSprite("disc");
        // Keep the colour white under the transparent rim, so bilinear filtering does not darken edges.
        var px = sprite.pixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; }
        disc = SpriteTextures.Upload(px, DiscSize, DiscSize);
        Raylib.SetTextureFilter(disc, TextureFilter.Bilinear);
    }

    /// <summary>A rectangle in window pixels (y down) with corners of <paramref name="radius"/> pixels.</summary>
    public void RoundedRect(Rectangle r, float radius, Color color)
    {
        if (r.Width <= 0f || r.Height <= 0f || color.A == 0) return;
        radius = MathF.Max(0f, MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f));
        if (radius < 0.75f)
        {
            Raylib.DrawRectangleRec(r, color);
            return;
        }
        float x = r.X, y = r.Y, w = r.Width, h = r.Height, q = radius;
        const float half = DiscSize / 2f;
        Raylib.DrawTexturePro(disc, new Rectangle(0, 0, half, half), new Rectangle(x, y, q, q), Vector2.Zero, 0f, color);
        Raylib.DrawTexturePro(disc, new Rectangle(half, 0, half, half), new Rectangle(x + w - q, y, q, q), Vector2.Zero, 0f, color);
        Raylib.DrawTexturePro(disc, new Rectangle(0, half, half, half), new Rectangle(x, y + h - q, q, q), Vector2.Zero, 0f, color);
        Raylib.DrawTexturePro(disc, new Rectangle(half, half, half, half), new Rectangle(x + w - q, y + h - q, q, q), Vector2.Zero, 0f, color);
        if (w - 2 * q > 0f) Raylib.DrawRectangleRec(new Rectangle(x + q, y, w - 2 * q, h), color);
        if (h - 2 * q > 0f)
        {
            Raylib.DrawRectangleRec(new Rectangle(x, y + q, q, h - 2 * q), color);
            Raylib.DrawRectangleRec(new Rectangle(x + w - q, y + q, q, h - 2 * q), color);
        }
    }

    public void Dispose() => Raylib.UnloadTexture(disc);
}
