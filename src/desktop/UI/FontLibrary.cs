using System.Numerics;
using Raylib_cs;

namespace MallowDash.Desktop.UI;

/// <summary>
/// The bundled rounded font (Quicksand, bold and medium), baked into atlases at a few pixel sizes on
/// first use; text draws from the smallest atlas at least as large as asked, so it is never
/// magnified and stays crisp. The faces are read from the Fonts folder beside the program when it
/// holds them (a development build), else from the copy built into the program, so the published
/// single file needs nothing beside it. Falls back to Raylib's built-in font if neither can be read.
/// <see cref="BakeAhead"/> rasterizes the bold face at every size on worker threads before the
/// window is up (the large sizes cost tens of milliseconds each, and nearly every label is bold), so
/// the first frame only uploads the atlases it draws with.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private static readonly int[] BakedSizes = [16, 22, 30, 40, 54, 72, 96, 128];

    private static readonly int[] Codepoints = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(160, 96))
        .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x00D7 })
        .Distinct().ToArray();

    private readonly Dictionary<(bool bold, int size), Font> fonts = new();
    private readonly Dictionary<(bool bold, int size), Task<FontBake?>> baking = new();
    private readonly string? folder;
    private bool warned;

    /// <summary>What the built-in faces' resource names start with (the file name follows).</summary>
    internal const string ResourcePrefix = "MallowDash.Fonts.";

    private const string BoldFile = "Quicksand-Bold.ttf", RegularFile = "Quicksand-Medium.ttf";

    /// <param name="folder">Read the faces from this folder only; null for the Fonts folder beside the program or the built-in faces.</param>
    public FontLibrary(string? folder = null) => this.folder = folder;

    /// <summary>A face's bytes: from the folder, or built in; null if neither has it.</summary>
    internal byte[]? ReadFace(bool bold)
    {
        string file = bold ? BoldFile : RegularFile;
        string path = Path.Combine(folder ?? Path.Combine(AppContext.BaseDirectory, "Fonts"), file);
        try
        {
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (folder is not null) return null;
        using var stream = typeof(FontLibrary).Assembly.GetManifestResourceStream(ResourcePrefix + file);
        if (stream is null) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Starts baking the bold face at every size on worker threads, largest first; needs no window.</summary>
    public void BakeAhead()
    {
        if (baking.Count > 0 || fonts.Count > 0) return;
        var file = Task.Run(() => ReadFace(bold: true));
        foreach (int size in BakedSizes.Reverse())
            baking[(true, size)] = file.ContinueWith(t => t.Result is { } bytes ? FontBake.Make(bytes, size, Codepoints) : null,
                CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> with.</summary>
    public Font Get(bool bold, float pixelSize)
    {
        int baked = BakedSizes[^1];
        foreach (var s in BakedSizes)
            if (s >= pixelSize) { baked = s; break; }
        if (fonts.TryGetValue((bold, baked), out var font)) return font;
        if (baking.Remove((bold, baked), out var ahead) && ahead.GetAwaiter().GetResult() is { } bake) font = bake.Upload();
        else if (ReadFace(bold) is { } bytes)
        {
            font = Raylib.LoadFontFromMemory(".ttf", bytes, baked, Codepoints, Codepoints.Length);
            unsafe { FontBake.DropGlyphPictures(font.Glyphs, font.GlyphCount); }
        }
        else font = default;
        if (Raylib.IsFontValid(font)) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        else font = Fallback(bold ? BoldFile : RegularFile);
        fonts[(bold, baked)] = font;
        return font;
    }

    private Font Fallback(string file)
    {
        if (!warned)
        {
            warned = true;
            MallowDash.Platform.Log.Warning($"The UI font '{file}' could not be loaded; text uses the built-in font.");
        }
        return Raylib.GetFontDefault();
    }

    public Vector2 Measure(string text, bool bold, float pixelSize) => Raylib.MeasureTextEx(Get(bold, pixelSize), text, pixelSize, 0f);

    public void Dispose()
    {
        foreach (var ahead in baking.Values) ahead.GetAwaiter().GetResult()?.Free();
        baking.Clear();
        var builtIn = Raylib.GetFontDefault();
        foreach (var f in fonts.Values)
            if (f.Texture.Id != builtIn.Texture.Id) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
