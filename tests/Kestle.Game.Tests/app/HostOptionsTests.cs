/*
 * Checks how command-line arguments become HostOptions and what the host does with those it cannot
 * use. Most tests call HostOptions.Parse, which returns the options with an empty error, or null
 * with a message naming the option. The others go through Host.Run to see the exit code and which
 * writer gets the text: help and version go to the output with 0, an unknown option to the errors
 * with 2.
 */
using Kestle.App;

namespace Kestle.Game.Tests.app;

public sealed class HostOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // Each option gets a value of its own, so two options read into each other's property
        // would show up.
        var o = HostOptions.Parse(
            ["--data-dir", "d", "--content-dir", "c", "--level", "3", "--fresh", "--debug", "--seed", "-7", "--headless", "--autoplay",
             "--levels", "2", "--max-frames", "100", "--trace", "t.jsonl", "--screenshot-dir", "shots", "--screenshot-every", "0.5",
             "--width", "800", "--height", "600"], out string error)!;
        Assert.Equal("", error);
        Assert.Equal(("c", 3, true, true, -7, true, true), (o.ContentDir, o.Level, o.Fresh, o.Debug, o.Seed, o.Headless, o.Autoplay));
        Assert.Equal((2, 100L, "t.jsonl", "shots", 0.5f, 800, 600), (o.Levels, o.MaxFrames, o.TracePath, o.ScreenshotDir, o.ScreenshotEvery, o.Width, o.Height));
        // A relative data folder is resolved against the current directory.
        Assert.Equal(Path.GetFullPath("d"), o.ResolveDataDir());
    }

    /// <summary>
    /// Without the option the style is null and Autoplay is false; the bare option means Play. The
    /// value may follow "=" or ":", and its case does not matter.
    /// </summary>
    [Theory]
    [InlineData("--headless", null)]
    [InlineData("--autoplay", AutoplayStyle.Play)]
    [InlineData("--autoplay=straight --levels 1", AutoplayStyle.Straight)]
    [InlineData("--levels 1 --autoplay:Straight", AutoplayStyle.Straight)]
    [InlineData("--autoplay=play", AutoplayStyle.Play)]
    public void The_built_in_player_plays_or_holds_the_middle_of_the_road(string args, AutoplayStyle? style)
    {
        var o = HostOptions.Parse(args.Split(' '), out string error)!;
        Assert.Equal("", error);
        Assert.Equal((style, style.HasValue), (o.AutoplayStyle, o.Autoplay));
    }

    /// <summary>
    /// Some cases would slip past a simple parser: Enum.TryParse accepts "1" as a number, float
    /// parsing accepts NaN, and "--data-dir --fresh" would take the next option as a folder name.
    /// </summary>
    [Theory]
    [InlineData("--autoplay=zigzag", "option --autoplay needs a valid value (play or straight)")]
    [InlineData("--autoplay=1", "option --autoplay needs a valid value (play or straight)")]
    [InlineData("--autoplay=", "option --autoplay needs a valid value (play or straight)")]
    [InlineData("--nope", "unknown option \"--nope\"")]
    [InlineData("--level", "option --level needs a valid value")]
    [InlineData("--level x", "option --level needs a valid value")]
    [InlineData("--levels 0", "option --levels needs a valid value")]
    [InlineData("--width 10", "option --width needs a valid value")]
    [InlineData("--data-dir --fresh", "option --data-dir needs a valid value")]
    [InlineData("--screenshot-every NaN", "option --screenshot-every needs a valid value")]
    public void A_bad_option_is_refused_with_its_name(string args, string expected)
    {
        Assert.Null(HostOptions.Parse(args.Split(' '), out string error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void An_unknown_option_exits_non_zero_with_the_usage()
    {
        var err = new StringWriter();
        Assert.Equal(2, Host.Run(["--bogus"], TextWriter.Null, err));
        Assert.Contains("usage: Kestle", err.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_option_given_twice_takes_the_last_value()
    {
        var o = HostOptions.Parse(["--content-dir", "a", "--level", "2", "--content-dir", "b"], out _)!;
        Assert.Equal(("b", 2), (o.ContentDir, o.Level));
        // Here --level takes the "1" only, so the "2" is left over and refused as an option of its
        // own; it does not count as a second value.
        Assert.Null(HostOptions.Parse(["--level", "1", "2"], out string error));
        Assert.Equal("unknown option \"2\"", error);
    }

    [Fact]
    public void Help_and_version_print_and_exit_zero()
    {
        var help = new StringWriter();
        Assert.Equal(0, Host.Run(["--help"], help, TextWriter.Null));
        Assert.StartsWith("usage: Kestle", help.ToString(), StringComparison.Ordinal);
        var version = new StringWriter();
        Assert.Equal(0, Host.Run(["--version"], version, TextWriter.Null));
        // Only the start is checked, two numbers joined by a dot, so the test outlives a change of
        // version.
        Assert.Matches(@"^\d+\.\d+", version.ToString());
    }

    [Fact]
    public void A_response_file_holds_options()
    {
        // GetTempFileName creates the file at once, hence the delete in the finally block.
        string file = Path.GetTempFileName();
        try
        {
            // The second line holds two options, so the file must be split at spaces as well as at
            // line ends. Options given after the @ argument still count.
            File.WriteAllText(file, "--levels 3\n--seed 9 --fresh\n");
            var o = HostOptions.Parse(["@" + file, "--headless"], out string error)!;
            Assert.Equal("", error);
            Assert.Equal((3, 9, true, true), (o.Levels, o.Seed, o.Fresh, o.Headless));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
