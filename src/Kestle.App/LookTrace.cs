using System.Numerics;
using System.Text.Json;
using Kestle.Engine;
using Kestle.Engine.Scenes;
using Kestle.Game;

namespace Kestle.App;

/// <summary>
/// The trace's view of how the run looks: a "fall" line when a lost run drops the runner (as a ragdoll
/// or in its death clip), "dance" when the finish ends the run in the dance, and "prop" when a breakable
/// prop or a pile of blocks bursts, with where it stood, and "crumble" when a crumble spawner throws its
/// debris (the runner's own or a level's), named by the object that holds it.
/// </summary>
public sealed class LookTrace
{
    private readonly TraceWriter _trace;
    private readonly Runtime _runtime;
    private readonly List<DynamicPropBlocks> _piles = [];
    private readonly List<DynamicFracturedProp> _fractured = [];
    private readonly List<DynamicProp> _broken = [];
    private readonly List<CrumbleSpawner> _spawners = [];

    public LookTrace(Runtime runtime, TraceWriter trace, PlayerWatch players)
    {
        _runtime = runtime;
        _trace = trace;
        players.Changed += Follow;
        runtime.Scenes.SceneLoaded += FindProps;
        runtime.FrameEnded += WatchProps;
    }

    private void Follow(Player? player)
    {
        var reactions = player?.Owner.GetComponentInChildren<UnitAnimationReactions>();
        if (reactions == null)
        {
            return;
        }
        reactions.FellEvent.AddListener(() => _trace.WriteEvent("fall", json => WritePosition(json, player!.Transform.Position)));
        reactions.DanceEvent.AddListener(() => _trace.WriteEvent("dance", json => WritePosition(json, player!.Transform.Position)));
    }

    private void FindProps(Scene scene)
    {
        _ = scene;
        _piles.Clear();
        _fractured.Clear();
        _broken.Clear();
        _runtime.Scenes.ActiveScene.FindAll(_piles, includeInactive: true);
        _runtime.Scenes.ActiveScene.FindAll(_fractured, includeInactive: true);
        _spawners.Clear();
        _runtime.Scenes.ActiveScene.FindAll(_spawners, includeInactive: true);
        foreach (var spawner in _spawners)
        {
            var holder = spawner.Transform.Parent?.Owner.Name ?? spawner.Name;
            spawner.BurstEvent.AddListener(() => _trace.WriteEvent("crumble", json =>
            {
                json.WriteString("at", holder);
                WritePosition(json, spawner.Transform.Position);
            }));
        }
        // A fractured prop's pieces are a pile of their own: the prop speaks for them.
        _piles.RemoveAll(p => _fractured.Exists(f => f.Blocks == p));
    }

    private void WatchProps()
    {
        for (int i = 0; i < _piles.Count; i++)
        {
            var pile = _piles[i];
            if (pile.Exploded && !_broken.Contains(pile))
            {
                _broken.Add(pile);
                Write(pile);
            }
        }
        for (int i = 0; i < _fractured.Count; i++)
        {
            var prop = _fractured[i];
            if (prop.Fractured && !_broken.Contains(prop))
            {
                _broken.Add(prop);
                Write(prop);
            }
        }
    }

    private void Write(DynamicProp prop)
    {
        string name = prop.Transform.Parent?.Owner.Name ?? prop.Name;
        var at = prop.IsDestroyed ? Vector3.Zero : prop.Transform.Position;
        _trace.WriteEvent("prop", json =>
        {
            json.WriteString("prop", name);
            WritePosition(json, at);
        });
    }

    private static void WritePosition(Utf8JsonWriter json, Vector3 p)
    {
        json.WriteStartArray("pos");
        json.WriteNumberValue(MathF.Round(p.X, 2));
        json.WriteNumberValue(MathF.Round(p.Y, 2));
        json.WriteNumberValue(MathF.Round(p.Z, 2));
        json.WriteEndArray();
    }
}
