/*
 * Checks the end-level menu from the scoreboard climb through the claim button to the payout and
 * the next level. Most tests prepare prefs, open the menu with a reward through
 * OpenAndWaitForClaim, press the button with TapClaim and then step frames while coins fly into
 * the menu's cash counter. A coin adds its share when it lands, so the cash in memory grows during
 * the payout, while prefs.json is written at the end of the payout or when the session closes.
 * Other tests cover interrupted payouts, bad settings and idle allocations.
 */
using Kestle.Engine.Logging;
using Kestle.Engine.UI;
using Kestle.Game.Tests.app;
using Kestle.Game.Tests.spline;
using Kestle.Game.UI;

namespace Kestle.Game.Tests.ui;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not overlap with
/// the HUD allocation tests, whose measurements it could disturb.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class EndLevelMenuTests
{
    private static string Prefs(int cash = 0, int passed = 0) =>
        $$"""{"GLOBAL_SETTINGS_INITIALIZED":1,"TOTAL_LEVELS_PASSED":{{passed}},"SOUND":1,"VIBRATION":1,"CashAmount":{{cash}}}""";

    private static UIManager Ui(PlaySession s) => s.Game.UIManagerInstance!;

    private static UIEndLevelMenu Menu(PlaySession s) => Ui(s).EndLevelMenu!;

    private static Label ClaimLabel(PlaySession s) => Menu(s).Transform.Find("ClaimButton/Label")!.Owner.GetComponent<Label>()!;

    /// <summary>Taps the middle of the claim button through the pointer, as a player would; false when it is not on screen.</summary>
    private static bool TapClaim(PlaySession s)
    {
        var button = Menu(s).ClaimButton!;
        // A tap on a hidden or disabled button would prove nothing, so the caller is told and two
        // frames pass instead.
        if (!button.IsInteractive)
        {
            s.Frames(2);
            return false;
        }
        // Brings the layout up to date first, because the tap position is taken from the button's
        // screen rectangle.
        Ui(s).Canvas!.Refresh();
        var size = s.Runtime.Input.ScreenSize;
        var c = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        // Tap takes fractions of the screen: a centre at 270 on a screen 540 wide is passed as
        // 0.5.
        s.Tap(c.X / size.X, c.Y / size.Y);
        return true;
    }

    /// <summary>Opens the end-level menu with a reward for <paramref name="multiplier"/> and waits for the claim button.</summary>
    private static void OpenAndWaitForClaim(PlaySession s, int multiplier)
    {
        s.Frames(3);
        Menu(s).updateClaimBonus(multiplier);
        Ui(s).showEndLevelMenu();
        // The button appears about 240 frames after the menu opens, so 400 leaves room. The cap
        // turns a button that does not appear into a failed assertion instead of an endless loop.
        for (int i = 0; i < 400 && !Menu(s).ClaimButton!.IsInteractive; i++)
        {
            s.Frames(1);
        }
        Assert.True(Menu(s).ClaimButton!.IsInteractive);
    }

    [Fact]
    public void The_claim_button_comes_after_the_scoreboard_climb()
    {
        using var s = PlaySession.Open(prefs: Prefs());
        s.Frames(3);
        Ui(s).showEndLevelMenu();
        Assert.Equal(UIManager.UIMenuType.EndLevelMenu, Ui(s).CurrentMenu);
        // No updateClaimBonus call was made, so the label shows the default reward of 15.
        Assert.Equal("+15", ClaimLabel(s).Text);
        // The climb starts one second after opening: not yet at frame 59, under way at frame 61.
        s.Frames(59);
        Assert.False(Menu(s).ScoreBoard!.IsScrolling);
        s.Frames(2);
        Assert.True(Menu(s).ScoreBoard!.IsScrolling);
        // This brings the count to 236 frames, just before the button appears; eight more take it
        // past that point.
        s.Frames(175);
        Assert.False(Menu(s).ClaimButton!.Owner.ActiveSelf);
        s.Frames(8);
        Assert.True(Menu(s).ClaimButton!.IsInteractive);
    }

    [Fact]
    public void Claiming_counts_the_label_down_pays_the_reward_in_bursts_and_then_loads_the_next_level()
    {
        using var s = PlaySession.Open(prefs: Prefs(cash: 40));
        OpenAndWaitForClaim(s, 5);
        Assert.Equal("+75", ClaimLabel(s).Text);
        var cash = Menu(s).UICash!;
        int claims = 0;
        Menu(s).ClaimEvent.AddListener(reward => claims += reward);
        Assert.True(TapClaim(s));
        Assert.False(Menu(s).ClaimButton!.Owner.ActiveSelf);
        Assert.Equal(75, claims);
        // The reward is 5 x 15 = 75. The first burst carries 15 of it in three coins of 5, so five
        // such bursts make up the whole.
        Assert.Equal(3, cash.CoinsInFlight);
        Assert.Equal(15, cash.CashInFlight);

        var burstsSeen = new List<int> { cash.CoinsInFlight };
        // A burst has three coins, so a count of four or more means that two bursts overlap.
        // Counts are collected on each frame because coins may land between two checks.
        for (int i = 0; i < 24; i++)
        {
            s.Frames(1);
            burstsSeen.Add(cash.CoinsInFlight);
        }
        // One burst of three coins every 0.4 s (24 frames): the second has started by now.
        Assert.Contains(burstsSeen, n => n >= 4);
        Assert.NotEqual("+75", ClaimLabel(s).Text);

        s.Frames(130);
        Assert.Equal("0", ClaimLabel(s).Text);
        Assert.Equal(0, cash.CoinsInFlight);
        Assert.Equal(115, s.Runtime.Prefs.GetInt("CashAmount"));
        Assert.Equal(115, cash.CurrentCash);
        // The coins have landed, giving 40 + 75 = 115, but the level stays for a while before the
        // next one loads.
        Assert.Equal("Level_1", s.Runtime.Scenes.ActiveScene.Name);

        s.Frames(90);
        Assert.Equal(("level_finish", "win"), (s.Runtime.Analytics.Reported[^1].Name, (string)s.Runtime.Analytics.Reported[^1]["result"]!));
        Assert.Equal(1, s.Game.GameSettings.TotalLevelsPassed);
        Assert.Equal(UIManager.UIMenuType.MainMenu, Ui(s).CurrentMenu);
        // The new level puts the label back to the default reward, and the paid cash stays as it
        // was.
        Assert.Equal("+15", ClaimLabel(s).Text);
        Assert.Equal(115, s.Runtime.Prefs.GetInt("CashAmount"));
    }

    [Fact]
    public void Without_a_checkpoint_the_reward_is_fifteen_in_one_burst_of_three_coins()
    {
        using var s = PlaySession.Open(prefs: Prefs());
        s.Frames(3);
        Ui(s).showEndLevelMenu();
        for (int i = 0; i < 400 && !Menu(s).ClaimButton!.IsInteractive; i++)
        {
            s.Frames(1);
        }
        Assert.True(TapClaim(s));
        Assert.Equal((3, 15L), (Menu(s).UICash!.CoinsInFlight, Menu(s).UICash!.CashInFlight));
        s.Frames(60);
        Assert.Equal(15, s.Runtime.Prefs.GetInt("CashAmount"));
    }

    [Fact]
    public void A_reward_is_paid_once_however_often_the_menu_is_shown_or_the_claim_pressed()
    {
        using var s = PlaySession.Open(prefs: Prefs());
        OpenAndWaitForClaim(s, 3);
        var button = Menu(s).ClaimButton!;
        // The rectangle is read before the first tap, because the claim hides the button and the
        // second tap has to hit the same spot.
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(TapClaim(s));
        var size = s.Runtime.Input.ScreenSize;
        s.Tap(rect.Center.X / size.X, rect.Center.Y / size.Y);
        Ui(s).showEndLevelMenu();
        Ui(s).showEndLevelMenu();
        s.Frames(200);
        Assert.False(button.Owner.ActiveSelf);
        Assert.True(Menu(s).Claimed);
        Assert.Equal(45, s.Runtime.Prefs.GetInt("CashAmount"));
        s.Frames(100);
        Assert.Equal(1, s.Game.GameSettings.TotalLevelsPassed);
        Assert.Equal(45, s.Runtime.Prefs.GetInt("CashAmount"));
    }

    /// <summary>
    /// The reward is multiplier times bonus per level. The rows with 16 and 4 do not divide evenly
    /// by 5, so rounding each coin down would lose cash. The 300 row must be paid within the same
    /// 180 frames, though 300 bursts spaced 24 frames apart would need 7200. A reward of 0 still
    /// has to finish the level.
    /// </summary>
    [Theory]
    [InlineData(5, 15, 5, 75)]
    [InlineData(0, 15, 5, 0)]
    [InlineData(1, 16, 5, 16)]
    [InlineData(7, 10, 3, 70)]
    [InlineData(300, 15, 5, 4500)]
    [InlineData(2, 4, 5, 8)]
    public void The_coins_add_up_to_the_reward_exactly(int multiplier, int bonusPerLevel, int coinsDivisor, int reward)
    {
        using var s = PlaySession.Open(prefs: Prefs(cash: 7));
        s.Frames(3);
        // The fields are set before the menu opens because the reward is worked out from them.
        Menu(s).Set("_defaultBonusPerLevel", bonusPerLevel).Set("_spawnCoinsPerDefaultBonus", coinsDivisor);
        OpenAndWaitForClaim(s, multiplier);
        Assert.Equal(reward, Menu(s).ClaimBonus);
        Assert.True(TapClaim(s));
        s.Frames(180);
        Assert.Equal(0, Menu(s).UICash!.CoinsInFlight);
        Assert.Equal(7 + reward, s.Runtime.Prefs.GetInt("CashAmount"));
        s.Frames(100);
        Assert.Equal(1, s.Game.GameSettings.TotalLevelsPassed);
    }

    /// <summary>
    /// Reads prefs.json itself, as Runtime.Prefs shows the value in memory, which can be ahead of
    /// the file during a payout.
    /// </summary>
    private static int CashOnDisk(PlaySession s)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(s.DataDir, "prefs.json")));
        return doc.RootElement.GetProperty("CashAmount").GetInt32();
    }

    [Fact]
    public void A_payout_writes_the_cash_once_its_last_coin_lands_and_a_close_mid_payout_keeps_what_landed()
    {
        using (var s = PlaySession.Open(prefs: Prefs(cash: 10)))
        {
            OpenAndWaitForClaim(s, 4);
            Assert.True(TapClaim(s));
            var cash = Menu(s).UICash!;
            // Stops at a moment when some coins have landed and others are still flying, the state
            // in which memory and disk differ.
            for (int i = 0; i < 600 && (cash.CurrentCash == 10 || cash.CoinsInFlight == 0); i++)
            {
                s.Frames(1);
            }
            Assert.True(cash.CurrentCash > 10 && cash.CoinsInFlight > 0);
            Assert.Equal(cash.CurrentCash, s.Runtime.Prefs.GetInt("CashAmount"));
            // Landed coins show in the prefs in memory, but the file still holds the 10 from
            // before the claim.
            Assert.Equal(10, CashOnDisk(s));
            for (int i = 0; i < 600 && cash.CoinsInFlight > 0; i++)
            {
                s.Frames(1);
            }
            Assert.Equal(10 + Menu(s).ClaimBonus, cash.CurrentCash);
            Assert.Equal(cash.CurrentCash, CashOnDisk(s));
        }

        // There is no using here: the test closes the inner Session itself and then reads the data
        // folder, which the finally block deletes.
        var closing = PlaySession.Open(prefs: Prefs(cash: 10));
        try
        {
            OpenAndWaitForClaim(closing, 4);
            Assert.True(TapClaim(closing));
            var cash = Menu(closing).UICash!;
            for (int i = 0; i < 600 && cash.CurrentCash == 10; i++)
            {
                closing.Frames(1);
            }
            int landed = cash.CurrentCash;
            Assert.True(landed > 10 && cash.CoinsInFlight > 0);
            // Closing writes what has landed so far; the coins still in the air are not paid.
            closing.Session.Dispose();
            Assert.Equal(landed, CashOnDisk(closing));
        }
        finally
        {
            Directory.Delete(closing.DataDir, recursive: true);
        }
    }

    [Fact]
    public void Leaving_the_level_while_coins_fly_takes_them_away_unpaid_and_shows_the_saved_cash()
    {
        using var s = PlaySession.Open(prefs: Prefs(cash: 10));
        OpenAndWaitForClaim(s, 4);
        Assert.True(TapClaim(s));
        s.Frames(2);
        var cash = Menu(s).UICash!;
        Assert.True(cash.CoinsInFlight > 0);
        s.Game.restartLevel();
        s.Frames(3);
        Assert.Equal(0, cash.CoinsInFlight);
        Assert.Equal(0, Menu(s).Transform.Find("Coins")!.ChildCount);
        // The amount is read after the restart instead of being assumed to be 10, so the check is
        // purely that no later coin changes it.
        int saved = s.Runtime.Prefs.GetInt("CashAmount");
        s.Frames(120);
        Assert.Equal(saved, s.Runtime.Prefs.GetInt("CashAmount"));
        Assert.Equal(saved, cash.CurrentCash);
        Assert.False(Menu(s).Claimed);
        Assert.Equal(0, s.Game.GameSettings.TotalLevelsPassed);
    }

    [Fact]
    public void A_bad_bonus_setting_is_reported_and_the_default_is_used()
    {
        var log = new MemoryLogSink();
        using var s = PlaySession.Open(prefs: Prefs());
        // The sink is added after the session has opened, so it collects the errors of the
        // explicit initialize call below, one for each bad field.
        s.Runtime.Log.AddSink(log);
        Menu(s).Set("_defaultBonusPerLevel", 0).Set("_spawnCoinsPerDefaultBonus", -1);
        Menu(s).initializeAdditionalSettings();
        Menu(s).updateClaimBonus(2);
        // With the default of 15 in place of the 0, a multiplier of 2 gives 30.
        Assert.Equal(30, Menu(s).ClaimBonus);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("must be above 0")));
    }

    [Fact]
    public void The_idle_menu_with_its_claim_button_allocates_nothing_a_frame()
    {
        using var s = PlaySession.Open(prefs: Prefs(cash: 123));
        OpenAndWaitForClaim(s, 4);
        // Lets the opening animations settle, so that the measured frames show the idle menu.
        s.Frames(30);
        Assert.Equal(0, LeastAllocated(() => s.Frames(120)));
    }
}
