namespace MallowDash.Platform;

/// <summary>
/// A picture generated in code (icons, badges): straight (not premultiplied) RGBA bytes, the top row
/// first. The pixels never change after creation, so a renderer may upload them once per sprite.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name) : this(name, 1, 1, [255, 255, 255, 255]) { }

    public Sprite(string name, int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Sprite '{name}' needs {width * height * 4} bytes for {width}x{height}, got {rgba.Length}.", nameof(rgba));
        this.name = name;
        this.width = width;
        this.height = height;
        pixels = rgba;
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }

    /// <summary>RGBA, 4 bytes a pixel, rows from the top.</summary>
    public byte[] pixels { get; }

    public float aspect => width / (float)height;

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public override string ToString() => $"Sprite '{name}' {width}x{height}";
}
