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

    /// <summary>Opens a folder itself (not a link to one), for locking it and for knowing it again.</summary>
    public static SafeFileHandle OpenFolder(string path)
    {
        int directoryOnly = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x4000 : 0x10000;
        return Open(path, ReadOnly | directoryOnly, 0);
    }

    /// <summary>Which file an open handle is (its device and inode), to tell it from another one of the same name later.</summary>
    public static (ulong device, ulong inode) IdentityOf(SafeFileHandle handle)
    {
        const int EmptyPath = 0x1000;          // AT_EMPTY_PATH
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return Identity((int)handle.DangerousGetHandle(), "", EmptyPath) ?? throw new IOException("the open file cannot be described");
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    /// <summary>Which file is at <paramref name="path"/> now, or null when nothing is; a link at the end of the path is described itself unless <paramref name="followLink"/>.</summary>
    public static (ulong device, ulong inode)? IdentityAt(string path, bool followLink)
    {
        const int CurrentFolder = -100, NoFollowLink = 0x100;   // AT_FDCWD, AT_SYMLINK_NOFOLLOW
        return Identity(CurrentFolder, path, followLink ? 0 : NoFollowLink);
    }

    private static (ulong device, ulong inode)? Identity(int directory, string path, int flags)
    {
        const uint InodeField = 0x100;         // STATX_INO (the device numbers always come)
        byte* buffer = stackalloc byte[256];
        if (StatxCall(directory, path, flags, InodeField, buffer) != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            if (error is 2 or 20) return null;  // ENOENT, ENOTDIR: nothing there any more
            throw Failure(error, path);
        }
        ulong inode = *(ulong*)(buffer + 32);                                    // stx_ino
        ulong device = (ulong)*(uint*)(buffer + 136) << 32 | *(uint*)(buffer + 140); // stx_dev_major, stx_dev_minor
        return (device, inode);
    }

    /// <summary>What is at <paramref name="path"/> itself (a link not followed), in words; null when it cannot be told or is a regular file.</summary>
    private static string? KindAt(string path)
    {
        const int CurrentFolder = -100, NoFollowLink = 0x100;
        const uint TypeField = 0x1;
        byte* buffer = stackalloc byte[256];
        if (StatxCall(CurrentFolder, path, NoFollowLink, TypeField, buffer) != 0) return null;
        return (*(ushort*)(buffer + 28) & 0xF000) switch
        {
            0x1000 => "a FIFO",
            0xC000 => "a socket",
            0xA000 => "a symbolic link",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0x4000 => "a folder",
            _ => null,
        };
    }

    // Too many links: the file itself is one (never followed for writing), or links lead round in a loop.
    private static string LinkProblem(string path)
    {
        if (KindAt(path) != "a symbolic link") return "its path leads round a loop of symbolic links";
        try
        {
            File.ResolveLinkTarget(path, returnFinalTarget: true);
        }
        catch (IOException)
        {
            return "it is a symbolic link that leads round in a loop";
        }
        return "it is a symbolic link, which the game does not write through";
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
            throw Failure(error, "the lock");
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
        TooManyLinks => new IOException(LinkProblem(path)),
        // Opening a socket, or a FIFO nobody reads, says "no such device": name what is there.
        NoDevice => new IOException($"it is not a regular file (it is {KindAt(path) ?? "a FIFO"})"),
        21 => new IOException("it is not a regular file (it is a folder)"),
        20 => new DirectoryNotFoundException("a part of its path is not a folder"),
        30 => new IOException("the disk is read-only"),
        28 => new IOException("the disk is full"),
        _ => new IOException(Marshal.GetPInvokeErrorMessage(error)),
    };
}
