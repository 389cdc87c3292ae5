/*
 * Checks that settings survive on disk: what is written, when, and what happens to files that are
 * damaged, oversized, newer or out of reach. The first class drives FileSettingsStore directly,
 * usually by writing with one store and reading with a second on the same folder, so that values
 * must pass through the file. It captures the log to count warnings and looks for files set aside.
 * The second class puts a store under an EngineHost and checks when frames and closing save it.
 */
namespace MallowDash.Platform.Tests.Settings;

public sealed class FileSettingsStoreTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test, so every test has a folder of its own and can run
    /// beside the others. Nothing is created here: a test that plants a file must make the folder
    /// first.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mallow-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Capturing starts before the test body runs, so warnings logged while a store opens are
    /// counted too.
    /// </summary>
    private readonly CapturingLogSink sink = Log.Capture();


    public void Dispose()
    {
        sink.Dispose();
        // Some tests leave no folder behind. Deleting one that is missing throws
        // DirectoryNotFoundException, which is an IOException, so it is swallowed here.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private string SettingsFile => Path.Combine(dir, FileSettingsStore.DefaultFileName);

    /// <summary>
    /// Counted afresh on each read, over everything logged since the test began. A second check for
    /// 1 therefore proves that nothing was added in between.
    /// </summary>
    private int Warnings => sink.Entries.Count(e => e.Level == LogLevel.Warning);

    /// <summary>
    /// A new store on the same folder knows only what reached the disk, not what another store
    /// holds in memory.
    /// </summary>
    private FileSettingsStore Reopen() => new(dir);

    /// <summary>
    /// The file is made of lines with tab-separated fields, so these texts hold what could break
    /// it: line ends, tabs, backslashes, and copies of the header and end line. A lone surrogate
    /// has no UTF-8 form and must survive as well. Each text is used as a key too, since keys share
    /// the line with the values.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("two\nlines\r\nand a tab\there")]
    [InlineData("back\\slash \\n not a newline \\")]
    [InlineData("\\")]
    [InlineData("\"2024-03-05T14:07:09.1+01:00\"")]
    [InlineData("snow \u2744 and \U0001F600 and \u0000 and \u001b and \u007f")]
    [InlineData("lone \ud800 high and \udc00 low")]
    [InlineData("end\t3")]
    [InlineData("mallow-dash-settings 1\n")]
    public void Any_string_round_trips_as_key_and_value(string text)
    {
        using (var store = new FileSettingsStore(dir))
        {
            store.SetString("value", text);
            store.SetString(text, "keyed");
            store.Save();
        }
        var reopened = Reopen();
        Assert.Equal(text, reopened.GetString("value", "missing"));
        Assert.Equal("keyed", reopened.GetString(text, "missing"));
        Assert.Equal(0, Warnings);
    }

    [Theory]
    [InlineData(0.75f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(1f / 3f)]
    public void Numbers_round_trip_bit_for_bit_and_keep_their_type(float f)
    {
        using (var store = new FileSettingsStore(dir))
        {
            store.SetFloat("f", f);
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.Save();
        }
        var reopened = Reopen();
        // Bits are compared because NaN does not equal itself and -0 equals 0. The default of 9
        // matches none of the cases, so a lost value cannot pass.
        Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(reopened.GetFloat("f", 9f)));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        // A float is not an int: the default comes back, as with any absent value.
        Assert.Equal(7, reopened.GetInt("f", 7));
        // The same rule the other way round: an int read as a string gives the default, not its
        // digits.
        Assert.Equal("d", reopened.GetString("max", "d"));
    }

    [Fact]
    public void Writes_only_when_a_value_really_changed()
    {
        var store = new FileSettingsStore(dir);
        store.Save();
        Assert.False(File.Exists(SettingsFile)); // nothing to write yet

        store.SetInt("Coins", 5);
        Assert.True(store.HasUnsavedChanges);
        store.Save();
        Assert.True(File.Exists(SettingsFile));

        // Take the file away: a save that has nothing new must not bring it back.
        File.Delete(SettingsFile);
        // Setting the value already held and deleting a key that is not there both leave the store
        // clean, so Save has no reason to write.
        store.SetInt("Coins", 5);
        store.DeleteKey("absent");
        store.Save();
        Assert.False(store.HasUnsavedChanges);
        Assert.False(File.Exists(SettingsFile));

        store.SetInt("Coins", 6);
        // There is no Save call before this: Dispose itself must write the 6.
        store.Dispose();
        Assert.Equal(6, Reopen().GetInt("Coins"));
        // No temporary file may be left in the folder once the saves are done.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    /// <summary>
    /// Two threads save in turn. With true, the first is held inside its write until the second is
    /// waiting; with false, the first runs straight on. The later value must win in both.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_quick_saves_keep_the_newest_values(bool secondWhileFirstWrites)
    {
        using var firstWriting = new ManualResetEventSlim();
        // Starts open in the false case, so the first write then passes through without a pause.
        using var letFirstFinish = new ManualResetEventSlim(!secondWhileFirstWrites);
        int writes = 0;
        var store = new FileSettingsStore(dir, writeFile: (path, bytes) =>
        {
            // The writes come from two threads, hence the interlocked count. Only the first one
            // signals and may pause.
            if (Interlocked.Increment(ref writes) == 1)
            {
                firstWriting.Set();
                letFirstFinish.Wait(TimeSpan.FromSeconds(30));
            }
            SafeFile.WriteAtomically(path, bytes);
        });

        store.SetInt("Coins", 1);
        var first = new Thread(store.Save);
        first.Start();
        // Once this returns, the first save has already built its bytes with Coins at 1, so the 2
        // set next can reach the disk only through the second save.
        Assert.True(firstWriting.Wait(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken), "the first save to start writing");
        store.SetInt("Coins", 2);
        var second = new Thread(store.Save);
        second.Start();
        if (secondWhileFirstWrites)
        {
            // The second save waits for the first (or, wrongly, gives up); only then may the first end.
            for (int spins = 0; second.ThreadState is not (ThreadState.WaitSleepJoin or ThreadState.Stopped); spins++)
            {
                // At one millisecond or more per turn this allows at least 30 seconds before the
                // test gives up.
                Assert.True(spins < 30_000, "the second save never waited nor ended");
                Thread.Sleep(1);
            }
            letFirstFinish.Set();
        }
        Assert.True(first.Join(TimeSpan.FromSeconds(30)) && second.Join(TimeSpan.FromSeconds(30)), "both saves to end");

        // Two writes show that the second save was neither dropped nor merged into the first,
        // whose bytes held the old value.
        Assert.Equal(2, writes);
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(2, Reopen().GetInt("Coins"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void A_closed_store_writes_nothing_more_so_a_copy_that_took_the_folder_keeps_its_file()
    {
        var store = new FileSettingsStore(dir);
        // Dispose writes the 3. The next store then owns the folder and saves 40, and the closed
        // store's 4 must not replace it.
        store.SetInt("Coins", 3);
        store.Dispose();
        using (var next = new FileSettingsStore(dir))
        {
            next.SetInt("Coins", 40);
            next.Save();
            store.SetInt("Coins", 4);   // a late save from the closed one's game
            store.Save();
            Assert.Equal(40, Reopen().GetInt("Coins"));
        }
    }

    [Fact]
    public void Delete_all_is_saved_too()
    {
        using (var store = new FileSettingsStore(dir))
        {
            store.SetInt("Coins", 50);
            store.SetString("LastCollectDateTime", "\"2024-03-05T14:07:09+00:00\"");
            store.Save();
            // Not followed by Save, so Dispose has to notice the deletion as a change. Otherwise
            // the 50 written just before would come back.
            store.DeleteAll();
        }
        var reopened = Reopen();
        Assert.False(reopened.HasKey("Coins"));
        Assert.False(reopened.HasKey("LastCollectDateTime"));
    }

    /// <summary>
    /// In these files the header itself cannot be used, so nothing is rescued. Two of them hold a
    /// well-formed line with 12 coins, which must be ignored.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "garbage", "this is not a settings file\n"u8.ToArray() },
        { "empty", [] },
        { "another program's header", "mallow-dash-settings one\ni\tCoins\t12\nend\t1\n"u8.ToArray() },
        { "not utf-8 in the header", [.. "mallow-dash-"u8.ToArray(), 0xff, .. "settings 1\ni\tCoins\t12\nend\t1\n"u8.ToArray()] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_corrupt_file_is_kept_aside_and_play_goes_on_with_defaults(string what, byte[] contents)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(SettingsFile, contents);

        var store = new FileSettingsStore(dir);

        // The default is 0, so getting 12 here would mean that the body had been read despite its
        // header.
        Assert.Equal(0, store.GetInt("Coins", 0));
        Assert.Equal(1, Warnings);
        // Opening the store is enough to move the file: the contents are under the new name, byte
        // for byte, and the old name is free.
        var aside = Directory.GetFiles(dir, FileSettingsStore.DefaultFileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(contents, File.ReadAllBytes(aside[0]));
        Assert.False(File.Exists(SettingsFile), what);

        // The store works normally from here on.
        store.SetInt("Coins", 3);
        store.Dispose();
        Assert.Equal(3, Reopen().GetInt("Coins"));
        // Still the one warning from the first opening, so the file written since then reads
        // cleanly.
        Assert.Equal(1, Warnings);
    }

    /// <summary>Each file holds 12 coins and level 4 beside one thing that cannot be read, and what the warning must name.</summary>
    public static TheoryData<string, byte[], string> DamagedFiles => new()
    {
        { "a number too large", "mallow-dash-settings 1\ni\tCoins\t12\ni\tCoins2\t2147483648\ni\tLevelNumber\t4\nend\t3\n"u8.ToArray(), "line 3 is not a setting (i\\tCoins2\\t2147483648)" },
        { "a bad number", "mallow-dash-settings 1\ni\tCoins\t12\ni\tLevelCount\ttwelve\ni\tLevelNumber\t4\nend\t3\n"u8.ToArray(), "line 3" },
        { "a bad escape", "mallow-dash-settings 1\ni\tCoins\t12\ni\tLevelNumber\t4\ns\tName\tbad \\q escape\nend\t3\n"u8.ToArray(), "line 4" },
        { "an unknown type", "mallow-dash-settings 1\nx\tHat\t1\ni\tCoins\t12\ni\tLevelNumber\t4\nend\t3\n"u8.ToArray(), "line 2" },
        { "not utf-8", [.. "mallow-dash-settings 1\ni\tCoins\t12\ni\tLevelNumber\t4\ns\tName\t"u8.ToArray(), 0xff, 0xfe, .. "\nend\t3\n"u8.ToArray()], "line 4 is not valid UTF-8" },
        { "cut short", "mallow-dash-settings 1\ni\tCoins\t12\ni\tLevelNumber\t4\ni\tLevel"u8.ToArray(), "line 4" },
        { "missing end line", "mallow-dash-settings 1\ni\tCoins\t12\ni\tLevelNumber\t4\n"u8.ToArray(), "cut short" },
        { "wrong count", "mallow-dash-settings 1\ni\tCoins\t12\ni\tLevelNumber\t4\nend\t5\n"u8.ToArray(), "end line (end\\t5)" },
        { "a line after the end", "mallow-dash-settings 1\ni\tCoins\t12\ni\tLevelNumber\t4\nend\t2\ni\tLater\t1\n"u8.ToArray(), "line 5 follows the end line" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void One_bad_line_is_dropped_naming_it_and_every_other_setting_is_kept(string what, byte[] contents, string named)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(SettingsFile, contents);

        using (var store = new FileSettingsStore(dir))
        {
            Assert.Equal(12, store.GetInt("Coins"));
            Assert.Equal(4, store.GetInt("LevelNumber"));
            // No reason is given, so the store still saves. This sets a damaged file apart from
            // one written by a newer version.
            Assert.Null(store.NotSavingReason);
            var warning = Assert.Single(sink.Entries, e => e.Level == LogLevel.Warning);
            Assert.Contains(named, warning.Message);
            // The file as it was stays beside it for the player.
            var aside = Assert.Single(Directory.GetFiles(dir, FileSettingsStore.DefaultFileName + ".corrupt-*"));
            Assert.Equal(contents, File.ReadAllBytes(aside));
            // The warning gives the full path of the copy, so the player can find it.
            Assert.Contains(aside, warning.Message);
        }

        // Closing wrote the mended file, so the next start reads it without a word.
        var reopened = Reopen();
        // The test changed no value, so the mended file exists only because reading a damaged one
        // leaves the store with something to write.
        Assert.Equal(12, reopened.GetInt("Coins"));
        Assert.Equal(4, reopened.GetInt("LevelNumber"));
        Assert.Equal(1, Warnings);
        Assert.True(Directory.GetFiles(dir, FileSettingsStore.DefaultFileName + ".corrupt-*").Length == 1, what);
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_reads_as_it_is()
    {
        Directory.CreateDirectory(dir);
        // The three leading bytes are the UTF-8 byte order mark. They must be skipped before the
        // header is compared, or the whole file would count as corrupt.
        File.WriteAllBytes(SettingsFile, [0xEF, 0xBB, 0xBF, .. "mallow-dash-settings 1\ni\tCoins\t12\nend\t1\n"u8.ToArray()]);
        Assert.Equal(12, Reopen().GetInt("Coins"));
        Assert.Equal(0, Warnings);
    }

    /// <summary>A newer version may keep more than this one knows: its file is read, never written over.</summary>
    [Theory]
    [InlineData("mallow-dash-settings 2\ni\tCoins\t12\nh\tHat\tred\ni\tLevelNumber\t4\nend\t3\n")]
    [InlineData("mallow-dash-settings 17\ni\tCoins\t12\ni\tLevelNumber\t4\nend\t2\nmore\tto come\n")]
    public void A_file_from_a_newer_version_is_read_as_far_as_it_can_be_and_never_written_over(string contents)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(SettingsFile, contents);

        using (var store = new FileSettingsStore(dir))
        {
            // Known settings are read around the unknown h line in one case and the text after the
            // end line in the other, with no copy set aside.
            Assert.Equal(12, store.GetInt("Coins"));
            Assert.Equal(4, store.GetInt("LevelNumber"));
            Assert.Contains("newer version", store.NotSavingReason);
            // The new value lives in memory only: it can be read back, but neither Flush nor the
            // Dispose that follows may put it on disk.
            store.SetInt("Coins", 13);
            store.Flush();
            Assert.Equal(13, store.GetInt("Coins"));
        }

        Assert.Equal(contents, File.ReadAllText(SettingsFile));
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("newer version", StringComparison.Ordinal));
    }

    /// <summary>A file of gigabytes must not be read whole; a sparse file stands in for one.</summary>
    [Fact]
    public void A_file_bigger_than_any_settings_file_is_kept_aside_unread()
    {
        Directory.CreateDirectory(dir);
        // One byte over the limit is the smallest length that must be refused. SetLength gives the
        // file that length without the test having to write the bytes.
        using (var file = File.Create(SettingsFile)) file.SetLength(FileSettingsStore.MaximumFileBytes + 1);

        var store = new FileSettingsStore(dir);

        Assert.Equal(0, store.GetInt("Coins", 0));
        Assert.Equal(1, Warnings);
        Assert.Single(Directory.GetFiles(dir, FileSettingsStore.DefaultFileName + ".corrupt-*"));
    }

    [Fact]
    public void Two_corrupt_files_in_the_same_second_are_both_kept()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(SettingsFile, "first bad file");
        // Opening sets the file aside and frees the name for the second bad file. The two openings
        // come right after each other, so the names cannot rest on a time in seconds alone.
        new FileSettingsStore(dir).Dispose();
        File.WriteAllText(SettingsFile, "second bad file");
        new FileSettingsStore(dir).Dispose();
        // Directory listings have no promised order, so the contents are sorted before they are
        // compared.
        var kept = Directory.GetFiles(dir, "*.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["first bad file", "second bad file"], kept);
    }

    [Fact]
    public void A_file_saved_with_crlf_line_ends_still_reads()
    {
        Directory.CreateDirectory(dir);
        // The carriage return must be dropped from each line, the header and end line included,
        // for the file to read without a warning.
        File.WriteAllText(SettingsFile, "mallow-dash-settings 1\r\ni\tCoins\t12\r\nend\t1\r\n");
        Assert.Equal(12, Reopen().GetInt("Coins"));
        Assert.Equal(0, Warnings);
    }

    [Fact]
    public void A_missing_directory_is_made_on_the_first_save()
    {
        // Two levels below a folder that does not exist either, so the save has to make the whole
        // chain.
        string nested = Path.Combine(dir, "a", "b");
        var store = new FileSettingsStore(nested);
        store.SetInt("LevelNumber", 4);
        store.Save();
        Assert.Equal(4, new FileSettingsStore(nested).GetInt("LevelNumber"));
    }

    [Fact]
    public void An_unwritable_place_never_throws_keeps_values_in_memory_and_warns_once()
    {
        // A directory that cannot exist, because a plain file stands in its way (this holds even for root).
        Directory.CreateDirectory(dir);
        string blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "");
        // The path runs through a plain file, so no directory can be made there and each write
        // fails.
        var store = new FileSettingsStore(Path.Combine(blocker, "settings"));

        for (int frame = 0; frame < 100; frame++)
        {
            // The value changes each frame, so every Save has something to write and fails anew.
            // After a hundred failures there must still be only one warning.
            store.SetInt("Coins", frame);
            store.Save();
        }
        store.Flush();
        store.Dispose();

        // The last frame's value can be read even after Dispose, though nothing was ever written.
        Assert.Equal(99, store.GetInt("Coins"));
        Assert.Equal(1, Warnings);
    }

    [Fact]
    public void Default_directory_follows_xdg_config_home()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The variable belongs to the whole process, so it is remembered here and put back in the
        // finally block even when an assertion fails.
        string? before = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/tmp/xdg-config");
            Assert.Equal("/tmp/xdg-config/mallow-dash", FileSettingsStore.UserConfigDirectory("mallow-dash"));
            // Setting null removes the variable, which leads to the second case: the .config
            // folder in the user's home.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", null);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".config", "mallow-dash"), FileSettingsStore.UserConfigDirectory("mallow-dash"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", before);
        }
    }
}

/// <summary>
/// Runs a store under an engine to check when it is saved: at the end of a frame, unless writes are
/// held, and at the latest when the host closes. A component that counts frames makes sure that
/// there is something new to save after each one.
/// </summary>
public sealed class EngineSavesSettingsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mallow-engine-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private sealed class CoinCounter : Behaviour
    {
        /// <summary>
        /// Adds one per frame through the settings of the engine now running, so Coins equals the
        /// number of frames stepped.
        /// </summary>
        protected internal override void Update() => Engine.Current.Settings.SetInt("Coins", Engine.Current.Settings.GetInt("Coins") + 1);
    }

    [Fact]
    public void Held_writes_wait_for_the_frame_that_lets_go_and_closing_the_host_writes_them_anyway()
    {
        int writes = 0;
        // Counts the writes but still carries them out, so the saved values can also be read back
        // from disk.
        var store = new FileSettingsStore(dir, writeFile: (path, bytes) =>
        {
            writes++;
            SafeFile.WriteAtomically(path, bytes);
        });
        using (var host = new EngineHost(store, rethrowExceptions: true))
        {
            new GameObject("counter").AddComponent<CoinCounter>();
            // Set before the first step, so five changed frames go by without a write. The next
            // frame, no longer held, writes once and carries all six.
            host.Engine.HoldSettingsWrites = true;
            host.Step(5);
            Assert.Equal(0, writes);

            host.Engine.HoldSettingsWrites = false;
            host.Step();
            Assert.Equal(1, writes);
            Assert.Equal(6, new FileSettingsStore(dir).GetInt("Coins"));

            host.Engine.HoldSettingsWrites = true;
            host.Step(2);
            // Two more frames are held back, and the host closes with the hold still on. Closing
            // must write them anyway, which makes 2 writes and 6 + 2 = 8 coins.
            Assert.Equal(1, writes);
        }
        Assert.Equal(2, writes);
        Assert.Equal(8, new FileSettingsStore(dir).GetInt("Coins"));
    }

    [Fact]
    public void The_frame_ends_with_a_save_and_closing_the_host_saves_the_rest()
    {
        string file = Path.Combine(dir, FileSettingsStore.DefaultFileName);
        using (var host = new EngineHost(new FileSettingsStore(dir), rethrowExceptions: true))
        {
            new GameObject("counter").AddComponent<CoinCounter>();
            host.Step(3);
            // Read from disk by a second store while the host is still open, so the 3 can only
            // come from a save at the end of a frame.
            Assert.Equal(3, new FileSettingsStore(dir).GetInt("Coins"));

            // No frame follows this, so only closing the host can save it.
            host.Engine.Settings.SetString("Name", "after the last frame");
        }
        var reopened = new FileSettingsStore(dir);
        Assert.Equal("after the last frame", reopened.GetString("Name"));
        Assert.True(File.Exists(file));
    }
}
