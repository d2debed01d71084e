using System.Diagnostics;
using Kestle.Engine;
using Kestle.Engine.Content;
using Kestle.Engine.Logging;
using Kestle.Game;

namespace Kestle.App;

/// <summary>
/// Reads the content folder again for a designer (F5 or --watch). The level on screen is first built
/// from the fresh files as a trial; when that finds no problem the fresh content replaces what plays and
/// the level restarts, the saved progress untouched. Otherwise every problem goes to the log and onto
/// the screen, and the level as it was plays on.
/// </summary>
public sealed class ContentReload(Session session)
{
    private const string LineKey = "reload:";
    private const int LineWidth = 52;
    private readonly List<string> _shown = [];

    /// <summary>The problems on screen from the last reload that failed; empty after one that worked.</summary>
    public IReadOnlyList<string> Problems { get; private set; } = [];

    /// <summary>Reloads; true when the fresh content now plays.</summary>
    public bool Run()
    {
        long began = Stopwatch.GetTimestamp();
        var rt = session.Runtime;
        var scenes = rt.Scenes;
        var old = (ContentSceneSource)scenes.Source!;
        int level = scenes.ActiveScene.BuildIndex;
        string name = level >= 0 ? scenes.ActiveScene.Name : "the content";
        var library = new ContentLibrary(session.Content.Root, rt.Log, [typeof(GameController).Assembly]) { LayerByName = rt.Physics.Layers.NameToLayer };
        var sink = new MemoryLogSink();
        var problems = new List<string>();
        ContentSceneSource? source = null;
        rt.Log.AddSink(sink);
        try
        {
            source = new ContentSceneSource(library);
            string? problem = !source.BuildList.SequenceEqual(old.BuildList) || !source.Layers.SequenceEqual(old.Layers)
                ? $"{ContentSceneSource.BuildFile} now lists other scenes or layers than the game started with; restart the game to play them"
                : level >= 1 ? scenes.TryBuild(source, level) : null;
            if (problem != null)
            {
                rt.Log.Error($"Scene \"{name}\" cannot be reloaded: {problem}.");
            }
        }
        catch (ContentException e)
        {
            rt.Log.Error(e.Message);
        }
        finally
        {
            rt.Log.RemoveSink(sink);
        }
        problems.AddRange(sink.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
        session.Trace?.WriteEvent("reload", json =>
        {
            json.WriteString("scene", name);
            json.WriteNumber("problems", problems.Count);
        });
        if (problems.Count > 0)
        {
            rt.Log.Warning($"{name} was not reloaded ({Count(problems.Count)} in the content); it plays on as it was.");
            Show($"{name} was not reloaded ({Count(problems.Count)}); it plays on as it was:", problems);
            return false;
        }
        Show(null, []);
        scenes.Source = source;
        session.Content = library;
        if (level >= 1)
        {
            GameController.Instance?.UIManagerInstance?.resetAllMenu(true);
            scenes.LoadScene(level);
        }
        rt.Log.Info($"Reloaded {name} from {library.Root} ({Stopwatch.GetElapsedTime(began).TotalMilliseconds:F0} ms).", LogColor.Green);
        return true;
    }

    private static string Count(int n) => n == 1 ? "1 problem" : $"{n} problems";

    /// <summary>The problems as on-screen lines, wrapped to the window; shown even without debug mode, since the designer asked.</summary>
    private void Show(string? title, List<string> problems)
    {
        var lines = session.Runtime.DebugLines;
        foreach (string key in _shown)
        {
            lines.Remove(key);
        }
        _shown.Clear();
        Problems = problems;
        if (title != null)
        {
            foreach (string line in problems.Prepend(title).SelectMany(p => Wrap(p)))
            {
                string key = LineKey + _shown.Count;
                lines.Set(key, line);
                _shown.Add(key);
            }
        }
        lines.Visible = session.Runtime.IsDebug || _shown.Count > 0;
    }

    /// <summary>A long line cut at spaces into lines of the window's width, the ones after the first indented.</summary>
    private static IEnumerable<string> Wrap(string text)
    {
        int start = 0;
        string indent = "";
        while (text.Length - start > LineWidth)
        {
            int cut = text.LastIndexOf(' ', start + LineWidth, LineWidth);
            int end = cut > start ? cut : start + LineWidth;
            yield return indent + text[start..end];
            start = cut > start ? end + 1 : end;
            indent = "    ";
        }
        yield return indent + text[start..];
    }
}
