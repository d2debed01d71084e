/*
 * Exercises the end-level score board together with the name generator and the flag pictures that
 * fill its rows. Board tests open a session with prepared preferences, run a few frames, call
 * showEndLevelMenu and then follow the player's row. That row leaves the content list for a
 * separate holder while it climbs, and a reset has to bring it back. The name-splitting test
 * builds its generator in a runtime of its own, while the flag tests use the shipped content.
 */
using Kestle.Engine.Content;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Scenes;
using Kestle.Engine.UI;
using Kestle.Game.Tests.app;
using Kestle.Game.Tests.spline;
using Kestle.Game.UI;
using Kestle.Kit.Utility;

namespace Kestle.Game.Tests.ui;

public sealed class ScoreBoardTests
{
    /// <summary>
    /// With two dollar signs a single brace is plain JSON and a double brace inserts a value, so
    /// Prefs(5) writes "TOTAL_LEVELS_PASSED":5.
    /// </summary>
    private static string Prefs(int passed) =>
        $$"""{"GLOBAL_SETTINGS_INITIALIZED":1,"TOTAL_LEVELS_PASSED":{{passed}},"SOUND":1,"VIBRATION":0,"CashAmount":0}""";

    private static ScoreBoardUI Board(PlaySession s) => s.Game.UIManagerInstance!.EndLevelMenu!.ScoreBoard!;

    private static Transform Holder(PlaySession s) => Board(s).Transform.Find("Holder")!;

    private static Transform Content(PlaySession s) => Board(s).Transform.Find("View/Content")!;

    private static string NumberText(ScoreBoardFieldUI row) => row.NumberLabel!.Text;

    private static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : throw new ArgumentException(text);

    [Fact]
    public void The_players_row_climbs_from_five_rows_above_the_bottom_to_the_blank_row_ten_places_up()
    {
        using var s = PlaySession.Open(prefs: Prefs(0));
        s.Frames(3);
        s.Game.UIManagerInstance!.showEndLevelMenu();
        var board = Board(s);
        Assert.Equal(20, board.Fields.Count);
        // Row 0 is the top. The player starts at 20 - 5 = 15 and climbs 10 rows, which puts the
        // blank row at 15 - 10 = 5.
        Assert.Equal((15, 5, 10), (board.ActiveFieldIndex, board.EmptyFieldIndex, board.ScrollsCount));
        var you = board.ActiveField!;
        var blank = board.EmptyField!;
        Assert.Equal(("YOU", ""), (you.Name, blank.Name));
        Assert.Equal(("images/flags/player.json", "images/flags/blank.json"), (you.Flag!.ContentPath, blank.Flag!.ContentPath));
        Assert.Same(Holder(s), you.Transform.Parent);
        // The player's row now belongs to the holder, so 19 of the 20 rows are left and child 15
        // of the content is the row that had index 16.
        Assert.Equal(19, Content(s).ChildCount);
        var name = you.Transform.Find("Name")!.Owner.GetComponent<Label>()!;
        Assert.Equal(Color.White, name.Color);
        Assert.Equal(Hex("#ff9f1c"), you.Transform.Find("Back")!.Owner.GetComponent<Image>()!.Color);

        // The view is centred on the player's place; the holder stands on the row that moved up into it.
        var view = board.Transform.Find("View")!.Owner.GetComponent<RectTransform>()!;
        var youRect = you.Rect!.Rect;
        Assert.Equal(view.Rect.Center.Y, youRect.Center.Y, 1f);
        Assert.Equal(Content(s).GetChild(15).Owner.GetComponent<RectTransform>()!.Rect.Center.Y, youRect.Center.Y, 0.5f);

        // After 91 frames the climb is under way and the holder is enlarged; 150 frames later it
        // must be finished and back at scale 1.
        s.Frames(60 + 31);
        Assert.True(Holder(s).LocalScale.X > 1.1f);
        s.Frames(150);
        Assert.Equal(NumberText(blank), NumberText(you));
        Assert.Equal(blank.Number, int.Parse(NumberText(you), System.Globalization.CultureInfo.InvariantCulture));
        // Place numbers grow downwards, so ten rows up means a number smaller by ten.
        Assert.Equal(you.Number - 10, blank.Number);
        Assert.Equal(1f, Holder(s).LocalScale.X, 3);
        Assert.False(board.IsScrolling);
        // The climb ends with the blank row under the player's row.
        s.Game.UIManagerInstance!.Canvas!.Refresh();
        Assert.Equal(blank.Rect!.Rect.Center.Y, you.Rect!.Rect.Center.Y, 2f);
    }

