using Raylib_cs;

namespace MallowDash.Desktop.UI;

/// <summary>
/// One font size rasterized into its atlas image without touching the GPU, so it can be made on a
/// worker thread; <see cref="Upload"/> (on the window's thread) turns it into the same font raylib's
/// own loader makes: the same glyphs, padding, rectangles and atlas.
/// </summary>
public sealed unsafe class FontBake
{
    // raylib's own padding round each glyph of a TrueType atlas (so filtering never bleeds).
    private const int GlyphPadding = 4;

    private readonly int size;
    private readonly int count;
    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image atlas;

    private FontBake(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        this.size = size;
        this.count = count;
        this.glyphs = glyphs;
        this.recs = recs;
        this.atlas = atlas;
    }

    /// <summary>Rasterizes the TrueType file's glyphs at the pixel size; null when the data is not a font.</summary>
    public static FontBake? Make(byte[] ttf, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(data, ttf.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        // Text is only ever drawn from the atlas's texture, so the glyphs keep no pictures of their own
        // (raylib's loader would keep a copy of each, as many bytes again as the atlas, for drawing
        // text into images, which the game never does). Unloading the font skips the emptied ones.
        DropGlyphPictures(glyphs, codepoints.Length);
        return new FontBake(size, codepoints.Length, glyphs, recs, atlas);
    }

    /// <summary>Frees the glyphs' own pictures: text is drawn from the atlas alone.</summary>
    public static void DropGlyphPictures(GlyphInfo* glyphs, int count)
    {
        if (glyphs is null) return;
        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
    }

    /// <summary>Uploads the atlas (on the window's thread) and hands the glyphs over to the font.</summary>
    public Font Upload()
    {
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        atlas = default;
        glyphs = null;
        recs = null;
        return font;
    }

    /// <summary>Frees a bake that was never uploaded.</summary>
    public void Free()
    {
        if (glyphs is not null) Raylib.UnloadFontData(glyphs, count);
        if (recs is not null) Raylib.MemFree(recs);
        if (atlas.Data is not null) Raylib.UnloadImage(atlas);
        glyphs = null;
        recs = null;
        atlas = default;
    }
}
