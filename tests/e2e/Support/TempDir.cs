using System.Collections.Concurrent;
using System.Diagnostics;

namespace MallowDash.EndToEnd.Tests.Support;

/// <summary>A fresh folder under the temp directory, removed (protection and all) when disposed.</summary>
public sealed class TempDir : IDisposable
{
    // What was made immutable, so that only those are started chattr for again: every program started
    // briefly holds the test process's open files, a settings lock included.
    private static readonly ConcurrentDictionary<string, byte> Immutable = new();

    public TempDir(string name = "mallow-e2e")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"{name}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Makes a file or folder unwritable for everyone, the superuser included: mode 0444/0555, and the
    /// immutable flag where chattr exists (file modes do not stop root). Returns whether writes now fail.
    /// </summary>
    public static bool MakeReadOnly(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            System.IO.File.SetAttributes(path, System.IO.File.GetAttributes(path) | FileAttributes.ReadOnly);
            return !Directory.Exists(path);
        }
        bool dir = Directory.Exists(path);
        System.IO.File.SetUnixFileMode(path, dir
            ? UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute
            : UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Chattr("+i", path);
        Immutable[System.IO.Path.GetFullPath(path)] = 0;
        string probe = dir ? System.IO.Path.Combine(path, ".probe") : path;
        try
        {
            using (new FileStream(probe, dir ? FileMode.CreateNew : FileMode.Append, FileAccess.Write)) { }
            if (dir) System.IO.File.Delete(probe);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    public static void MakeWritable(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            if (System.IO.File.Exists(path)) System.IO.File.SetAttributes(path, FileAttributes.Normal);
            return;
        }
        if (Immutable.TryRemove(System.IO.Path.GetFullPath(path), out _)) Chattr("-i", path);
        if (System.IO.File.Exists(path) || Directory.Exists(path))
            System.IO.File.SetUnixFileMode(path, (UnixFileMode)Convert.ToInt32("755", 8));
    }

    private static void Chattr(string flag, string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, RedirectStandardOutput = true });
            p?.WaitForExit(5000);
        }
        catch (System.ComponentModel.Win32Exception) { }   // no chattr: the mode alone has to do
    }

    public void Dispose()
    {
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(Path, "*", SearchOption.AllDirectories)) MakeWritable(entry);
            MakeWritable(Path);
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
