/*
 * Checks the limits of the cash counter: the stop at int.MaxValue, the stop at 0, and a saved
 * amount that is already negative. Each test opens a play session on prepared prefs, changes the
 * cash through the game menu's counter, and lets 60 frames pass so that the label can finish
 * counting before the results are compared.
 */
using Kestle.Engine.UI;
using Kestle.Game.Tests.app;
using Kestle.Game.UI;

namespace Kestle.Game.Tests.ui;

public sealed class CashTests
{
    private static string Prefs(long cash) =>
        $$"""{"GLOBAL_SETTINGS_INITIALIZED":1,"TOTAL_LEVELS_PASSED":0,"SOUND":1,"VIBRATION":1,"CashAmount":{{cash}}}""";

    private static UICash GameCash(PlaySession s) => s.Game.UIManagerInstance!.GameMenu!.UICash!;

    private static string Label(UICash cash) => cash.Transform.Find("Text")!.Owner.GetComponent<Label>()!.Text;

    /// <summary>
    /// In the first row 2147483637 + 100 would wrap to a negative int, so the sum has to stop at
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 10, 100, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(5, int.MaxValue, int.MaxValue)]
    [InlineData(0, 40, 40)]
    public void Adding_cash_saturates_at_the_largest_whole_number_instead_of_wrapping(int saved, int added, int expected)
    {
        using var s = PlaySession.Open(prefs: Prefs(saved));
        s.Frames(3);
        var cash = GameCash(s);
        cash.addCash(added);
        s.Frames(60);
        Assert.Equal(expected, s.Runtime.Prefs.GetInt("CashAmount"));
        Assert.Equal(expected, cash.CurrentCash);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), Label(cash));
    }

    /// <summary>
    /// The -5 row shows that a negative amount is ignored: the cash stays at 30 and does not rise
    /// to 35.
    /// </summary>
    [Theory]
    [InlineData(30, 10, 20)]
    [InlineData(30, 31, 0)]
    [InlineData(30, int.MaxValue, 0)]
    [InlineData(30, -5, 30)]
    [InlineData(0, 1, 0)]
    public void Taking_cash_never_goes_below_zero(int saved, int taken, int expected)
    {
        using var s = PlaySession.Open(prefs: Prefs(saved));
        s.Frames(3);
        GameCash(s).takeCash(taken);
        s.Frames(60);
        Assert.Equal(expected, s.Runtime.Prefs.GetInt("CashAmount"));
        Assert.Equal(expected, GameCash(s).CurrentCash);
    }

    [Fact]
    public void A_saved_cash_below_zero_is_reported_once_and_counts_from_zero()
    {
        using var s = PlaySession.Open(prefs: Prefs(-25));
        s.Frames(3);
        // The negative value has been replaced in the prefs before any cash is added or taken.
        Assert.Equal(0, s.Runtime.Prefs.GetInt("CashAmount"));
        var cash = GameCash(s);
        Assert.Equal(("0", 0), (Label(cash), cash.CurrentCash));
        // Taking 10 from 0 leaves 0, so adding 12 gives 12; carrying the debt along would give 2,
        // or -23 from the old value.
        cash.takeCash(10);
        cash.addCash(12);
        s.Frames(60);
        Assert.Equal(12, s.Runtime.Prefs.GetInt("CashAmount"));
        string log = File.ReadAllText(Path.Combine(s.DataDir, "kestle.log"));
        int reports = log.Split('\n').Count(l => l.Contains("\"CashAmount\" is -25, below 0"));
        Assert.Equal(1, reports);
        Assert.Contains("prefs.json", log);
    }
}
