using Microsoft.Win32.SafeHandles;

namespace MallowDash.Platform;

/// <summary>
/// The claim of one copy of the game on a data folder. It locks the lock file inside the folder
/// (as older versions of the game do, so they stay out too) and, on Linux, the folder itself: the
/// lock file can be deleted from under a running game, the folder it has open cannot be unlocked
/// that way, so a second copy still finds it taken. <see cref="Lost"/> tells whether the folder or
/// the lock file has since been deleted or replaced; a copy that finds so must stop writing there,
/// since another copy may by now be saving into what is at that name.
/// </summary>
public sealed class FolderLock : IDisposable
{
    private readonly string folder;
    private readonly string lockFile;
    private readonly FileStream fileLock;
    private readonly SafeFileHandle? folderHandle;
    private readonly (ulong device, ulong inode) folderIdentity, lockIdentity;

    private FolderLock(string folder, string lockFile, FileStream fileLock, SafeFileHandle? folderHandle)
    {
        this.folder = folder;
        this.lockFile = lockFile;
        this.fileLock = fileLock;
        this.folderHandle = folderHandle;
        if (folderHandle is not null && UnixFiles.Available)
        {
            folderIdentity = UnixFiles.IdentityOf(folderHandle);
            lockIdentity = UnixFiles.IdentityOf(fileLock.SafeFileHandle);
        }
    }

    /// <summary>Locks the folder for this process alone; null when another copy holds it. Throws when the folder cannot be opened or locked.</summary>
    public static FolderLock? TryTake(string folder, string lockFileName)
    {
        string full = Path.GetFullPath(folder);
        string lockFile = Path.Combine(full, lockFileName);
        SafeFileHandle? folderHandle = null;
        FileStream? fileLock = null;
        try
        {
            if (UnixFiles.Available)
            {
                folderHandle = UnixFiles.OpenFolder(full);
                if (!UnixFiles.TryLockExclusive(folderHandle)) return null;
            }
            fileLock = SafeFile.TryLock(lockFile);
            if (fileLock is null) return null;
            var taken = new FolderLock(full, lockFile, fileLock, folderHandle);
            fileLock = null;
            folderHandle = null;
            return taken;
        }
        finally
        {
            fileLock?.Dispose();
            folderHandle?.Dispose();
        }
    }

    /// <summary>
    /// Why this copy may no longer write into the folder (it or its lock file was deleted, moved or
    /// replaced since the lock was taken), in words for the player; null while the claim holds.
    /// </summary>
    public string? Lost()
    {
        if (folderHandle is null || !UnixFiles.Available) return null;
        try
        {
            if (UnixFiles.IdentityAt(folder, followLink: true) != folderIdentity) return $"the data folder '{folder}' was deleted or replaced while the game ran";
            if (UnixFiles.IdentityAt(lockFile, followLink: false) != lockIdentity) return $"the lock file '{lockFile}' was deleted or replaced while the game ran";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the data folder '{folder}' cannot be checked ({e.Message})";
        }
    }

    public void Dispose()
    {
        fileLock.Dispose();
        folderHandle?.Dispose();
    }
}
