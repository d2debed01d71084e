/*
 * Turns the command line into a read-only set of options, or into one line saying what is wrong
 * with it. Parse first rewrites the --autoplay=STYLE form, which the library's plain switch does
 * not cover, then lets the nested CommandLine symbols parse the rest and copies the values over. A
 * request for help, version or completions yields an object that only carries the parse result, to
 * be run by ShowInfo. The two Resolve methods apply the default folders when asked, not during
 * parsing.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Kestle.App;

/// <summary>The command line of the game's executable, parsed by System.CommandLine.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// Written by hand and printed as it stands, both for --help and after a command-line error. A
    /// new option therefore needs a line here as well as a symbol in CommandLine, whose
    /// descriptions this help does not show.
    /// </summary>
    public const string Usage = """
        usage: Kestle [options] [@FILE]
          --data-dir DIR          saves, log, analytics and trace (default: $XDG_DATA_HOME/kestle or ~/.local/share/kestle)
          --content-dir DIR       scenes, templates and settings (default: the content shipped with the game)
          --level N               start on level scene N
          --fresh                 start as on the first launch
          --debug                 debug mode and on-screen debug lines
          --seed N                seed of the shared random generator
          --headless              no window: fixed 1/60 s frames as fast as the machine runs
          --autoplay[=straight]   a built-in player plays the levels (straight: holds the middle of the road, never steers)
          --levels N              stop after N levels have ended
          --max-frames N          stop after N frames
          --trace FILE            write the trace as JSON lines
          --screenshot-dir DIR    write a PNG at each menu change (and every --screenshot-every seconds)
          --screenshot-every S    seconds of game time between screenshots
          --width W --height H    window size (default 540 x 960)
          --record FILE           write what a replay needs (seed, content, every frame's input) as the run plays
          --replay FILE           play a recording back as it was played (headless or in the window)
          --watch                 reload the level on screen whenever a content file changes (F5 reloads too)
          --check-content         read every scene, template and asset without a window, list every problem, exit 1 if any
          --version               the game's version
          --help                  this text
          @FILE                   read options from FILE, one or more a line
        """;

    /// <summary>
    /// Set only when the parser chose an action of its own, such as help or version. Otherwise
    /// null, and the object describes a game to run.
    /// </summary>
    private ParseResult? _info;

    public string? DataDir { get; private set; }

    public string? ContentDir { get; private set; }

    public int? Level { get; private set; }

    public bool Fresh { get; private set; }

    public bool Debug { get; private set; }

    /// <summary>
    /// Without --seed the tick count is used, so runs differ from one another; giving the option
    /// makes the seed repeatable.
    /// </summary>
    public int Seed { get; private set; } = Environment.TickCount;

    public bool Headless { get; private set; }

    /// <summary>
    /// There is no separate flag: a style is stored only when the switch was given, so having one
    /// means autoplay is on.
    /// </summary>
    public bool Autoplay => AutoplayStyle.HasValue;

    /// <summary>How the built-in player plays, when it plays.</summary>
    public AutoplayStyle? AutoplayStyle { get; private set; }

    public int? Levels { get; private set; }

    /// <summary>
    /// Wider than it needs to be: the parser accepts 1 to int.MaxValue.
    /// </summary>
    public long? MaxFrames { get; private set; }

    public string? TracePath { get; private set; }

    public string? ScreenshotDir { get; private set; }

    public float? ScreenshotEvery { get; private set; }

    /// <summary>Where the run is recorded for a replay.</summary>
    public string? RecordPath { get; private set; }

    /// <summary>The recording this run plays back instead of taking input.</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>Check the content folder and exit instead of playing.</summary>
    public bool CheckContent { get; private set; }

    /// <summary>Reload the level when the content folder changes.</summary>
    public bool Watch { get; private set; }

    /// <summary>
    /// This and the height below are the values that stay in force when the option is missing.
    /// </summary>
    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    /// <summary>Whether --width or --height was given (it then wins over the window's remembered size).</summary>
    public bool SizeGiven { get; private set; }

    /// <summary>The command line asks for help, the version or completions instead of a game.</summary>
    public bool Help => _info != null;

    /// <summary>Reads <paramref name="args"/>; on a bad one returns null and says why in <paramref name="error"/>.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var line = new CommandLine();
        // Replaces args with the rewritten list, so the parser below never sees a style value. It
        // also sets error to an empty string, which is what a successful Parse hands back.
        if (!SplitAutoplayStyle(args, out args, out var style, out error))
        {
            return null;
        }
        var result = line.Root.Parse(args);
        // Help, version and completions come back as an action to run. A failed parse also has
        // one, the library's ParseErrorAction, which is excluded here so that the error is worded
        // by Describe instead.
        if (result.Action is not null and not System.CommandLine.Invocation.ParseErrorAction)
        {
            return new HostOptions { _info = result };
        }
        if (result.Errors.Count > 0)
        {
            error = Describe(result);
            return null;
        }
        // The style from the split is Play even when autoplay was not asked for, so it is taken
        // over only if the switch itself was parsed. Without that condition each game would play
        // itself.
        var o = new HostOptions
        {
            DataDir = result.GetValue(line.DataDir),
            ContentDir = result.GetValue(line.ContentDir),
            Level = result.GetValue(line.Level),
            Fresh = result.GetValue(line.Fresh),
            Debug = result.GetValue(line.Debug),
            Headless = result.GetValue(line.Headless),
            AutoplayStyle = result.GetValue(line.Autoplay) ? style : null,
            Levels = result.GetValue(line.Levels),
            MaxFrames = result.GetValue(line.MaxFrames),
            TracePath = result.GetValue(line.Trace),
            ScreenshotDir = result.GetValue(line.ScreenshotDir),
            ScreenshotEvery = result.GetValue(line.ScreenshotEvery),
            RecordPath = result.GetValue(line.Record),
            ReplayPath = result.GetValue(line.Replay),
            Watch = result.GetValue(line.Watch),
            CheckContent = result.GetValue(line.CheckContent),
        };
        // An option left out has no result or an implicit one, so only those actually typed clash.
        // "--replay run.rec --watch --seed 5" is refused naming --seed, because SetByRecording is
        // searched in its own order, not in that of the command line.
        if (o.ReplayPath != null && line.SetByRecording.FirstOrDefault(option => result.GetResult(option) is { Implicit: false }) is { } clash)
        {
            error = $"option {clash.Name} cannot be given with --replay: the recording holds how the run starts and what it is fed";
            return null;
        }
        // The parsed value is null when --seed is missing, and then the tick count stays.
        if (result.GetValue(line.Seed) is int seed)
        {
            o.Seed = seed;
        }
        // Asks the parse result, not the properties, which hold a size in either case. So "--width
        // 540" counts as given although it equals the default, and one of the two options is
        // enough.
        o.SizeGiven = result.GetValue(line.Width) != null || result.GetValue(line.Height) != null;
        // Each dimension falls back by itself: "--width 800" alone gives 800 x 960.
        o.Width = result.GetValue(line.Width) ?? o.Width;
        o.Height = result.GetValue(line.Height) ?? o.Height;
        return o;
    }

    /// <summary>
    /// "--autoplay=straight" names the style with the switch; the parser sees the plain switch. An unknown
    /// style is refused like any bad value.
    /// </summary>
    private static bool SplitAutoplayStyle(IReadOnlyList<string> args, out IReadOnlyList<string> rest, out AutoplayStyle style, out string error)
    {
        // The style a plain --autoplay gets; the loop overwrites it when a style is named.
        style = App.AutoplayStyle.Play;
        error = "";
        rest = args;
        // Stays null until an argument has to be rewritten, and then holds a copy, so the caller's
        // list is not altered.
        List<string>? changed = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Both separators are handled, since System.CommandLine accepts a value after either
            // "=" or ":".
            if (!arg.StartsWith("--autoplay=", StringComparison.Ordinal) && !arg.StartsWith("--autoplay:", StringComparison.Ordinal))
            {
                continue;
            }
            // Both prefixes are 11 characters long, so one length serves for the two forms:
            // "--autoplay:straight" leaves "straight".
            string value = arg["--autoplay=".Length..];
            // Enum.TryParse takes numbers as well as names. A leading digit is therefore refused,
            // so "--autoplay=1" is an error, and IsDefined turns away numbers that match no
            // member. Upper or lower case makes no difference.
            if (!Enum.TryParse(value, ignoreCase: true, out style) || !Enum.IsDefined(style) || value.Length == 0 || char.IsDigit(value[0]))
            {
                error = "option --autoplay needs a valid value (play or straight)";
                return false;
            }
            // The copy is made at the first match only. When several styles are named, the last
            // one stays in style, since each match overwrites it.
            changed ??= [.. args];
            changed[i] = "--autoplay";
        }
        // With nothing to rewrite, the list passed in is returned itself.
        rest = changed ?? args;
        return true;
    }

    /// <summary>Writes the help, the version or the completions asked for; the exit code.</summary>
    public int ShowInfo(TextWriter output, TextWriter errors) =>
        _info?.Invoke(new InvocationConfiguration { Output = output, Error = errors }) ?? 0;

    /// <summary>One line in the style tools know: the option that is wrong, or the unknown word.</summary>
    private static string Describe(ParseResult result)
    {
        // The first error that belongs to an option wins, whether the library attached it to the
        // option or to the option's argument. "--width abc" gives "option --width needs a valid
        // value", whatever text the parser had added.
        foreach (var e in result.Errors)
        {
            var option = e.SymbolResult switch
            {
                OptionResult o => o.Option,
                ArgumentResult { Parent: OptionResult o } => o.Option,
                _ => null,
            };
            if (option != null)
            {
                return $"option {option.Name} needs a valid value";
            }
        }
        // Reached when no error points to an option, so a leftover word is the likeliest thing to
        // name. Only the first one is shown.
        if (result.UnmatchedTokens.Count > 0)
        {
            return $"unknown option \"{result.UnmatchedTokens[0]}\"";
        }
        // Relies on there being at least one error, which Parse checks before calling.
        return result.Errors[0].Message;
    }

    /// <summary>The data folder: the option, else $XDG_DATA_HOME/kestle when it is absolute, else ~/.local/share/kestle.</summary>
    public string ResolveDataDir()
    {
        // A relative folder is taken from the current directory and made absolute here.
        if (DataDir != null)
        {
            return Path.GetFullPath(DataDir);
        }
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative value is ignored as if the variable were not set: "data" leads to the folder
        // under the home directory.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "kestle");
        }
        // DoNotVerify returns the path even if the folder does not exist; the default option would
        // give an empty string, and the data folder would become a relative path.
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(home, ".local", "share", "kestle");
    }

    /// <summary>
    /// The default lies beside the executable, so it does not depend on the directory the game is
    /// started from. A given folder, in contrast, is resolved against the current directory.
    /// </summary>
    public string ResolveContentDir() =>
        ContentDir != null ? Path.GetFullPath(ContentDir) : Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The options as System.CommandLine symbols; help prints <see cref="Usage"/>.</summary>
    private sealed class CommandLine
    {
        public readonly Option<string?> DataDir = Text("--data-dir", "DIR", "saves, log, analytics and trace");
        public readonly Option<string?> ContentDir = Text("--content-dir", "DIR", "scenes, templates and settings");
        /// <summary>
        /// Scene numbers start at 0, so 0 is accepted here, while the counts --levels and
        /// --max-frames start at 1.
        /// </summary>
        public readonly Option<int?> Level = Int("--level", "N", 0, int.MaxValue, "start on level scene N");
        public readonly Option<bool> Fresh = new("--fresh") { Description = "start as on the first launch" };
        public readonly Option<bool> Debug = new("--debug") { Description = "debug mode and on-screen debug lines" };
        /// <summary>
        /// The whole int range is allowed, negative seeds included.
        /// </summary>
        public readonly Option<int?> Seed = Int("--seed", "N", int.MinValue, int.MaxValue, "seed of the shared random generator");
        public readonly Option<bool> Headless = new("--headless") { Description = "no window: fixed 1/60 s frames" };
        public readonly Option<bool> Autoplay = new("--autoplay") { Description = "a built-in player plays the levels" };
        public readonly Option<int?> Levels = Int("--levels", "N", 1, int.MaxValue, "stop after N levels have ended");
        /// <summary>
        /// The upper bound is int.MaxValue although the value is a long, because Whole parses an
        /// int.
        /// </summary>
        public readonly Option<long?> MaxFrames = Long("--max-frames", "N", 1, int.MaxValue, "stop after N frames");
        public readonly Option<string?> Trace = Text("--trace", "FILE", "write the trace as JSON lines");
        public readonly Option<string?> ScreenshotDir = Text("--screenshot-dir", "DIR", "write a PNG at each menu change");
        public readonly Option<float?> ScreenshotEvery = Seconds("--screenshot-every", "S", "seconds of game time between screenshots");
        public readonly Option<string?> Record = Text("--record", "FILE", "write what a replay needs as the run plays");
        public readonly Option<string?> Replay = Text("--replay", "FILE", "play a recording back");
        public readonly Option<bool> Watch = new("--watch") { Description = "reload the level whenever a content file changes" };
        public readonly Option<bool> CheckContent = new("--check-content") { Description = "check the content folder and exit" };
        /// <summary>
        /// Sizes outside 160 to 16384 are refused, not clamped: "--width 100" is an error.
        /// </summary>
        public readonly Option<int?> Width = Int("--width", "W", 160, 16384, "window width");
        public readonly Option<int?> Height = Int("--height", "H", 160, 16384, "window height");
        public readonly RootCommand Root = new("Kestle, a 3D runner.");

        /// <summary>What a replay takes from its recording (or, for the window's size, from the recorded screen), so the command line may not say it.</summary>
        public readonly Option[] SetByRecording;

        public CommandLine()
        {
            // Filled in here because a field initializer in C# cannot refer to other instance
            // fields. An option whose value a recording comes to hold has to be added, or --replay
            // would accept it silently.
            SetByRecording = [Seed, Level, Fresh, Debug, Autoplay, Record, Watch, Width, Height];
            // Only options in this list reach the parser; a field declared above but left out here
            // would be reported as unknown when typed.
            foreach (var option in new Option[] { DataDir, ContentDir, Level, Fresh, Debug, Seed, Headless, Autoplay, Levels, MaxFrames, Trace, ScreenshotDir, ScreenshotEvery, Record, Replay, Watch, CheckContent, Width, Height })
            {
                // Switches keep the library's own arity, so they can stand without a value. The
                // others need at least one, and their parsers read the last.
                if (option.ValueType != typeof(bool))
                {
                    // Given twice, the last one counts (tools append to a base command line).
                    option.Arity = ArgumentArity.OneOrMore;
                }
                Root.Options.Add(option);
            }
            // RootCommand brings its own help option. Only its action is exchanged, so the names
            // it answers to stay as they are while the text printed is Usage.
            foreach (var help in Root.Options.OfType<HelpOption>())
            {
                help.Action = new UsageAction();
            }
        }

        /// <summary>
        /// Builds an option for a path. The parser refuses an empty value and does not look at the
        /// file system.
        /// </summary>
        private static Option<string?> Text(string name, string helpName, string description) => new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = r =>
            {
                // The last token is the one that counts when the option is repeated: "--trace a
                // --trace b" gives "b".
                string value = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                // A value that looks like an option is the user forgetting the value, not a path.
                if (value.Length == 0 || value.StartsWith("--", StringComparison.Ordinal))
                {
                    // Adding an error is what makes the parse fail; the null returned with it is
                    // not used as a value.
                    r.AddError($"option {name} needs a valid value");
                    return null;
                }
                return value;
            },
        };

        /// <summary>
        /// The cast from long loses nothing, because Whole returns only numbers parsed as an int
        /// and within min and max.
        /// </summary>
        private static Option<int?> Int(string name, string helpName, int min, int max, string description) => new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = r => (int?)Whole(r, name, min, max),
        };

        /// <summary>
        /// Differs from Int only in the type of the option; the accepted numbers are limited to int
        /// bounds in the same way.
        /// </summary>
        private static Option<long?> Long(string name, string helpName, int min, int max, string description) => new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = r => Whole(r, name, min, max),
        };

        /// <summary>
        /// Shared by Int and Long. Returns the number, or null after recording an error on the
        /// result, so a caller needs no check of its own.
        /// </summary>
        private static long? Whole(ArgumentResult r, string name, int min, int max)
        {
            // A sign is allowed but no decimal point, exponent or thousands separator, so "12.5"
            // and "1e3" are refused. Both bounds are inclusive, and a number too large for an int
            // fails in TryParse.
            if (r.Tokens.Count > 0 && int.TryParse(r.Tokens[^1].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max)
            {
                return n;
            }
            r.AddError($"option {name} needs a valid value");
            return null;
        }

        /// <summary>
        /// Builds an option for a length of time, which must be a finite number above zero.
        /// </summary>
        private static Option<float?> Seconds(string name, string helpName, string description) => new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = r =>
            {
                // The invariant culture makes "0.5" mean a half whatever the system's language.
                // TryParse also accepts "NaN" and "Infinity", which IsFinite then refuses.
                if (r.Tokens.Count > 0 && float.TryParse(r.Tokens[^1].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) && f > 0)
                {
                    return f;
                }
                r.AddError($"option {name} needs a valid value");
                return null;
            },
        };
    }

    /// <summary>
    /// Stands in for the library's generated help. ShowInfo invokes it through the parse result.
    /// </summary>
    private sealed class UsageAction : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Writes to the output ShowInfo put in the configuration, not straight to the console,
            // so a caller of Run that passes its own writer receives the help text.
            parseResult.InvocationConfiguration.Output.WriteLine(Usage);
            return 0;
        }
    }
}
