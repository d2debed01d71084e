/*
 * Runs each description through SourceParser, SceneBuilder and Json in turn, then compares the
 * text with the scene file already in the content folder. The exit code is 1 for a faulty
 * description or, under --check, for any scene that differs.
 */
using Kestle.LevelMaker;

// Lays out level scenes from their descriptions (tools/Kestle.LevelMaker/levels/*.level) into the game's
// content. --check writes nothing and fails when a scene differs from what its description gives;
// --table prints each level's road length and the things it uses.
bool check = args.Contains("--check");
bool table = args.Contains("--table");
var files = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
string root = FindRoot();
// Without named files all the descriptions are done, in ordinal order so the output does not
// depend on how the file system lists them.
if (files.Count == 0)
{
    files = [.. Directory.GetFiles(Path.Combine(root, "tools", "Kestle.LevelMaker", "levels"), "*.level").Order(StringComparer.Ordinal)];
}
string scenes = Path.Combine(root, "src", "Kestle.App", "content", "scenes");
int stale = 0;
foreach (string file in files)
{
    SceneBuilder.Summary summary;
    string text;
    try
    {
        var source = SourceParser.Parse(Path.GetRelativePath(root, Path.GetFullPath(file)), File.ReadAllText(file));
        var (scene, s) = SceneBuilder.Build(source);
        summary = s;
        text = Json.Write(scene);
    }
    catch (SourceError e)
    {
        // The first faulty description ends the run; scenes written before it stay written.
        Console.Error.WriteLine(e.Message);
        return 1;
    }
    string target = Path.Combine(scenes, summary.Scene + ".json");
    // The comparison is of the exact text, so a change in formatting alone also counts as a
    // difference.
    bool same = File.Exists(target) && File.ReadAllText(target) == text;
    if (check)
    {
        if (!same)
        {
            Console.Error.WriteLine($"{Path.GetRelativePath(root, target)} differs from what {Path.GetRelativePath(root, file)} lays out; run the level maker");
            stale++;
        }
    }
    else if (!same)
    {
        File.WriteAllText(target, text);
        Console.WriteLine($"wrote {Path.GetRelativePath(root, target)}");
    }
    if (table)
    {
        Console.WriteLine($"| {summary.Scene} | {summary.Length:0} | {string.Join(", ", summary.Kinds.Select(k => $"{k.Key} {k.Value}"))} |");
    }
}
// Only --check raises the count, so a writing run that gets this far returns 0.
return stale == 0 ? 0 : 1;

// Climbs from the working folder first and from the program's own folder second, so the tool also
// works when started elsewhere.
static string FindRoot()
{
    foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kestle.slnx")))
            {
                return dir.FullName;
            }
        }
    }
    throw new InvalidOperationException("Kestle.slnx not found above the working folder: run the level maker inside the repository");
}
