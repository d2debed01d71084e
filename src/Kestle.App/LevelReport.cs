using System.Globalization;
using Kestle.Engine;
using Kestle.Engine.Scenes;
using Kestle.Game;

namespace Kestle.App;

/// <summary>Counts the levels that end and prints one line for each: scene, result, multiplier, cash, frames.</summary>
public sealed class LevelReport
{
    private readonly Runtime _runtime;
    private readonly TextWriter _output;
    private GameController? _game;
    private long _levelStartFrame;
    private readonly List<Finish> _finishes = [];
    private readonly List<string> _lines = [];

    public LevelReport(Runtime runtime, TextWriter output)
    {
        _runtime = runtime;
        _output = output;
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public int LevelsEnded { get; private set; }

    /// <summary>The lines printed so far, one an ended level (a recording keeps them, a replay compares its own).</summary>
    public IReadOnlyList<string> Lines => _lines;

    private void OnSceneLoaded(Scene scene)
    {
        _levelStartFrame = _runtime.Time.FrameCount;
        var game = GameController.Instance;
        if (game == _game)
        {
            return;
        }
        if (_game != null)
        {
            _game.LevelEnded -= OnLevelEnded;
        }
        _game = game;
        if (_game != null)
        {
            _game.LevelEnded += OnLevelEnded;
        }
    }

    /// <summary>The multiplier the climb reached on the level's staircase; 0 when the level ended without a climb.</summary>
    private int MultiplierReached()
    {
        _finishes.Clear();
        _runtime.Scenes.ActiveScene.FindAll(_finishes, includeInactive: false);
        return _finishes.Count > 0 && _finishes[0].Ended ? _finishes[0].MultiplierReached : 0;
    }

    private void OnLevelEnded(bool won)
    {
        LevelsEnded++;
        int cash = _runtime.Prefs.GetInt(GameSettings.CASH_AMOUNT);
        int multiplier = won ? MultiplierReached() : 0;
        string line = string.Create(CultureInfo.InvariantCulture,
            $"level {_runtime.Scenes.ActiveScene.BuildIndex} {(won ? "win" : "lose")} multiplier={multiplier} cash={cash} frames={_runtime.Time.FrameCount - _levelStartFrame}");
        _lines.Add(line);
        _output.WriteLine(line);
        _output.Flush();
    }
}
