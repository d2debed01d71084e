using System.Text.Json;
using Kestle.Engine;
using Kestle.Engine.Scenes;
using Kestle.Game;
using Kestle.Game.UI;

namespace Kestle.App;

/// <summary>
/// The finish's part of the trace: the saved "cash" in every state line, a "finish" event when the
/// player enters the finish (with its rank), a "checkpoint" event for every checkpoint passed (with its
/// multiplier) and a "claim" event when the end-level reward is claimed (with the reward).
/// </summary>
internal sealed class FinishTrace
{
    private readonly TraceWriter _trace;
    private readonly Runtime _runtime;
    private readonly List<Finish> _found = [];
    private UIEndLevelMenu? _menu;

    public FinishTrace(Runtime runtime, TraceWriter trace)
    {
        _runtime = runtime;
        _trace = trace;
        trace.AddStateField(WriteCash);
        runtime.Scenes.SceneLoaded += Follow;
    }

    private void WriteCash(Utf8JsonWriter json) => json.WriteNumber("cash", _runtime.Prefs.GetInt(UICash.SAVED_CASH_AMOUNT_TAG));

    private void Follow(Scene scene)
    {
        _ = scene;
        var menu = _runtime.Singletons.Get<GameController>()?.UIManagerInstance?.EndLevelMenu;
        if (menu != null && menu != _menu)
        {
            _menu = menu;
            menu.ClaimEvent.AddListener(reward => _trace.WriteEvent("claim", json => json.WriteNumber("reward", reward)));
        }
        _found.Clear();
        _runtime.Scenes.ActiveScene.FindAll(_found, includeInactive: false);
        foreach (var finish in _found)
        {
            finish.FinishEvent.AddListener(() => _trace.WriteEvent("finish", json => json.WriteNumber("rank", finish.Player?.Rank ?? 0)));
            finish.CheckpointEvent.AddListener(multiplier => _trace.WriteEvent("checkpoint", json => json.WriteNumber("multiplier", multiplier)));
        }
    }
}
