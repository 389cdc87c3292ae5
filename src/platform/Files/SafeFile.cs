using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace MallowDash.Platform;

/// <summary>
/// Reading and writing the player's files without being fooled by what sits at a path: only regular
/// files are read (a FIFO, a device or a folder under a file's name is refused at once instead of
/// hanging or filling memory), every kind of file is read up to a size cap that the error states,
/// and writes never go through a symbolic link. Files the game creates are private to the player
/// (0600) and so are the folders it creates (0700), whatever the umask. Failures are
/// <see cref="IOException"/>s (or <see cref="UnauthorizedAccessException"/> for permissions) whose
/// message says what is wrong in words a player can act on.
/// </summary>
public static class SafeFile
{
    public const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>"64 MB", "256 KB": a cap as the error messages state it.</summary>
    public static string Describe(long bytes) => bytes switch
    {
        >= 1L << 20 when bytes % (1L << 20) == 0 => (bytes >> 20).ToString(CultureInfo.InvariantCulture) + " MB",
        >= 1L << 10 when bytes % (1L << 10) == 0 => (bytes >> 10).ToString(CultureInfo.InvariantCulture) + " KB",
        _ => bytes.ToString(CultureInfo.InvariantCulture) + " bytes",
    };

    /// <summary>
    /// Opens a regular file for reading, refusing anything else and anything larger than
    /// <paramref name="maxBytes"/>; the stream itself stops at the cap too, should the file grow.
    /// </summary>
    /// <param name="kind">What the file is, for the message: "a replay", "a level file".</param>
    public static Stream OpenRead(string path, long maxBytes, string kind)
    {
        var file = OpenRegularForRead(path);
        try
        {
            long size = file.Length;
            if (size > maxBytes) throw TooLarge(size, maxBytes, kind);
            return new CappedStream(file, maxBytes, kind);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>The whole of a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes, string kind)
    {
        using var stream = OpenRead(path, maxBytes, kind);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private static IOException TooLarge(long size, long maxBytes, string kind) =>
        new($"it is {size} bytes, more than the {Describe(maxBytes)} {kind} may be");

    private static FileStream OpenRegularForRead(string path)
    {
        if (UnixFiles.Available)
        {
            // Non-blocking, so that a FIFO is opened (and then refused) instead of waiting for a writer.
            var handle = UnixFiles.Open(path, UnixFiles.ReadOnly | UnixFiles.NonBlocking, 0);
            RefuseIfNotRegular(handle);
            return new FileStream(handle, FileAccess.Read, 1);
        }
        var info = new FileInfo(path);
        if (info.Exists && (info.Attributes & FileAttributes.Device) != 0) throw new IOException("it is not a regular file (it is a device)");
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
    }

    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static void RefuseIfNotRegular(SafeFileHandle handle)
    {
        string? kind = UnixFiles.KindOf(handle);
        if (kind is null) return;
        handle.Dispose();
        throw new IOException($"it is not a regular file (it is {kind})");
    }

    /// <summary>
    /// Creates <paramref name="directory"/> and any missing parents as private folders (0700 on
    /// Unix, whatever the umask). Folders that already exist are left as they are; a file in the way
    /// is an error.
    /// </summary>
    public static void CreatePrivateDirectory(string directory)
    {
        string full = Path.GetFullPath(directory);
        if (Directory.Exists(full)) return;
        if (File.Exists(full)) throw new IOException($"'{full}' is a file, not a folder");
        var missing = new Stack<string>();
        for (string? d = full; d is not null && !Directory.Exists(d); d = Path.GetDirectoryName(d))
        {
            if (File.Exists(d)) throw new IOException($"'{d}' is a file, not a folder");
            missing.Push(d);
        }
        foreach (var d in missing)
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(d);
                continue;
            }
            Directory.CreateDirectory(d, PrivateFolder);
            File.SetUnixFileMode(d, PrivateFolder);
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> so that a crash at any moment
    /// leaves the old file or the new one: the bytes go to a temporary file made exclusively under a
    /// unique name (so nothing planted at that name is written through), are flushed to the disk,
    /// and the file is renamed over the old one (a link at the path is replaced, not followed).
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string directory = Path.GetDirectoryName(full) ?? throw new IOException($"'{full}' has no folder");
        string temp = Path.Combine(directory, TempPrefix(Path.GetFileName(full)) + RandomNumberGenerator.GetHexString(12, lowercase: true) + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFile;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, PrivateFile);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>How the temporary files of <see cref="WriteAtomically"/> for a file of this name begin.</summary>
    public static string TempPrefix(string fileName) => "." + fileName + ".";

    /// <summary>
    /// Deletes temporary files that writes of <paramref name="fileName"/> left behind when the game
    /// was killed in the middle of one. Only call it while no other copy can be writing.
    /// </summary>
    public static void DeleteLeftoverTemporaries(string directory, string fileName)
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(directory, TempPrefix(fileName) + "*.tmp"))
                File.Delete(file); // a link is removed itself, never its target
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Opens a regular file for appending, creating it private (0600) if missing. A symbolic link at
    /// the path is refused, as is anything that is not a regular file.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        if (UnixFiles.Available)
        {
            var handle = UnixFiles.OpenForWriting(path, UnixFiles.Append);
            RefuseIfNotRegular(handle);
            return new FileStream(handle, FileAccess.Write, 1);
        }
        RefuseLink(path);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFile;
        return new FileStream(path, options);
    }

    /// <summary>
    /// Opens (creating it private if missing) and locks <paramref name="path"/> for this process
    /// alone. Null when another process holds the lock. The lock ends with the stream, or with the
    /// process however it ends, so a crash never leaves a folder locked.
    /// </summary>
    public static FileStream? TryLock(string path)
    {
        if (UnixFiles.Available)
        {
            var handle = UnixFiles.OpenForWriting(path, 0);
            RefuseIfNotRegular(handle);
            if (!UnixFiles.TryLockExclusive(handle))
            {
                handle.Dispose();
                return null;
            }
            return new FileStream(handle, FileAccess.ReadWrite, 1);
        }
        RefuseLink(path);
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
    }

    private static void RefuseLink(string path)
    {
        if (new FileInfo(path).LinkTarget is not null) throw new IOException("it is a symbolic link, which the game does not write through");
    }

    /// <summary>A read stream that fails once more than the cap has been read.</summary>
    private sealed class CappedStream(FileStream inner, long cap, string kind) : Stream
    {
        private long read;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => inner.Length;
        public override long Position { get => read; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int n = inner.Read(buffer);
            read += n;
            if (read > cap) throw new IOException($"it grew past the {Describe(cap)} {kind} may be while it was read");
            return n;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
