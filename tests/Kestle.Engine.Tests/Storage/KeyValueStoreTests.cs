using Kestle.Engine.Logging;
using Kestle.Engine.Storage;

namespace Kestle.Engine.Tests.Storage;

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
        store.SetInt("LEVEL", 4);
        store.Save();
        var again = Open();
        Assert.Equal((4, 120, 0), (again.GetInt("LEVEL"), again.GetInt("CASH"), again.GetInt("MISSING")));
        Assert.Equal(["LEVEL", "CASH"], again.Keys);
        Assert.False(File.Exists(PrefsPath + ".tmp"));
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
        File.WriteAllText(PrefsPath, "{\"CASH\": 7");

        var again = Open();

        Assert.Equal(50, again.GetInt("CASH"));
        Assert.Single(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
        Assert.True(_log.Contains("went back to the previous save", LogLevel.Error));
        again.Save();
        Assert.Contains("\"CASH\": 50", File.ReadAllText(PrefsPath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_file_without_a_good_backup_starts_empty()
    {
        File.WriteAllText(PrefsPath, "[1, 2]");
        File.WriteAllText(PrefsPath + ".bak", "not json");
        var store = Open();
        Assert.Empty(store.Keys);
        Assert.True(_log.Contains("starting with first-launch values", LogLevel.Error));
    }

    [Fact]
    public void One_bad_value_reads_as_zero_and_the_rest_load()
    {
        File.WriteAllText(PrefsPath, """{"SOUND": "yes", "CASH": 9, "BIG": 9999999999}""");
        var store = Open();
        Assert.Equal((0, 9, 0), (store.GetInt("SOUND"), store.GetInt("CASH"), store.GetInt("BIG")));
        Assert.Equal(2, _log.Entries.Count(e => e.Level == LogLevel.Warning));
    }
}
