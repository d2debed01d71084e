/*
 * Covers how a runtime uses its data folder, and what it does when the folder or a file in it
 * cannot be used. Most tests prepare the temporary folder first, then build a Runtime on it,
 * because locking, loading and opening the log all happen in the constructor. The last tests use
 * FileLogSink and FailSoftStream directly, without a runtime. Messages are collected in the shared
 * _sink, which each test passes in or attaches through NewLog.
 */
using Kestle.Engine.Logging;
using Kestle.Engine.Storage;

namespace Kestle.Engine.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestle-data-").FullName;
    private readonly MemoryLogSink _sink = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private Log NewLog()
    {
        var log = new Log();
        log.AddSink(_sink);
        return log;
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_and_writes_nothing()
    {
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"CASH\": 10}");
        // The order matters: the runtime made first holds the folder until it is disposed, and the
        // second finds it taken. The second can still read the saved 10.
        using var first = new Runtime(new RuntimeOptions { DataDirectory = _dir });
        using var second = new Runtime(new RuntimeOptions { DataDirectory = _dir, LogSinks = [_sink] });
        Assert.True(first.Data!.CanWrite);
        Assert.False(second.Data!.CanWrite);
        Assert.True(_sink.Contains("another copy of the game is using it", LogLevel.Warning));

        Assert.Equal(10, second.Prefs.GetInt("CASH"));
        second.Prefs.SetInt("CASH", 99);
        second.Prefs.Save();
        first.Prefs.SetInt("CASH", 11);
        first.Prefs.Save();
        Assert.Contains("\"CASH\": 11", File.ReadAllText(Path.Combine(_dir, "prefs.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void The_lock_is_let_go_when_the_game_closes()
    {
        // The first runtime must be disposed before the next is made, or the next would find the
        // folder in use and could not write.
        new Runtime(new RuntimeOptions { DataDirectory = _dir }).Dispose();
        using var again = new Runtime(new RuntimeOptions { DataDirectory = _dir });
        Assert.True(again.Data!.CanWrite);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_plays_from_memory_with_one_message()
    {
        string file = Path.Combine(_dir, "file");
        File.WriteAllText(file, "");
        // A folder cannot be made below a regular file, so creating the data directory fails.
        using var rt = new Runtime(new RuntimeOptions { DataDirectory = Path.Combine(file, "kestle"), LogSinks = [_sink] });
        Assert.False(rt.Data!.CanWrite);
        Assert.True(rt.Prefs.IsReadOnly);
        rt.Prefs.SetInt("CASH", 1);
        rt.Frame(1f / 60f);
        // Setting a value and running a frame must not add a second complaint to the one made at
        // the start.
        Assert.Single(_sink.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains("saves nothing", _sink.Entries[0].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_named_like_the_log_file_leaves_the_log_on_the_console()
    {
        // A folder that has the log's name makes opening the log file fail while the data folder
        // itself stays writable.
        Directory.CreateDirectory(Path.Combine(_dir, "kestle.log"));
        using var rt = new Runtime(new RuntimeOptions { DataDirectory = _dir, LogSinks = [_sink] });
        Assert.True(_sink.Contains("cannot write the log file", LogLevel.Warning));
        rt.Prefs.SetInt("CASH", 2);
        // No Save is called: the frame itself writes the changed value, which shows that the
        // failed log did not stop saving.
        rt.Frame(1f / 60f);
        Assert.True(File.Exists(Path.Combine(_dir, "prefs.json")));
    }

    [Fact]
    public void The_damage_report_of_a_save_reaches_the_sinks_given_at_the_start()
    {
        // The JSON breaks off before the value, so it cannot be parsed. It is read while the
        // runtime is being built, so the sinks must be attached before the load for the report to
        // reach them.
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"CASH\": ");
        using var rt = new Runtime(new RuntimeOptions { DataDirectory = _dir, LogSinks = [_sink], Debug = true });
        Assert.True(_sink.Contains("the saved progress is damaged", LogLevel.Error));
        Assert.Contains("the saved progress is damaged", rt.DebugLines.Get("error"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_file_past_its_size_rotates_keeping_the_last_few()
    {
        string path = Path.Combine(_dir, "kestle.log");
        var log = NewLog();
        // Open also attaches the sink to the log, so no AddSink call is needed for the lines to
        // reach the file.
        using var sink = FileLogSink.Open(path, log, maxBytes: 200)!;
        for (int i = 0; i < 40; i++)
        {
            log.Info($"line {i:D3} with some text to fill the file");
        }
        string[] files = [.. Directory.GetFiles(_dir, "kestle.log*").Select(Path.GetFileName).Order()!];
        Assert.Equal(["kestle.log", "kestle.log.1", "kestle.log.2", "kestle.log.3"], files);
        // Forty lines of 40 characters make at least 1600 bytes, more than four files under 300
        // bytes can hold, so the oldest lines must have been dropped. The 100 bytes over the limit
        // leave room for the line that crosses it.
        Assert.All(files, f => Assert.True(new FileInfo(Path.Combine(_dir, f)).Length < 300));
        Assert.Contains("line 039", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Fact]
    public void A_full_disk_stops_the_log_file_with_one_message_and_the_log_goes_on()
    {
        var log = NewLog();
        // On Linux this device opens normally and fails every write for lack of space, so the
        // error comes while logging and not from Open.
        using var sink = FileLogSink.Open("/dev/full", log)!;
        for (int i = 0; i < 5; i++)
        {
            log.Info($"line {i}");
        }
        Assert.False(sink.IsWriting);
        Assert.Single(_sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("/dev/full", StringComparison.Ordinal));
        // Five lines and the one warning: the other sink misses nothing when the file stops.
        Assert.Equal(6, _sink.Entries.Count);
    }

    [Fact]
    public void A_stream_on_a_full_disk_says_so_once_and_drops_the_rest()
    {
        int failures = 0;
        using (var stream = new FailSoftStream(new FileStream("/dev/full", FileMode.Open, FileAccess.Write), _ => failures++))
        {
            var line = new byte[1000];
            // FileStream buffers 4096 bytes by default, so the first writes can succeed without
            // reaching the device. 20,000 bytes are enough to force a real write and its failure.
            for (int i = 0; i < 20; i++)
            {
                stream.Write(line);
            }
            Assert.True(stream.IsBroken);
        }
        // Counted after the using block, so a further failure on closing the stream would show
        // here too.
        Assert.Equal(1, failures);
    }
}
