/*
 * Checks that a runtime started from given saved values keeps them in memory only, leaving the
 * data directory's save file as it was, and that a store built from a list of values settles
 * repeated keys.
 */
using Kestle.Engine.Storage;

namespace Kestle.Engine.Tests.Storage;

public sealed class SavedValuesTests
{
    [Fact]
    public void A_run_given_its_saved_values_starts_from_them_and_writes_neither_saves_nor_analytics()
    {
        string dir = Directory.CreateTempSubdirectory("kestle-saved-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"CashAmount\": 999}");
            using (var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, SavedValues = [new("CashAmount", 40), new("SOUND", 1)] }))
            {
                // The file's 999 loses to the given 40, and VIBRATION, which is in neither place,
                // reads as 0.
                Assert.Equal((40, 1, 0), (rt.Prefs.GetInt("CashAmount"), rt.Prefs.GetInt("SOUND"), rt.Prefs.GetInt("VIBRATION")));
                Assert.Equal(["CashAmount", "SOUND"], rt.Prefs.Keys);
                rt.Prefs.SetInt("CashAmount", 55);
                rt.Analytics.ReportEvent("level_start", [new("level_number", 1)]);
                rt.Analytics.Flush();
                rt.Frame(1 / 60f);
                Assert.Equal(55, rt.Prefs.GetInt("CashAmount"));
            }
            // Read after the using block has disposed the runtime, so a save made during shutdown
            // would show up here too.
            Assert.Equal("{\"CashAmount\": 999}", File.ReadAllText(Path.Combine(dir, "prefs.json")));
            Assert.False(File.Exists(Path.Combine(dir, "analytics.jsonl")) && new FileInfo(Path.Combine(dir, "analytics.jsonl")).Length > 0);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_store_started_from_values_keeps_the_first_of_a_key_given_twice()
    {
        var store = new KeyValueStore(new Logging.Log(), [new("a", 1), new("a", 2), new("b", 3)]);
        // The first "a" wins, so it reads 1, and loading the values does not mark the store dirty.
        Assert.Equal((1, 3, false), (store.GetInt("a"), store.GetInt("b"), store.IsDirty));
    }
}