    /// <summary>
    /// The first argument is multiplied by the number of levels. Five passes per level give a top
    /// place of 240, half of the 480 a new player sees; ten per level reach place 1, and a thousand
    /// per level do not go past it.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 240)]
    [InlineData(10, 1)]
    [InlineData(1000, 1)]
    public void The_top_place_falls_from_the_worst_to_the_best_as_levels_are_passed(int passedPerLevel, int expectedTop)
    {
        // The saved count must be known before the session under test opens, so the number of
        // levels is read from a separate session that is closed first. With 12 levels, five passes
        // per level would be saved as 60.
        int levels = PlaySessionLevels();
        using var s = PlaySession.Open(prefs: Prefs(passedPerLevel * levels));
        s.Frames(3);
        s.Game.UIManagerInstance!.showEndLevelMenu();
        var board = Board(s);
        // A zero in the case data stands for 480, the place of the top row when no level has been
        // passed.
        int top = expectedTop == 0 ? 480 : expectedTop;
        for (int i = 0; i < board.Fields.Count; i++)
        {
            Assert.Equal(top + i, board.Fields[i].Number);
        }
    }

    private static int PlaySessionLevels()
    {
        using var s = PlaySession.Open(prefs: Prefs(0));
        return s.Game.GameSettings.TotalLevelsCount;
    }

    [Fact]
    public void A_reset_puts_every_row_back_in_order_with_fresh_names_and_no_highlight()
    {
        using var s = PlaySession.Open(prefs: Prefs(0));
        s.Frames(3);
        var ui = s.Game.UIManagerInstance!;
        ui.showEndLevelMenu();
        // The climb has begun by now, as the first test finds the holder enlarged at frame 91, so
        // the reset must undo the scale and the scrolling as well as the moved row.
        s.Frames(120);
        var board = Board(s);
        // A copy of the row order from before the reset, against which the children of the content
        // are compared afterwards.
        var order = board.Fields.ToList();
        s.Game.restartLevel();
        s.Frames(2);
        Assert.Equal(0, Holder(s).ChildCount);
        Assert.Equal(20, Content(s).ChildCount);
        for (int i = 0; i < order.Count; i++)
        {
            Assert.Same(order[i].Transform, Content(s).GetChild(i));
            Assert.NotEqual("YOU", order[i].Name);
            Assert.Equal(Hex("#2b3550"), order[i].Transform.Find("Name")!.Owner.GetComponent<Label>()!.Color);
        }
        Assert.Equal(1f, Holder(s).LocalScale.X);
        Assert.False(board.IsScrolling);
        // One row with a name from either list is enough to pass. The generator is looked up by
        // its field name as a string, so renaming that field breaks this line only when the test
        // runs.
        Assert.Contains(order, r => board.Get<AvatarNameGenerator>("_avatarGenerator").MaleNames.Contains(r.Name)
            || board.Get<AvatarNameGenerator>("_avatarGenerator").FemaleNames.Contains(r.Name));

        ui.showEndLevelMenu();
        Assert.Equal("YOU", board.ActiveField!.Name);
    }

