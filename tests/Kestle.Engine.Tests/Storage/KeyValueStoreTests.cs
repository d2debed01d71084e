/*
 * Tests the store that keeps integer values in a JSON file: saving, backups, recovery from damage,
 * held values and retries. A value set in memory reaches the file with Save, and a test plays a
 * restart by opening a second store on the same path. Failures are provoked with real obstacles,
 * such as a folder where a file should go or a file where a folder should be. Log entries from
 * each Open land in the shared _log, and tests of the retry delay replace real time with a
 * ManualClock.
 */
using Kestle.Engine.Logging;
using Kestle.Engine.Storage;

namespace Kestle.Engine.Tests.Storage;

/// <summary>
/// xUnit runs the classes of one collection one after another, never side by side.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class KeyValueStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestle-prefs-").FullName;
    private readonly MemoryLogSink _log = new();

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private KeyValueStore Open()
    {
        var log = new Log();
        log.AddSink(_log);
        return new KeyValueStore(PrefsPath, log);
    }

    [Fact]
    public void Values_survive_a_save_and_a_new_start_in_the_order_they_were_first_written()
    {
        var store = Open();
        store.SetInt("LEVEL", 3);
        store.SetInt("CASH", 120);
        // Setting a key again changes its value but not its place, so LEVEL still comes before
        // CASH after the reload.
        store.SetInt("LEVEL", 4);
        store.Save();
        var again = Open();
        Assert.Equal((4, 120, 0), (again.GetInt("LEVEL"), again.GetInt("CASH"), again.GetInt("MISSING")));
        Assert.Equal(["LEVEL", "CASH"], again.Keys);
        // The temporary file used for saving must be gone once the save is done.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    /// <summary>
    /// Reads through a new store, so it sees what a restart would see and not what is only in
    /// memory. A missing file and a missing key both give -1, which cannot be mistaken for a saved
    /// 0.
    /// </summary>
    private int OnDisk(string key) => File.Exists(PrefsPath) ? Open().GetInt(key, -1) : -1;

    /// <summary>
    /// The three events that end the holding of a value, each of which must bring it to the disk.
    /// </summary>
    public enum HeldEnd
    {
        AnotherKeySaved,
        SameValueSetAgain,
        GameClosed,
    }

    /// <summary>A value held for later reads at once and stays off the disk through saves until something is saved or the game closes.</summary>
    [Theory]
    [InlineData(HeldEnd.AnotherKeySaved)]
    [InlineData(HeldEnd.SameValueSetAgain)]
    [InlineData(HeldEnd.GameClosed)]
    public void A_held_value_reaches_the_file_with_the_next_save_or_on_closing(HeldEnd end)
    {
        var store = Open();
        store.SetInt("CASH", 10);
        store.Save();
        store.SetIntLater("CASH", 11);
        // A held change alone gives Save nothing to write, so the file keeps 10 while GetInt
        // already returns the newer number.
        store.Save();
        store.SetIntLater("CASH", 12);
        store.Save();
        Assert.Equal(12, store.GetInt("CASH"));
        Assert.Equal(10, OnDisk("CASH"));
        Assert.True(store.HasHeldChanges);
        switch (end)
        {
            case HeldEnd.AnotherKeySaved:
                // An ordinary change makes the store write its file, and the held 12 goes along
                // with it.
                store.SetInt("LEVEL", 2);
                store.Save();
                break;
            case HeldEnd.SameValueSetAgain:
                // The value already equals 12 in memory, so a plain "nothing changed" shortcut in
                // SetInt would leave it held. Setting it the ordinary way must release it for the
                // next save.
                store.SetInt("CASH", 12);
                store.Save();
                break;
            case HeldEnd.GameClosed:
                // Flush stands for the closing game: unlike Save, it writes held values even when
                // nothing else has changed.
                store.Flush();
                break;
        }
        Assert.Equal(12, OnDisk("CASH"));
        Assert.False(store.HasHeldChanges);
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void Each_save_keeps_the_previous_file_as_a_backup()
    {
        var store = Open();
        store.SetInt("CASH", 1);
        store.Save();
        store.SetInt("CASH", 2);
        store.Save();
        Assert.Contains("\"CASH\": 1", File.ReadAllText(PrefsPath + ".bak"), StringComparison.Ordinal);
        Assert.Contains("\"CASH\": 2", File.ReadAllText(PrefsPath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_the_previous_save_comes_back()
    {
        var store = Open();
        store.SetInt("CASH", 50);
        store.Save();
        store.SetInt("CASH", 60);
        store.Save();
        // Cuts the JSON off in the middle. The second save has put the file with 50 in the backup,
        // so that is the value to come back, and 60 is lost.
        File.WriteAllText(PrefsPath, "{\"CASH\": 7");

        var again = Open();

        Assert.Equal(50, again.GetInt("CASH"));
        Assert.Single(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
        Assert.True(_log.Contains("went back to the previous save", LogLevel.Error));
        // Nothing has been set since the recovery, yet after this save the main file must hold
        // valid JSON with the recovered 50.
        again.Save();
        Assert.Contains("\"CASH\": 50", File.ReadAllText(PrefsPath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_file_without_a_good_backup_starts_empty()
    {
        // This is valid JSON but not an object with keys, so it counts as damaged just like the
        // backup that does not parse.
        File.WriteAllText(PrefsPath, "[1, 2]");
        File.WriteAllText(PrefsPath + ".bak", "not json");
        var store = Open();
        Assert.Empty(store.Keys);
        Assert.True(_log.Contains("starting with first-launch values", LogLevel.Error));
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read()
    {
        // Written as bytes to put the UTF-8 mark at the very start. It must not count as damage:
        // no message, and no copy kept aside.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. "{\"CASH\": 42}"u8]);
        var store = Open();
        Assert.Equal(42, store.GetInt("CASH"));
        Assert.Empty(_log.Entries);
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
    }

    /// <summary>
    /// Numbers become integers where they can: 7.0 loses nothing and passes silently, 7.9 is cut to
    /// 7 with a warning, and 2147483648, one above the largest int, is held at that limit. Anything
    /// that is not a number is left out, shown by an expected null.
    /// </summary>
    [Theory]
    [InlineData("7.0", 7, false)]
    [InlineData("7.9", 7, true)]
    [InlineData("1e20", int.MaxValue, true)]
    [InlineData("2147483648", int.MaxValue, true)]
    [InlineData("-1e20", int.MinValue, true)]
    [InlineData("\"lots\"", null, true)]
    [InlineData("true", null, true)]
    [InlineData("null", null, true)]
    [InlineData("[1]", null, true)]
    public void A_value_of_the_wrong_kind_is_reported_kept_aside_and_read_as_the_nearest_integer_or_left_out(string raw, int? expected, bool reported)
    {
        File.WriteAllText(PrefsPath, $$"""{"TOTAL": {{raw}}, "CASH": 9}""");
        var store = Open();
        Assert.Equal(9, store.GetInt("CASH"));
        // HasKey is asked first because GetInt returns 0 for a missing key, which would look like
        // a stored zero.
        Assert.Equal(expected, store.HasKey("TOTAL") ? store.GetInt("TOTAL") : null);
        Assert.Equal(reported, _log.Contains("key \"TOTAL\"", LogLevel.Warning));
        string[] aside = Directory.GetFiles(_dir, "prefs.json.damaged-*");
        Assert.Equal(reported ? 1 : 0, aside.Length);
        if (reported)
        {
            // The copy kept aside is the file exactly as it was.
            Assert.Contains(raw, File.ReadAllText(aside[0]), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_save_goes_through_when_the_backup_cannot_be_written_and_says_so_once()
    {
        // A folder under the backup's name blocks writing it. The second and third saves both have
        // an earlier file to back up, yet only one warning may appear, and no error.
        Directory.CreateDirectory(PrefsPath + ".bak");
        var store = Open();
        for (int i = 1; i <= 3; i++)
        {
            store.SetInt("CASH", i);
            store.Save();
            Assert.Contains($"\"CASH\": {i}", File.ReadAllText(PrefsPath), StringComparison.Ordinal);
        }
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("backup", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_folder_where_the_temporary_file_goes_is_stepped_around()
    {
        // The usual temporary name is taken by a folder, so the save has to reach the file without
        // it.
        Directory.CreateDirectory(PrefsPath + ".tmp");
        var store = Open();
        store.SetInt("CASH", 5);
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal(5, Open().GetInt("CASH"));
    }

    [Fact]
    public void A_failing_save_is_said_once_retried_with_back_off_and_its_recovery_is_said()
    {
        // A regular file where the folder should be: no write can succeed, even for root.
        string blocker = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocker, "");
        string path = Path.Combine(blocker, "prefs.json");
        var clock = new ManualClock();
        var log = new Log();
        log.AddSink(_log);
        var store = new KeyValueStore(path, log, clock: clock);
        store.SetInt("CASH", 7);
        // Calls Save every frame, as a running game would, with 600 steps of 1/60 s making ten
        // seconds. The wait doubles after each failure (1, 2, 4, then 8 s), so nearly all of these
        // calls return without touching the disk.
        for (int frame = 0; frame < 600; frame++)
        {
            store.Save();
            clock.Advance(1.0 / 60);
        }
        Assert.True(store.IsDirty && store.IsFailing);
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("could not save", _log.Entries[0].Message, StringComparison.Ordinal);
        // Ten seconds of frames: tries at 0, 1, 3 and 7 s, then none before 15 s.
        Assert.Equal(4, store.FailedTries);

        File.Delete(blocker);
        // Moving on by the longest possible wait makes the next try due, whatever delay the
        // back-off has reached.
        clock.Advance(KeyValueStore.MaxRetryDelay);
        store.Save();
        Assert.False(store.IsDirty || store.IsFailing);
        Assert.Equal(7, new KeyValueStore(path, log).GetInt("CASH"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("saved again, after 4 failed tries", StringComparison.Ordinal));
    }

    [Fact]
    public void Frames_that_wait_for_the_next_try_of_a_failed_save_or_have_nothing_to_save_allocate_nothing()
    {
        string blocker = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocker, "");
        var clock = new ManualClock();
        var store = new KeyValueStore(Path.Combine(blocker, "prefs.json"), new Log(), clock: clock);
        var clean = Open();
        store.SetInt("CASH", 1);
        // The first save fails and starts the wait. The two saves after the check run the waiting
        // path and the nothing-to-save path once, so their one-time costs fall before the
        // measurement.
        store.Save();
        Assert.True(store.IsFailing);
        store.Save();
        clean.Save();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 30; frame++)
        {
            store.Save();
            clean.Save();
            // Thirty steps of 0.01 s add up to 0.3 s, less than the first wait of 1 s, so no retry
            // falls inside the measured loop. The count of one failed try below confirms it.
            clock.Advance(0.01);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, store.FailedTries);
    }

    [Fact]
    public void A_save_that_cannot_be_read_is_left_as_it_is_and_nothing_is_written()
    {
        // A folder in place of the file makes reading fail, which is different from damaged
        // content: the store turns read-only and moves nothing aside.
        Directory.CreateDirectory(PrefsPath);
        var store = Open();
        Assert.True(store.IsReadOnly);
        Assert.True(_log.Contains("cannot be read", LogLevel.Error));
        store.SetInt("CASH", 3);
        store.Save();
        Assert.True(Directory.Exists(PrefsPath));
        // The folder itself is the only entry, so no temporary file, backup or damaged copy was
        // left next to it.
        Assert.Single(Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void A_read_only_store_reads_the_file_and_never_writes_it()
    {
        File.WriteAllText(PrefsPath, "{\"CASH\": 4}");
        var log = new Log();
        var store = new KeyValueStore(PrefsPath, log, readOnly: true);
        Assert.Equal(4, store.GetInt("CASH"));
        store.SetInt("CASH", 5);
        store.Save();
        // Compares the whole text, so even a rewrite that kept the value but changed the layout
        // would be noticed.
        Assert.Equal("{\"CASH\": 4}", File.ReadAllText(PrefsPath));
    }
}
