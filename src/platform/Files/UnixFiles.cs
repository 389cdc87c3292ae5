using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Microsoft.Win32.SafeHandles;

namespace MallowDash.Platform;

/// <summary>
/// The few C library calls that .NET does not offer: opening without following a link or waiting
/// on a FIFO, asking what kind of file a handle is, and an advisory lock. Linux only (the flag
/// values and the statx layout are the kernel's own, the same on every Linux architecture but for
/// O_NOFOLLOW); elsewhere <see cref="SafeFile"/> falls back to plain .NET checks.
/// </summary>
[SupportedOSPlatform("linux")]
internal static unsafe partial class UnixFiles
{
    [SupportedOSPlatformGuard("linux")]
    public static bool Available => OperatingSystem.IsLinux();


    public const int ReadOnly = 0x0;
    private const int WriteOnly = 0x1;
    private const int ReadWrite = 0x2;
    private const int Create = 0x40;
    private const int Exclusive = 0x80;
    private const int NoControllingTerminal = 0x100;
    public const int Append = 0x400;
    public const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private static readonly int NoFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    private const int AlreadyExists = 17;      // EEXIST
    private const int WouldBlock = 11;         // EWOULDBLOCK / EAGAIN
    private const int TooManyLinks = 40;       // ELOOP: the last part of the path is a link
    private const int NoDevice = 6;            // ENXIO: a FIFO with no reader

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenCall(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatxCall(int directory, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int FlockCall(int descriptor, int operation);

    /// <summary>Opens with the given flags (plus close-on-exec and no controlling terminal).</summary>
    public static SafeFileHandle Open(string path, int flags, int mode)
    {
        int fd = OpenCall(path, flags | CloseOnExec | NoControllingTerminal, mode);
        if (fd < 0) throw Failure(Marshal.GetLastPInvokeError(), path);
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>
    /// Opens for writing without following a link, creating the file 0600 (set again after creation,
    /// so the umask cannot widen or narrow it) when it is missing.
    /// </summary>
    public static SafeFileHandle OpenForWriting(string path, int extraFlags)
    {
        int access = (extraFlags & Append) != 0 ? WriteOnly : ReadWrite;
        int flags = access | extraFlags | NoFollow | NonBlocking;
        int fd = OpenCall(path, flags | Create | Exclusive | CloseOnExec | NoControllingTerminal, 0b110_000_000);
        if (fd >= 0)
        {
            var created = new SafeFileHandle(fd, ownsHandle: true);
            File.SetUnixFileMode(created, SafeFile.PrivateFile);
            return created;
        }
        int error = Marshal.GetLastPInvokeError();
        if (error != AlreadyExists) throw Failure(error, path);
        return Open(path, flags, 0);
    }

    /// <summary>Null for a regular file; otherwise what the handle is, in words ("a FIFO", "a device").</summary>
    public static string? KindOf(SafeFileHandle handle)
    {
        const int EmptyPath = 0x1000;          // AT_EMPTY_PATH: describe the descriptor itself
        const uint TypeField = 0x1;            // STATX_TYPE
        byte* buffer = stackalloc byte[256];
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (StatxCall((int)handle.DangerousGetHandle(), "", EmptyPath, TypeField, buffer) != 0)
                throw Failure(Marshal.GetLastPInvokeError(), "the open file");
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
        int mode = *(ushort*)(buffer + 28);     // stx_mode
        return (mode & 0xF000) switch
        {
            0x8000 => null,
            0x4000 => "a folder",
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a plain file",
        };
    }

    /// <summary>Takes an exclusive lock at once, or says no if another open file holds it.</summary>
    public static bool TryLockExclusive(SafeFileHandle handle)
    {
        const int Exclusive = 2, NoWait = 4;   // LOCK_EX | LOCK_NB
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (FlockCall((int)handle.DangerousGetHandle(), Exclusive | NoWait) == 0) return true;
            int error = Marshal.GetLastPInvokeError();
            if (error == WouldBlock) return false;
            throw Failure(error, "the lock file");
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    private static Exception Failure(int error, string path) => error switch
    {
        2 => new FileNotFoundException("it does not exist", path),
        13 or 1 => new UnauthorizedAccessException("permission denied"),
        TooManyLinks => new IOException("it is a symbolic link, which the game does not write through"),
        NoDevice => new IOException("it is not a regular file (it is a FIFO)"),
        21 => new IOException("it is not a regular file (it is a folder)"),
        20 => new DirectoryNotFoundException("a part of its path is not a folder"),
        30 => new IOException("the disk is read-only"),
        28 => new IOException("the disk is full"),
        _ => new IOException(Marshal.GetPInvokeErrorMessage(error)),
    };
}
