using System.Xml.Linq;
using MallowDash.Desktop.UI;

namespace MallowDash.Desktop.Tests;

/// <summary>What the published program carries and what is installed beside it agree with the game.</summary>
public class PackagingTests
{
    private static string Packaging(string file) => Path.Combine(WindowRunTests.RepositoryRoot(), "src", "desktop", "Packaging", file);

    private static string DesktopEntry(string key) =>
        File.ReadLines(Packaging("mallow-dash.desktop")).Single(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..];

    /// <summary>GLFW names the window's X11 class after the title it opens with, and docks match the desktop entry by it.</summary>
    [Fact]
    public void The_desktop_entry_matches_the_window_class_and_the_description_matches_the_build()
    {
        Assert.Equal(GameWindow.Title, DesktopEntry("StartupWMClass"));

        var component = XDocument.Load(Packaging("mallow-dash.metainfo.xml")).Root!;
        Assert.Equal("mallow-dash.desktop", component.Element("launchable")!.Value);
        Assert.Equal(DesktopEntry("Name"), component.Element("name")!.Value);
        Assert.Equal(DesktopEntry("Comment"), component.Element("summary")!.Value);
        Assert.Equal(DesktopEntry("Exec"), component.Element("provides")!.Element("binary")!.Value);
        Assert.Equal(Program.Version, component.Element("releases")!.Elements("release").First().Attribute("version")!.Value);
    }

    /// <summary>The Windows icon holds the usual sizes, the largest being the PNG the desktop entry uses.</summary>
    [Fact]
    public void The_windows_icon_holds_every_size_and_the_png_itself()
    {
        var ico = File.ReadAllBytes(Packaging("mallow-dash.ico"));
        Assert.Equal([0, 0, 1, 0], ico[..4]);
        int count = BitConverter.ToUInt16(ico, 4);
        var sizes = new List<int>();
        byte[] largest = [];
        for (int i = 0; i < count; i++)
        {
            int entry = 6 + 16 * i, size = ico[entry] == 0 ? 256 : ico[entry];
            int length = BitConverter.ToInt32(ico, entry + 8), offset = BitConverter.ToInt32(ico, entry + 12);
            Assert.Equal(0x89, ico[offset]);    // each image a PNG
            sizes.Add(size);
            if (size == 256) largest = ico[offset..(offset + length)];
        }
        Assert.Subset(sizes.ToHashSet(), new HashSet<int> { 16, 32, 48, 256 });
        Assert.Equal(File.ReadAllBytes(Packaging("mallow-dash.png")), largest);
    }

    /// <summary>The faces built into the program are the font files themselves, so the single file draws the same text.</summary>
    [Fact]
    public void The_built_in_font_faces_are_the_bundled_files()
    {
        var fonts = Path.Combine(WindowRunTests.RepositoryRoot(), "src", "content", "Fonts");
        var library = new FontLibrary();
        Assert.Equal(File.ReadAllBytes(Path.Combine(fonts, "Quicksand-Bold.ttf")), library.ReadFace(bold: true));
        Assert.Equal(File.ReadAllBytes(Path.Combine(fonts, "Quicksand-Medium.ttf")), library.ReadFace(bold: false));
        foreach (var file in new[] { "Quicksand-Bold.ttf", "Quicksand-Medium.ttf" })
        {
            using var stream = typeof(FontLibrary).Assembly.GetManifestResourceStream(FontLibrary.ResourcePrefix + file);
            Assert.NotNull(stream);
            Assert.Equal(new FileInfo(Path.Combine(fonts, file)).Length, stream.Length);
        }
        Assert.Null(new FontLibrary(Path.Combine(Path.GetTempPath(), "no-fonts-here")).ReadFace(bold: true));
    }

    /// <summary>The published program's raylib goes to the cache folder the user's desktop names, never a relative one.</summary>
    [Fact]
    public void The_native_library_goes_to_the_xdg_cache_folder()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the XDG folders are Linux's");
        var saved = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "/tmp/xdg-cache");
            Assert.Equal("/tmp/xdg-cache/mallow-dash", NativeRaylib.CacheFolder());
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "relative/ignored");
            Assert.EndsWith("/.cache/mallow-dash", NativeRaylib.CacheFolder());
        }
        finally { Environment.SetEnvironmentVariable("XDG_CACHE_HOME", saved); }
    }
}
