using System.Diagnostics;
using System.Runtime.InteropServices;

namespace MallowDash.Platform.Tests.Settings;

/// <summary>
/// The settings folder as a hostile or unlucky user leaves it: links planted where the game writes,
/// a wide-open umask, special files under the settings file's name, a file the player made
/// read-only or unreadable, settings grown past what may be read back, and a second copy of the
/// game on the same folder. Progress is never written through a link, never lost to a file the next
/// start would refuse, and never overwritten by two copies at once.
/// </summary>
[Collection(StartsProgramsCollection.Name)]
public sealed class HostileSettingsFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mallow-hostile-" + Guid.NewGuid().ToString("N"));
    private readonly string victim;
    private readonly CapturingLogSink sink = new();

    public HostileSettingsFileTests()
    {
        Directory.CreateDirectory(dir);
        victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "not the game's to write");
        Log.AddSink(sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        // Deleting entries needs write and search permission on their folder, so folders get a
        // usable mode back first. On Unix a file's own mode does not stop its deletion, so files
        // are left as they are.
        foreach (var f in Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories))
            if (!OperatingSystem.IsWindows() && Directory.Exists(f)) File.SetUnixFileMode(f, SafeFile.PrivateFolder);
        try { Directory.Delete(dir, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private string Data => Path.Combine(dir, "data");
    private string SettingsFile => Path.Combine(Data, FileSettingsStore.DefaultFileName);
    private static bool IsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";
    private const string GoodFile = "mallow-dash-settings 1\ni\tCoins\t70\nend\t1\n";

    /// <summary>
    /// No Save call: the value is written, and the folder freed, when the store is disposed on
    /// return.
    /// </summary>
    private void SaveCoins(int coins)
    {
        using var store = new FileSettingsStore(Data);
        store.SetInt("Coins", coins);
    }

    /// <summary>Each case plants a link where an earlier writer would have followed it.</summary>
    [Theory]
    [InlineData("the old temporary name")]
    [InlineData("the settings file itself")]
    [InlineData("a guessed temporary name")]
    public void A_planted_link_is_never_written_through(string where)
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(Data);
        string link = where switch
        {
            "the old temporary name" => SettingsFile + ".tmp",
            "the settings file itself" => SettingsFile,
            _ => Path.Combine(Data, SafeFile.TempPrefix(FileSettingsStore.DefaultFileName) + "000000000000.tmp"),
        };
        File.CreateSymbolicLink(link, victim);

        SaveCoins(70);

        Assert.Equal("not the game's to write", File.ReadAllText(victim));
        // A null LinkTarget means a plain file now stands under this name. A write that followed
        // the link would leave the link in place and change the victim's text.
        Assert.Null(new FileInfo(SettingsFile).LinkTarget);
        using var reopened = new FileSettingsStore(Data);
        Assert.Equal(70, reopened.GetInt("Coins"));
    }

    [Fact]
    public void Files_are_made_private_and_the_folder_too_whatever_the_umask()
    {
        if (OperatingSystem.IsWindows()) return;
        // A mask of 0 takes away no permission bits, so a file made with default modes would be
        // open to everyone; the store must ask for the private modes itself. The mask belongs to
        // the whole process, which is why finally puts it back.
        int old = umask(0);
        try
        {
            SaveCoins(5);
        }
        finally
        {
            umask(old);
        }
        Assert.Equal(SafeFile.PrivateFolder, File.GetUnixFileMode(Data));
        Assert.Equal(SafeFile.PrivateFile, File.GetUnixFileMode(SettingsFile));
        Assert.Equal(SafeFile.PrivateFile, File.GetUnixFileMode(Path.Combine(Data, FileSettingsStore.LockFileName)));
    }

#pragma warning disable SYSLIB1054 // one call with plain ints: nothing to marshal
    [DllImport("libc", EntryPoint = "umask")]
    private static extern int umask(int mask);
#pragma warning restore SYSLIB1054

    /// <summary>Special files under the settings file's name are set aside at once, never waited on nor read forever.</summary>
    [Theory]
    [InlineData("a FIFO", "it is a FIFO")]
    [InlineData("a link to /dev/zero", "it is a character device")]
    [InlineData("a link to /dev/urandom", "it is a character device")]
    [InlineData("a folder", "it is a folder")]
    [InlineData("a file just over the cap", "more than the 1 MB a settings file may be")]
    [InlineData("a socket", "it is a socket")]
    [InlineData("a link to itself", "it is a symbolic link that leads round in a loop")]
    public async Task A_special_or_oversized_file_is_set_aside_at_once(string what, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(Data);
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        switch (what)
        {
            case "a FIFO": Process.Start("mkfifo", SettingsFile).WaitForExit(); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(SettingsFile, "/dev/zero"); break;
            case "a link to /dev/urandom": File.CreateSymbolicLink(SettingsFile, "/dev/urandom"); break;
            case "a folder": Directory.CreateDirectory(SettingsFile); break;
            case "a socket":
                // Held open for the test: a closed socket's file goes with it.
                socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(SettingsFile));
                break;
            case "a link to itself": File.CreateSymbolicLink(SettingsFile, SettingsFile); break;
            default:
                using (var file = File.Create(SettingsFile)) file.SetLength(FileSettingsStore.MaximumFileBytes + 1);
                break;
        }

        using var store = await Task.Run(() => new FileSettingsStore(Data)).WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);

        Assert.Equal(0, store.GetInt("Coins"));
        Assert.Contains(sink.Messages(LogLevel.Warning), m => m.Contains(reason, StringComparison.Ordinal));
        Assert.Single(Directory.GetFileSystemEntries(Data, FileSettingsStore.DefaultFileName + ".corrupt-*"));
        store.SetInt("Coins", 3);
        store.Flush();
        Assert.Null(store.NotSavingReason);
    }

    [Fact]
    public void Settings_too_large_to_be_read_back_are_not_written_and_the_last_good_file_stays()
    {
        SaveCoins(70);
        string before = File.ReadAllText(SettingsFile);
        using (var store = new FileSettingsStore(Data))
        {
            store.SetInt("Coins", 71);
            // This value alone is as long as the cap in bytes, so the header and the other text
            // around it push the file over.
            store.SetString("Huge", new string('x', (int)FileSettingsStore.MaximumFileBytes));
            store.Save();
            Assert.Contains("more than the 1 MB a settings file may be", store.NotSavingReason);
            Assert.Equal(71, store.GetInt("Coins")); // the run itself goes on with its values
        }
        // The whole write is refused, small entries included: Coins stays 70 on disk though it is
        // 71 in memory.
        Assert.Equal(before, File.ReadAllText(SettingsFile));
        // Save and the Dispose that follows meet the same refusal, yet one warning is expected.
        Assert.Single(sink.Messages(LogLevel.Warning), m => m.Contains("the last saved file is kept", StringComparison.Ordinal));
        using var next = new FileSettingsStore(Data);
        Assert.Equal(70, next.GetInt("Coins"));
        Assert.Empty(Directory.GetFiles(Data, "*.corrupt-*"));
    }

    /// <summary>A file the player may not read, or has made read-only, is left exactly as it is, mode and all.</summary>
    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead, "read-only", GoodFile, 70)]
    [InlineData(UnixFileMode.None, "cannot be read", GoodFile, 70)]
    [InlineData(UnixFileMode.UserRead, "read-only", "not a settings file at all\n", 0)]
    [InlineData(UnixFileMode.UserRead, "read-only", "mallow-dash-settings 1\ni\tCoins\t70\ni\tLevelCount\tmany\nend\t2\n", 70)]
    public void A_file_kept_from_the_game_by_its_permissions_is_left_alone(UnixFileMode mode, string reason, string contents, int coins)
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(Data);
        File.WriteAllText(SettingsFile, contents);
        File.SetUnixFileMode(SettingsFile, mode);

        using (var store = new FileSettingsStore(Data))
        {
            // Root reads any file, so an unreadable file is only unreadable for everyone else.
            if (mode != UnixFileMode.None || IsRoot) Assert.Equal(coins, store.GetInt("Coins"));
            else Assert.Equal(0, store.GetInt("Coins"));
            Assert.Contains(IsRoot && mode == UnixFileMode.None ? "read-only" : reason, store.NotSavingReason);
            store.SetInt("Coins", 99);
            store.Flush();
        }

        Assert.Equal(mode, File.GetUnixFileMode(SettingsFile));
        File.SetUnixFileMode(SettingsFile, SafeFile.PrivateFile);
        Assert.Equal(contents, File.ReadAllText(SettingsFile));
        Assert.Empty(Directory.GetFiles(Data, "*.corrupt-*"));
    }

    [Fact]
    public void A_folder_that_goes_away_during_play_is_reported_until_saving_works_again()
    {
        using var store = new FileSettingsStore(Data);
        store.SetInt("Coins", 1);
        store.Save();
        Assert.Null(store.NotSavingReason);

        // The folder is taken away and a file put in its place (this stops root too).
        Directory.Move(Data, Data + "-gone");
        File.WriteAllText(Data, "in the way");
        store.SetInt("Coins", 2);
        store.Save();
        Assert.Contains(OperatingSystem.IsLinux() ? "deleted or replaced" : "cannot be written", store.NotSavingReason);

        File.Delete(Data);
        Directory.Move(Data + "-gone", Data);
        store.SetInt("Coins", 3);
        store.Save();
        Assert.Null(store.NotSavingReason);
        Assert.Contains("i\tCoins\t3", File.ReadAllText(SettingsFile));
    }

    [Fact]
    public void A_second_store_on_a_folder_in_use_reads_the_progress_but_never_writes_it()
    {
        SaveCoins(70);
        using var first = new FileSettingsStore(Data);
        // The first store still has the folder, so this one loads what is on disk but may not
        // save. Its 66 must be dropped without an exception.
        using (var second = new FileSettingsStore(Data))
        {
            Assert.True(second.FolderInUse);
            Assert.Equal(70, second.GetInt("Coins"));
            Assert.Equal("another copy of the game is using this data folder", second.NotSavingReason);
            second.SetInt("Coins", 66);
            second.Flush();
        }
        Assert.Equal(70, first.GetInt("Coins"));
        first.SetInt("Coins", 75);
        first.Flush();
        // Disposed by hand ahead of the using, because the third store can save only if the folder
        // is free when it opens.
        first.Dispose();
        using var third = new FileSettingsStore(Data);
        Assert.Equal(75, third.GetInt("Coins"));
        Assert.Null(third.NotSavingReason);
    }

    /// <summary>Another process (the kill test's writer) holds the folder: this one must not undo its writes.</summary>
    [Fact]
    public void A_second_process_on_the_folder_never_overwrites_the_first()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        using var writer = StoreKillTests.StartWriter(Data);
        try
        {
            string? first = writer.StandardOutput.ReadLine();
            if (first is null || !first.StartsWith("saved ")) Assert.Fail($"the writer failed to start: {writer.StandardError.ReadToEnd()}");
            using (var store = new FileSettingsStore(Data))
            {
                Assert.True(store.FolderInUse);
                store.SetInt("generation", -5);
                store.Flush();
            }
            Thread.Sleep(50);
        }
        finally
        {
            writer.Kill();
            Assert.True(writer.WaitForExit(10_000), "the killed writer to exit");
        }
        using var after = new FileSettingsStore(Data);
        Assert.True(after.GetInt("generation") > 0, "the second copy's write reached the file");
        Assert.Null(after.NotSavingReason); // the lock died with the writer
    }
    /// <summary>
    /// The lock file or the whole folder deleted while a copy plays, then a second copy (another
    /// process) started on the folder: never do both save. The second finds the folder still taken
    /// when only the lock file went; the first stops saving, saying so, once its folder or lock is
    /// not the one it took.
    /// </summary>
    [Theory]
    [InlineData("the lock file")]
    [InlineData("the folder")]
    public void A_lock_or_folder_deleted_under_a_running_copy_never_lets_two_copies_save(string deleted)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var first = new FileSettingsStore(Data);
        first.SetInt("Coins", 64);
        first.Flush();
        if (deleted == "the folder") Directory.Delete(Data, recursive: true);
        else File.Delete(Path.Combine(Data, FileSettingsStore.LockFileName));

        using var second = StoreKillTests.StartWriter(Data);
        try
        {
            string? started = second.StandardOutput.ReadLine();
            if (started is null || !started.StartsWith("saved ")) Assert.Fail($"the second copy failed to start: {second.StandardError.ReadToEnd()}");
            Thread.Sleep(100);
            string before = File.Exists(SettingsFile) ? File.ReadAllText(SettingsFile) : "";
            if (deleted == "the lock file") Assert.Equal("mallow-dash-settings 1\ni\tCoins\t64\nend\t1\n", before);   // the second saved nothing
            else Assert.Contains("generation", before);                                                             // the second owns the new folder

            first.SetInt("Coins", 60);
            first.Flush();

            Assert.Contains(deleted == "the folder" ? "data folder" : "lock file", first.NotSavingReason);
            Assert.Contains("deleted or replaced", first.NotSavingReason);
            string after = File.Exists(SettingsFile) ? File.ReadAllText(SettingsFile) : "";
            Assert.DoesNotContain("i\tCoins\t60", after);
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("deleted or replaced", StringComparison.Ordinal));
        }
        finally
        {
            second.Kill();
            Assert.True(second.WaitForExit(10_000), "the killed second copy to exit");
        }
    }
}
