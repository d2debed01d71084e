/*
 * Checks the UI score labels on a small canvas described in JSON. Open builds that canvas with a
 * main score, a main score without a label, and a bonus element, plus the templates the bonus
 * element spawns from. The tests call the elements' methods, step time with Frames, then read
 * positions, scales, texts and the saved value. About sixty frames make one second, so the frame
 * counts are picked to fall just before or just after an animation ends.
 */
using System.Numerics;
using Kestle.Engine.UI;
using Kestle.Game.UI;

namespace Kestle.Game.Tests.ui;

public sealed class BonusScoreTests
{
    /// <summary>
    /// The $$$ prefix makes three braces an interpolation hole, so the JSON braces stay as typed.
    /// Both X anchors are 0.5, so the anchors add no width and SizeDelta.X is the whole width of
    /// the part.
    /// </summary>
    private static string Label(string name, string text) =>
        $$$"""{"name":"{{{name}}}","components":[{"type":"RectTransform","fields":{"AnchorMin":[0.5,0],"AnchorMax":[0.5,1]}},{"type":"Label","fields":{"Text":"{{{text}}}","FontSize":60}}]}""";

    /// <summary>
    /// The three references start from root: the full path in a scene, such as Canvas/Main, or the
    /// template's own name in a template. The fields text is pasted straight after the last
    /// reference, so it must begin with a comma unless it is empty.
    /// </summary>
    private static string ScoreText(string root, string fields = "") =>
        $$$"""{"type":"UIBonusScoreText","fields":{"_prefixLabel":{"ref":"{{{root}}}/P"},"_mainLabel":{"ref":"{{{root}}}/N"},"_postfixLabel":{"ref":"{{{root}}}/X"}{{{fields}}}}}""";

    /// <summary>
    /// No prefix or postfix text is set here, so a spawned label shows the component's own
    /// defaults, which the first test reads as + and $. The children must be called P, N and X
    /// because ScoreText refers to them by those names.
    /// </summary>
    private static string Template(string name) => $$$"""
        {"version":1,"template":{"name":"{{{name}}}","components":[{"type":"RectTransform","fields":{"AnchorMin":[0.5,0.5],"AnchorMax":[0.5,0.5],"SizeDelta":[400,100]}},{{{ScoreText(name)}}}],
          "children":[{{{Label("P", "")}}},{{{Label("N", "0")}}},{{{Label("X", "")}}}]}}
        """;

    /// <summary>
    /// The marker carries no behaviour of its own, so its removal has to come from outside it.
    /// </summary>
    private const string Marker = """{"version":1,"template":{"name":"Marker","components":[{"type":"RectTransform"}]}}""";

    private static UiContent Open(int savedMainScore = 0)
    {
        // Lonely has a UIMainScore with no UIBonusScoreText beside it, for the case of a score
        // that has no label. Both grow templates use the same marker, since the test counts
        // children and does not tell them apart.
        string scene = $$$"""
            {"version":1,"objects":[{"name":"Canvas","components":[{"type":"Canvas"},{"type":"RectTransform"}],"children":[
              {"name":"Main","components":[{"type":"RectTransform","fields":{"AnchorMin":[0.5,1],"AnchorMax":[0.5,1],"SizeDelta":[400,100]}},
                {{{ScoreText("Canvas/Main", ",\"_prefixText\":\"\",\"_postfixText\":\" pts\"")}}},
                {"type":"UIMainScore","fields":{"_defaultPosition":[0,-100],"_offsetPosition":[0,-400]}}],
               "children":[{{{Label("P", "")}}},{{{Label("N", "0")}}},{{{Label("X", "")}}}]},
              {"name":"Lonely","components":[{"type":"RectTransform"},{"type":"UIMainScore"}]},
              {"name":"Bonus","components":[{"type":"RectTransform"},{"type":"UIBonusScore","fields":{"_mainScore":{"ref":"Canvas/Main"},
                "_positiveTextTemplate":"templates/plus.json","_positiveTextOffset":[0,300],
                "_negativeTextTemplate":"templates/minus.json","_negativeTextOffset":[0,-300],
                "_growUpTemplate":"templates/marker.json","_growDownTemplate":"templates/marker.json"}}]}]}]}
            """;
        var ui = new UiContent(scene, ("templates/plus.json", Template("Plus")), ("templates/minus.json", Template("Minus")), ("templates/marker.json", Marker));
        if (savedMainScore != 0)
        {
            // addScore saves the value and starts a count-up from 0, so a test that needs the
            // finished label must run about 60 frames first.
            ui.Find<UIMainScore>("Main").addScore(0, savedMainScore);
        }
        return ui;
    }

