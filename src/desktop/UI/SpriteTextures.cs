using Raylib_cs;
using Sprite = MallowDash.Platform.Sprite;

namespace MallowDash.Desktop.UI;

/// <summary>
/// Uploads each generated sprite once and keeps the texture. No mipmaps: building them for every
/// sprite was most of the first menu frame, and the sprites are painted near the sizes they are
/// drawn at, so bilinear filtering keeps them smooth.
/// </summary>
public sealed unsafe class SpriteTextures : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> textures = new(ReferenceEqualityComparer.Instance);

    public Texture2D Get(Sprite sprite)
    {
        if (textures.TryGetValue(sprite, out var t)) return t;
        t = Upload(sprite.pixels, sprite.width, sprite.height);
        textures[sprite] = t;
        return t;
    }

    public static Texture2D Upload(byte[] rgba, int width, int height)
    {
        Texture2D t;
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
