/*
 * Turns the text of a description into a LevelSource, line by line. Parse strips comments and
 * blanks, sends lines with a colon to ParsePlacement and the rest to a branch chosen by their
 * first word. Every fault is thrown as a SourceError with its line, so the first one ends the
 * parse. Only the form is checked here: whether a distance or lane exists on the road is settled
 * later by RoadLayout.Locate, and the look by SceneBuilder.
 */
using System.Globalization;
using System.Numerics;

namespace Kestle.LevelMaker;

/// <summary>
/// Reads a level description: one statement a line, <c>#</c> starts a comment.
/// <code>
/// scene Level_4
/// look dusk
/// road 0,60 -12,130 | -20,200 split A 90 6 -6,400
/// finish step 2
/// scatter 7
/// 40: cube 1.5 2, obstacle -1.5
/// A- 20: gate 0 x3
/// </code>
/// </summary>
internal static class SourceParser
{
    public static LevelSource Parse(string file, string text)
    {
        var source = new LevelSource { File = file };
        // Splitting on the line feed alone is enough for Windows files too, since the Trim below
        // removes the carriage return.
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int line = i + 1;
            string content = lines[i];
            int hash = content.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                content = content[..hash];
            }
            content = content.Trim();
            if (content.Length == 0)
            {
                continue;
            }
            // The colon is looked for before the keywords, so any line holding one is read as a
            // placement: "scene A:B" fails as a bad distance and not as a bad name.
            int colon = content.IndexOf(':', StringComparison.Ordinal);
            if (colon >= 0)
            {
                source.Placements.Add(ParsePlacement(file, line, content[..colon].Trim(), content[(colon + 1)..]));
                continue;
            }
            string[] words = Words(content);
            // Statements may come in any order. A repeated scene or look replaces the earlier one,
            // while further road lines add to the road, so a long road can be spread over several.
            switch (words[0])
            {
                case "scene":
                    source.Scene = Single(file, line, words);
                    break;
                case "look":
                    source.Look = Single(file, line, words);
                    break;
                case "road":
                    ParseRoad(file, line, words, source.Road);
                    break;
                case "finish":
                    ParseFinish(file, line, words, source);
                    break;
                case "scatter":
                    ParseScatter(file, line, words, source);
                    break;
                default:
                    throw new SourceError(file, line, $"\"{words[0]}\" is not a statement (scene, look, road, finish, scatter, or \"distance: things\")");
            }
        }
        if (source.Scene.Length == 0)
        {
            throw new SourceError(file, 1, "no \"scene\" line names the scene to write");
        }
        if (source.Road.Count == 0)
        {
            throw new SourceError(file, 1, "no \"road\" line lays out the road");
        }
        return source;
    }

    /// <summary>
    /// Reads with the invariant culture, so 1.5 means the same on every machine. The finite test
    /// turns away NaN, infinity and values too large for a float, such as 1e99, which parse without
    /// failing.
    /// </summary>
    public static float Number(string file, int line, string word, string what)
    {
        if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
        {
            throw new SourceError(file, line, $"{what} \"{word}\" is not a number");
        }
        return value;
    }

    /// <summary>
    /// A null separator splits on any white space, and runs of it count as one, so columns may be
    /// aligned with spaces or tabs.
    /// </summary>
    private static string[] Words(string text) => text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

    private static string Single(string file, int line, string[] words) =>
        words.Length == 2 ? words[1] : throw new SourceError(file, line, $"\"{words[0]}\" takes one word");

    /// <summary>
    /// Adds tokens in the order written, which is the order the layout follows. They all carry this
    /// line's number, so later layout errors can point back to it.
    /// </summary>
    private static void ParseRoad(string file, int line, string[] words, List<LevelSource.RoadToken> road)
    {
        for (int w = 1; w < words.Length; w++)
        {
            string word = words[w];
            if (word == "|")
            {
                road.Add(new LevelSource.Break(line));
            }
            else if (word == "split")
            {
                // Three words must follow. In "road split A 90" the split is word 1 of 4, and 1 +
                // 3 reaches the end, so it is refused.
                if (w + 3 >= words.Length)
                {
                    throw new SourceError(file, line, "\"split\" takes a name, a length and a bow: split A 90 6");
                }
                string name = words[w + 1];
                float length = Number(file, line, words[w + 2], "split length");
                float bow = Number(file, line, words[w + 3], "split bow");
                if (length < 30f)
                {
                    throw new SourceError(file, line, $"split {name} is {length} long; lanes need at least 30 units");
                }
                road.Add(new LevelSource.Split(line, name, length, bow));
                // Skips the name, length and bow; the loop's own increment then moves on to the
                // next token.
                w += 3;
            }
            else
            {
                road.Add(new LevelSource.Anchor(line, Point(file, line, word)));
            }
        }
    }

    /// <summary>
    /// Two parts are x and z on the ground, so "0,60" becomes (0, 0, 60); with three, the middle
    /// one is the height. No spaces may stand around the commas, as the line is already split into
    /// words.
    /// </summary>
    private static Vector3 Point(string file, int line, string word)
    {
        string[] parts = word.Split(',');
        if (parts.Length is not (2 or 3))
        {
            throw new SourceError(file, line, $"\"{word}\" is not a point (x,z or x,y,z)");
        }
        float x = Number(file, line, parts[0], "x");
        return parts.Length == 2
            ? new Vector3(x, 0f, Number(file, line, parts[1], "z"))
            : new Vector3(x, Number(file, line, parts[1], "y"), Number(file, line, parts[2], "z"));
    }

    private static void ParseFinish(string file, int line, string[] words, LevelSource source)
    {
        for (int w = 1; w < words.Length; w += 2)
        {
            if (w + 1 >= words.Length)
            {
                throw new SourceError(file, line, $"\"{words[w]}\" needs a value");
            }
            // The cast drops the fraction before the test, so 2.7 counts as 2 and 0.5 becomes 0
            // and is refused.
            int value = (int)Number(file, line, words[w + 1], words[w]);
            if (value < 1)
            {
                throw new SourceError(file, line, $"finish {words[w]} must be 1 or more");
            }
            switch (words[w])
            {
                case "initial":
                    source.FinishInitial = value;
                    break;
                case "step":
                    source.FinishStep = value;
                    break;
                default:
                    throw new SourceError(file, line, $"finish has no \"{words[w]}\" (initial, step)");
            }
        }
    }

    private static void ParseScatter(string file, int line, string[] words, LevelSource source)
    {
        // The length test comes first, so word 2 is read only when there are four words.
        if (words.Length is not (2 or 4) || (words.Length == 4 && words[2] != "every"))
        {
            throw new SourceError(file, line, "scatter takes a seed and optionally \"every D\"");
        }
        source.ScatterSeed = (int)Number(file, line, words[1], "scatter seed");
        if (words.Length == 4)
        {
            // The floor of 4 keeps the scatter's loop moving: its shortest step is 0.7 times this,
            // so at least 2.8 units, even when the description says 0.
            source.ScatterEvery = Math.Max(4f, Number(file, line, words[3], "scatter spacing"));
        }
    }

    private static LevelSource.Placement ParsePlacement(string file, int line, string where, string what)
    {
        string[] at = Words(where);
        string? lane = null;
        float distance;
        if (at.Length == 1)
        {
            // A lone word is a distance along the whole road; with a lane in front, the distance
            // starts at that lane's beginning.
            distance = Number(file, line, at[0], "distance");
        }
        else if (at.Length == 2 && (at[0].EndsWith('-') || at[0].EndsWith('+')))
        {
            // The sign stays part of the name, because the layout names its lanes "A-" and "A+"
            // and looks them up by the full text.
            lane = at[0];
            distance = Number(file, line, at[1], "distance");
        }
        else
        {
            throw new SourceError(file, line, $"\"{where}\" is not a distance (\"120\") or a lane and a distance (\"A- 20\")");
        }
        if (distance < 0f)
        {
            throw new SourceError(file, line, "distances start at 0");
        }
        var items = new List<LevelSource.Item>();
        // Splitting an empty text still gives one empty part, so "40:" with nothing after it is
        // refused here, as is a trailing comma.
        foreach (string part in what.Split(','))
        {
            string[] words = Words(part);
            if (words.Length == 0)
            {
                throw new SourceError(file, line, "an empty thing between commas");
            }
            // The first word is the kind and the rest are kept as text; "cube 1.5 2" gives cube
            // with "1.5" and "2". Neither is checked at this point.
            items.Add(new LevelSource.Item(words[0], words[1..]));
        }
        return new LevelSource.Placement(line, lane, distance, items);
    }
}