    private static string Text(UIBonusScoreText label) => label.MainLabel!.Text;

    [Fact]
    public void A_second_bonus_of_a_kind_within_a_labels_life_counts_on_from_it_and_replaces_it()
    {
        using var ui = Open();
        var bonus = ui.Find<UIBonusScore>("Bonus");
        bonus.addPositiveScore(10);
        var first = bonus.PositiveText!;
        // Half of the label's life has passed, so the first label still exists when the second
        // bonus arrives.
        ui.Frames(30);
        bonus.addPositiveScore(10);
        var second = bonus.PositiveText!;
        Assert.NotSame(first, second);
        // The new label takes over the sum, 10 + 10 = 20, but its text starts at the old 10 and
        // climbs from there.
        Assert.Equal(20, second.Score);
        ui.Frames(1);
        Assert.True(first.Owner.IsDestroyed);
        Assert.Equal("10", Text(second));
        ui.Frames(60);
        Assert.Equal("20", Text(second));

        // Negative bonuses keep their own sum: the result is 4, untouched by the 20 of the
        // positive label.
        bonus.addNegativeScore(4);
        Assert.Equal(4, bonus.NegativeText!.Score);
        Assert.Equal(("+", "$"), (bonus.NegativeText!.Transform.Find("P")!.Owner.GetComponent<Label>()!.Text, bonus.NegativeText!.Transform.Find("X")!.Owner.GetComponent<Label>()!.Text));
    }

    [Fact]
    public void A_bonus_label_grows_while_it_flies_half_way_then_fades_on_the_rest_and_removes_itself()
    {
        using var ui = Open();
        var bonus = ui.Find<UIBonusScore>("Bonus");
        bonus.addPositiveScore(7);
        var label = bonus.PositiveText!;
        var rect = label.GetComponent<RectTransform>()!;
        Assert.Equal(0.5f, label.Transform.LocalScale.X);
        // At 30 of 60 frames the scale has gone from 0.5 to 1 and the label has covered 150 of its
        // 300 units. Alpha is still 1 because the fade belongs to the second half.
        ui.Frames(30);
        Assert.Equal(1f, label.Transform.LocalScale.X, 2);
        Assert.Equal(150f, rect.AnchoredPosition.Y, 1f);
        Assert.Equal(1f, label.MainLabel!.Color.A, 2);
        // This is frame 59: an even flight would be at 295 of 300, with one frame of the fade
        // left.
        ui.Frames(29);
        Assert.True(label.MainLabel!.Color.A < 0.1f);
        Assert.True(rect.AnchoredPosition.Y > 290f);
        ui.Frames(3);
        Assert.True(label.Owner.IsDestroyed);
        Assert.Null(bonus.PositiveText);

        // The earlier label is gone, so the sum starts again at 3 instead of going on to 10.
        bonus.addPositiveScore(3);
        Assert.Equal(3, bonus.PositiveText!.Score);
    }

