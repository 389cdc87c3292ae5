using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace MallowDash.Desktop;

/// <summary>
/// A published build carries raylib's native library inside the program (see the project file), so
/// the one file runs alone and .NET unpacks nothing into ~/.net. The library is written once per
/// build into the user's cache folder (<see cref="CacheFolder"/>) and loaded from there; a
/// development build has it beside the program and needs none of this.
/// </summary>
internal static class NativeRaylib
{
    private const string ResourcePrefix = "MallowDash.Native.";

    private static readonly Lazy<IntPtr> Handle = new(Extract, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Where the built-in library goes: `$XDG_CACHE_HOME/mallow-dash` (or `~/.cache/mallow-dash`) on Linux, the system's cache folder elsewhere.</summary>
    public static string CacheFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "mallow-dash", "cache");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Caches", "mallow-dash");
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache");
        return Path.Combine(root, "mallow-dash");
    }

    /// <summary>Points raylib's imports at the built-in library, if this build has one. Call before the first raylib call.</summary>
    public static void Install()
    {
        if (BuiltInName() is null) return;
        NativeLibrary.SetDllImportResolver(typeof(Raylib).Assembly,
            (name, _, _) => name == Raylib.NativeLibName ? Handle.Value : IntPtr.Zero);
    }

    private static string? BuiltInName() =>
        typeof(NativeRaylib).Assembly.GetManifestResourceNames().FirstOrDefault(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal));

    private static IntPtr Extract()
    {
        var assembly = typeof(NativeRaylib).Assembly;
        string resource = BuiltInName()!;
        string file = resource[ResourcePrefix.Length..];
        // One folder per build of the game (the build's own id), so a new version never loads an old library.
        string build = assembly.ManifestModule.ModuleVersionId.ToString("N");
        string native = Path.Combine(CacheFolder(), "native");
        string path = Path.Combine(native, build, file);
        try
        {
            WriteOnce(assembly, resource, path);
            RemoveOtherBuilds(native, build);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No cache folder to write in (a read-only home): a private folder of this run's own.
            path = Path.Combine(Directory.CreateTempSubdirectory("mallow-dash-").FullName, file);
            WriteOnce(assembly, resource, path);
        }
        return NativeLibrary.Load(path);
    }

    /// <summary>Writes the library unless a whole copy of it is already there; a half-written file never takes its name.</summary>
    private static void WriteOnce(Assembly assembly, string resource, string path)
    {
        using var source = assembly.GetManifestResourceStream(resource)!;
        var existing = new FileInfo(path);
        if (existing.Exists && existing.Length == source.Length) return;
        string folder = Path.GetDirectoryName(path)!;
        MallowDash.Platform.SafeFile.CreatePrivateDirectory(folder);
        string part = Path.Combine(folder, $"{Path.GetFileName(path)}.{Environment.ProcessId}.part");
        using (var target = new FileStream(part, FileMode.Create, FileAccess.Write)) source.CopyTo(target);
        File.Move(part, path, overwrite: true);
    }

    /// <summary>Libraries of earlier builds are of no more use; one still loaded elsewhere (Windows) stays.</summary>
    private static void RemoveOtherBuilds(string native, string build)
    {
        foreach (var folder in Directory.GetDirectories(native))
        {
            if (Path.GetFileName(folder) == build) continue;
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