    [Fact]
    public void A_climb_aimed_beyond_the_list_stops_at_its_top()
    {
        using var s = PlaySession.Open(prefs: Prefs(0));
        s.Frames(3);
        var board = Board(s);
        // Fifteen rows up from index 15 is index 0. Centring that row would take the list past its
        // upper end, so the scroll position has to stop at 1.
        board.Set("_scrollsCountMinMax", new RandomizedFloat(15f));
        s.Game.UIManagerInstance!.showEndLevelMenu();
        Assert.Equal(0, board.EmptyFieldIndex);
        var view = board.Transform.Find("View")!.Owner.GetComponent<ScrollRect>()!;
        var seen = new List<float>();
        for (int i = 0; i < 250; i++)
        {
            s.Frames(1);
            seen.Add(view.VerticalNormalizedPosition);
        }
        // The position was sampled after every frame because an overshoot in the middle of the
        // climb would not show in the final value.
        Assert.All(seen, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(1f, seen[^1]);
        Assert.Equal(board.Fields[0].Number, int.Parse(NumberText(board.ActiveField!), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Name_lists_split_at_every_line_feed_keeping_blank_names_and_carriage_returns()
    {
        var rt = SplineScene.NewRuntime();
        // The object stays dormant until its fields are set, so the generator already has its
        // lists and flags when it wakes.
        var obj = rt.CreateDormant("Names", rt.Scenes.ActiveScene);
        var flags = new[] { new FlagSprite(), new FlagSprite() };
        var generator = obj.Add<AvatarNameGenerator>(
            ("_maleNameList", new TextAsset("Ada\r\nBo\n\nCy\n")),
            ("_femaleNameList", new TextAsset("")),
            ("_flagSprites", flags));
        rt.Wake(obj);
        // Only the line feed separates names. The carriage return stays on "Ada", the two feeds in
        // a row give a blank name, and the feed after "Cy" gives another at the end, five entries
        // in all.
        Assert.Equal(["Ada\r", "Bo", "", "Cy", ""], generator.MaleNames);
        Assert.Equal([""], generator.FemaleNames);
        for (int i = 0; i < 40; i++)
        {
            var avatar = generator.randomAvatar();
            Assert.Contains(avatar.Name, generator.MaleNames);
            Assert.Contains(avatar.Flag, flags);
        }
        Assert.Equal(("YOU", null), (generator.playerAvatar("YOU").Name, generator.playerAvatar("YOU").Flag));
        rt.Dispose();
    }

    [Fact]
    public void The_shipped_names_are_never_blank_and_every_flag_paints()
    {
        using var s = PlaySession.Open(prefs: Prefs(0));
        var generator = Board(s).Get<AvatarNameGenerator>("_avatarGenerator");
        Assert.True(generator.MaleNames.Count >= 30 && generator.FemaleNames.Count >= 30);
        // One capital followed by lower-case letters rules out blank names and also a trailing
        // carriage return. Because the generator keeps both, a name file saved with Windows line
        // endings or a final line feed fails here.
        Assert.All(generator.MaleNames.Concat(generator.FemaleNames), n => Assert.Matches("^[A-Z][a-z]+$", n));
        var flags = generator.Get<FlagSprite[]>("_flagSprites");
        Assert.True(flags.Length >= 20);
        // Equal counts mean that no two entries point to the same flag file.
        Assert.Equal(flags.Length, flags.Select(f => f.ContentPath).Distinct().Count());
        Assert.All(flags, f => Assert.Equal((60, 40), (f.Texture.Width, f.Texture.Height)));
    }

    /// <summary>
    /// Both coordinates are fractions of the flag, u from the left and v from the top: Germany is
    /// black at v 0.1 and gold at 0.9. The Norway sample at v 0.44 hits the thin white edge between
    /// the blue bar and the red field, so a small shift of the cross shows up.
    /// </summary>
    [Theory]
    [InlineData("france", 0.1f, 0.5f, "#0055a4")]
    [InlineData("france", 0.5f, 0.5f, "#ffffff")]
    [InlineData("france", 0.9f, 0.5f, "#ef4135")]
    [InlineData("germany", 0.5f, 0.1f, "#000000")]
    [InlineData("germany", 0.5f, 0.9f, "#ffce00")]
    [InlineData("poland", 0.5f, 0.2f, "#ffffff")]
    [InlineData("poland", 0.5f, 0.8f, "#dc143c")]
    [InlineData("japan", 0.5f, 0.5f, "#bc002d")]
    [InlineData("japan", 0.05f, 0.5f, "#ffffff")]
    [InlineData("sweden", 0.36f, 0.1f, "#fecc00")]
    [InlineData("sweden", 0.9f, 0.5f, "#fecc00")]
    [InlineData("sweden", 0.1f, 0.1f, "#006aa7")]
    [InlineData("norway", 0.36f, 0.5f, "#00205b")]
    [InlineData("norway", 0.8f, 0.44f, "#ffffff")]
    [InlineData("norway", 0.8f, 0.9f, "#ba0c2f")]
    public void Flags_paint_their_stripes_crosses_and_discs_in_place(string flag, float u, float v, string color)
    {
        using var s = PlaySession.Open(prefs: Prefs(0));
        var library = s.Session.Content;
        var sprite = Assert.IsType<FlagSprite>(library.LoadAsset($"images/flags/{flag}.json", s.Runtime));
        Assert.Equal(Hex(color), sprite.colorAt(u, v));
    }
}