    [Fact]
    public void Adding_to_the_main_score_counts_on_saves_at_once_and_pops_the_label()
    {
        using var ui = Open(savedMainScore: 120);
        var bonus = ui.Find<UIBonusScore>("Bonus");
        var main = ui.Find<UIMainScore>("Main");
        var text = ui.Find<UIBonusScoreText>("Main");
        ui.Frames(70);
        Assert.Equal("120", Text(text));
        // Score and saved value reach 125 within the call, while the text needs about a second to
        // catch up. The label must therefore not be read as the score.
        bonus.addMainScore(5);
        Assert.Equal(125, ui.Runtime.Prefs.GetInt("MainScore"));
        Assert.Equal(125, main.Score);
        Assert.Equal(0.75f, main.Transform.LocalScale.X);
        ui.Frames(30);
        Assert.Equal(1f, main.Transform.LocalScale.X, 2);
        Assert.NotEqual("125", Text(text));
        ui.Frames(31);
        Assert.Equal("125", Text(text));
        Assert.Equal(" pts", main.Transform.Find("X")!.Owner.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_bonus_element_starts_the_main_score_from_zero_and_a_negative_sum_shows_and_saves_zero()
    {
        using var ui = Open();
        Assert.Equal(0, ui.Runtime.Prefs.GetInt("MainScore"));
        var main = ui.Find<UIMainScore>("Main");
        // The count starts from 3 and adds -10; the sum of -7 is raised to 0 before it is stored.
        main.addScore(3, -10);
        Assert.Equal((0, 0), (main.Score, ui.Runtime.Prefs.GetInt("MainScore")));
        ui.Frames(70);
        Assert.Equal("0", Text(ui.Find<UIBonusScoreText>("Main")));

        var lonely = ui.Find<UIMainScore>("Lonely");
        // Without a label component on the object the call changes neither the score nor the saved
        // value, so the 50 has no effect.
        lonely.addScore(0, 50);
        Assert.Equal((0, 0), (lonely.Score, ui.Runtime.Prefs.GetInt("MainScore")));
    }

    /// <summary>
    /// Each digit takes 75 units, so five digits make 375. The comma in 12,345 adds no width, and
    /// -3 is measured as the single 0 it is shown as.
    /// </summary>
    [Theory]
    [InlineData(12345, 375f)]
    [InlineData(7, 75f)]
    [InlineData(-3, 75f)]
    public void The_number_takes_the_width_of_its_digits(int score, float width)
    {
        using var ui = Open();
        var text = ui.Find<UIBonusScoreText>("Main");
        text.addScore(0, score);
        var number = text.MainLabel!.GetComponent<RectTransform>()!;
        // The width already fits the final number right after the call, while the text is still
        // counting.
        Assert.Equal(width, number.SizeDelta.X);
        ui.Frames(70);
        Assert.Equal(Math.Max(0, score).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), Text(text));
        // The three parts stand side by side, centred together.
        var prefix = text.Transform.Find("P")!.Owner.GetComponent<RectTransform>()!;
        var postfix = text.Transform.Find("X")!.Owner.GetComponent<RectTransform>()!;
        Assert.Equal(prefix.AnchoredPosition.X + prefix.SizeDelta.X, number.AnchoredPosition.X, 3);
        Assert.Equal(number.AnchoredPosition.X + number.SizeDelta.X, postfix.AnchoredPosition.X, 3);
        // Positions are left edges here, so the left edge of the prefix and the right edge of the
        // postfix must cancel out for the row to be centred on 0.
        Assert.Equal(0f, prefix.AnchoredPosition.X + postfix.AnchoredPosition.X + postfix.SizeDelta.X, 3);
    }

    [Fact]
    public void A_grow_marker_goes_after_one_real_second_even_in_slow_motion()
    {
        using var ui = Open();
        var bonus = ui.Find<UIBonusScore>("Bonus");
        // At a tenth of normal speed, 63 frames are 1.05 s of real time but just 0.105 s of game
        // time. A removal timed by the scaled clock would leave both markers in place at the last
        // check.
        ui.Runtime.Time.TimeScale = 0.1f;
        bonus.addGrowScore(true);
        bonus.addGrowScore(false);
        Assert.Equal(2, bonus.Transform.ChildCount);
        ui.Frames(55);
        Assert.Equal(2, bonus.Transform.ChildCount);
        ui.Frames(8);
        Assert.Equal(0, bonus.Transform.ChildCount);
    }

    [Fact]
    public void Showing_the_bonus_element_slides_the_main_score_to_its_place()
    {
        using var ui = Open();
        var bonus = ui.Find<UIBonusScore>("Bonus");
        var main = ui.Find<UIMainScore>("Main");
        var rect = main.GetComponent<RectTransform>()!;
        bonus.hide();
        Assert.False(bonus.Owner.ActiveSelf);
        bonus.show();
        Assert.True(bonus.Owner.ActiveSelf);
        ui.Frames(61);
        Assert.Equal(new Vector2(0f, -100f), rect.AnchoredPosition);
        main.moveToOffsetPosition();
        ui.Frames(30);
        // Halfway through, the position must lie strictly between -100 and -400, which tells a
        // slide from a jump.
        Assert.InRange(rect.AnchoredPosition.Y, -399f, -101f);
        ui.Frames(31);
        Assert.Equal(-400f, rect.AnchoredPosition.Y, 3);
    }
}
