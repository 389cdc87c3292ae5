using MallowDash.Desktop.Tests.Rendering;
using MallowDash.Desktop.UI;
using Raylib_cs;

namespace MallowDash.Desktop.Tests;

[Collection(RaylibCollection.Name)]
public unsafe class FontLibraryTests : IClassFixture<WindowFixture>
{
    public FontLibraryTests(WindowFixture window) => GC.KeepAlive(window);

    /// <summary>
    /// A size baked ahead on a worker draws exactly what raylib's own loader gives: the same glyph
    /// metrics, rectangles and atlas pixels. The library is disposed with most of its bakes never
    /// used, which must free them without touching the window.
    /// </summary>
    [DisplayTheory]
    [InlineData(16f)]
    [InlineData(60f)]
    [InlineData(128f)]
    public void A_size_baked_ahead_matches_the_one_raylib_loads(float pixelSize)
    {
        using var ahead = new FontLibrary();
        using var plain = new FontLibrary();
        ahead.BakeAhead();
        var baked = ahead.Get(bold: true, pixelSize);
        var loaded = plain.Get(bold: true, pixelSize);

        Assert.True(Raylib.IsFontValid(baked));
        Assert.NotEqual(Raylib.GetFontDefault().Texture.Id, baked.Texture.Id);
        Assert.Equal((loaded.BaseSize, loaded.GlyphCount, loaded.GlyphPadding), (baked.BaseSize, baked.GlyphCount, baked.GlyphPadding));
        for (int i = 0; i < loaded.GlyphCount; i++)
        {
            var (a, b) = (loaded.Glyphs[i], baked.Glyphs[i]);
            Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
            Assert.Equal((a.Image.Width, a.Image.Height), (b.Image.Width, b.Image.Height));
            Assert.Equal(loaded.Recs[i], baked.Recs[i]);
        }
        Assert.Equal(Pixels(loaded.Texture), Pixels(baked.Texture));
        Assert.Equal(plain.Measure("Daily reward 1000", true, pixelSize), ahead.Measure("Daily reward 1000", true, pixelSize));
    }

    private static byte[] Pixels(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            int bytes = Raylib.GetPixelDataSize(image.Width, image.Height, image.Format);
            return new ReadOnlySpan<byte>(image.Data, bytes).ToArray();
        }
        finally { Raylib.UnloadImage(image); }
    }
}
