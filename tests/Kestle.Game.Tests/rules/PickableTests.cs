/*
 * Checks what happens when the player takes coins: the level's register shrinks, the cash counter
 * and prefs grow, and the coin gives its signs and disappears. Some tests call the coin's trigger
 * handler directly, to look at one pick-up step by step; the others start the level and let the
 * player run through a row. Cash changes in the runtime's prefs at once but reaches the disk only
 * with a save, and the last helper reads the file to tell the two apart.
 */
using Kestle.Engine.Services;
using Kestle.Utility.FX.VFX;
using static Kestle.Game.Tests.rules.LevelObjects;

namespace Kestle.Game.Tests.rules;

public sealed class PickableTests
{
    /// <summary>
    /// Sorted by z, so that index 0 is the first coin on the road whatever order FindAll returns.
    /// </summary>
    private static List<PickableCash> Coins(RulesLevel level)
    {
        var found = new List<PickableCash>();
        level.Runtime.Scenes.FindAll(found);
        return found.OrderBy(c => c.Transform.Position.Z).ToList();
    }

    [Fact]
    public void Coins_register_with_the_level_and_the_last_one_taken_says_all_cash_is_gone()
    {
        using var level = new RulesLevel(Join(Coin(0f, 30f), Coin(0f, 33f)));
        var controller = level.Runtime.Singletons.Get<LocalController>()!.PickableController!;
        Assert.Equal(2, controller[PickableType.Cash].Count);
        var heard = new List<string>();
        controller.PickableRemovedEvent += p => heard.Add("removed");
        controller.AllPickablesRemovedEvent += t => heard.Add($"all {t}");
        var coins = Coins(level);

        // Each pick-up raises the removed event, and the one that empties the list raises the
        // all-removed event after it. The order of the strings in heard proves both.
        coins[0].onTriggerCollision(RulesLevel.EntityOf(coins[0]), level.Player.Owner);
        Assert.Equal(["removed"], heard);
        coins[1].onTriggerCollision(RulesLevel.EntityOf(coins[1]), level.Player.Owner);
        Assert.Equal(["removed", "removed", "all Cash"], heard);
        Assert.Empty(controller[PickableType.Cash]);
    }

    [Fact]
    public void A_coin_adds_its_ten_to_the_cash_counter_pulses_lightly_bursts_and_goes()
    {
        using var level = new RulesLevel(Coin(0f, 30f));
        level.Start();
        var cash = level.Game.UIManagerInstance!.GameMenu!.UICash!;
        int before = cash.CurrentCash;
        // Pulses played before the pick-up are counted here and skipped later, so only those of
        // this coin are compared.
        int pulses = level.Runtime.Haptics.Count;
        var coin = Coins(level)[0];
        Assert.Equal(10, coin.CashAmount);

        coin.onTriggerCollision(RulesLevel.EntityOf(coin), level.Player.Owner);

        Assert.Equal(before + 10, cash.CurrentCash);
        Assert.Equal(before + 10, level.Runtime.Prefs.GetInt("CashAmount"));
        // One pulse is the coin's own; the counter pulses at every change of cash as well.
        Assert.Equal([HapticType.LightImpact, HapticType.LightImpact], level.Runtime.Haptics.Played.Skip(pulses));
        Assert.True(coin.Taken);
        var flying = level.Runtime.Scenes.FindObject("Coins")!.Transform;
        // An active child of the Coins object is a coin on its way to the counter; by the end all
        // of them must be inactive again.
        Assert.Contains(Enumerable.Range(0, flying.ChildCount), i => flying.GetChild(i).Owner.ActiveSelf);
        var burst = new List<AutoDestroyVFX>();
        level.Runtime.Scenes.FindAll(burst);
        Assert.Single(burst);
        level.Frames(1);
        Assert.True(coin.IsDestroyed);
        // A second touch on the destroyed coin must pay nothing: the cash still stands at ten more
        // after the wait.
        coin.onTriggerCollision(RulesLevel.EntityOf(coin), level.Player.Owner);
        level.Seconds(1.5f);
        // The coin that flew to the counter was only a sign: the cash came in once, at the pick-up.
        Assert.Equal(before + 10, cash.CurrentCash);
        Assert.DoesNotContain(Enumerable.Range(0, flying.ChildCount), i => flying.GetChild(i).Owner.ActiveSelf);
    }

    /// <summary>
    /// Reads the saved cash from the file, not from the runtime's prefs. A missing file or key
    /// counts as 0.
    /// </summary>
    private static int CashOnDisk(RulesLevel level)
    {
        string file = Path.Combine(level.Session.DataDir, "prefs.json");
        if (!File.Exists(file))
        {
            return 0;
        }
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.TryGetProperty("CashAmount", out var v) ? v.GetInt32() : 0;
    }

    [Fact]
    public void Coins_taken_in_play_are_written_with_the_levels_next_save_or_on_closing_not_one_by_one()
    {
        // There is no using here, because the session has to close in the middle of the test and
        // its data folder be read afterwards. The finally block removes both folders itself.
        var level = new RulesLevel(Join(Coin(0f, 20f), Coin(0f, 24f), Coin(0f, 28f)));
        try
        {
            level.Start();
            level.Frames(2);
            // The baseline is taken after the start, so that whatever the start saves is already
            // in it.
            int saved = CashOnDisk(level);
            // At a speed of 10 the last coin, at z = 28, is reached in about three seconds, so
            // four are enough for all three.
            level.Seconds(4f);
            Assert.Equal(saved + 30, level.Runtime.Prefs.GetInt("CashAmount"));
            Assert.Equal(saved, CashOnDisk(level));
            // Closing the inner session writes the prefs while prefs.json stays in place to be
            // read.
            level.Session.Session.Dispose();
            Assert.Equal(saved + 30, CashOnDisk(level));
        }
        finally
        {
            Directory.Delete(level.Session.DataDir, recursive: true);
            Directory.Delete(level.Root, recursive: true);
        }
    }

    [Fact]
    public void Running_through_a_row_of_coins_picks_them_all_up()
    {
        using var level = new RulesLevel(Join(Coin(0f, 20f), Coin(0f, 24f), Coin(0f, 28f)));
        level.Start();
        level.Seconds(4f);
        Assert.Equal(30, level.Game.UIManagerInstance!.GameMenu!.UICash!.CurrentCash);
        Assert.All(Coins(level), c => Assert.True(c.IsDestroyed));
    }
}
