using System.Numerics;
using System.Text.Json;
using Kestle.Game;

namespace Kestle.App;

/// <summary>
/// The trace's view of the player's movement events: a "jump" line when the walker leaves the ground,
/// "land" when it comes down, "slowdown_start" and "slowdown_end" around a slow-down, and "spawn" for
/// every cube an obstacle spawner throws in.
/// </summary>
public sealed class HazardTrace
{
    private readonly TraceWriter _trace;
    private readonly List<ObstacleSpawner> _spawners = [];

    public HazardTrace(TraceWriter trace, PlayerWatch players)
    {
        _trace = trace;
        players.Changed += Follow;
    }

    private void Follow(Player? player)
    {
        _spawners.Clear();
        player?.Owner.Scene?.FindAll(_spawners, includeInactive: true);
        foreach (var spawner in _spawners)
        {
            spawner.SpawnCallback.AddListener(() => Spawned(spawner));
        }
        var movement = player?.ObserverController?.MovementController;
        if (movement == null)
        {
            return;
        }
        if (movement.WalkerController is { } walker)
        {
            walker.Jumped += v => Speed("jump", v);
            walker.Landed += v => Speed("land", v);
        }
        bool slowed = false;
        movement.SlowdownStartedEvent.AddListener(() =>
        {
            slowed = true;
            _trace.WriteEvent("slowdown_start", json =>
            {
                json.WriteNumber("from", Math.Round(movement.MovementSpeed, 3));
                json.WriteNumber("to", Math.Round(movement.CurrentSlowDownData.SlowDownTargetSpeed, 3));
            });
        });
        // The unit also stops its slow-down tweens when it stops; only the end of a real slow-down is traced.
        movement.SlowdownStoppedEvent.AddListener(() =>
        {
            if (slowed)
            {
                slowed = false;
                _trace.WriteEvent("slowdown_end", json => json.WriteNumber("speed", Math.Round(movement.MovementSpeed, 3)));
            }
        });
    }

    private void Spawned(ObstacleSpawner spawner)
    {
        var cube = spawner.LastSpawned;
        if (cube == null)
        {
            return;
        }
        var p = cube.Transform.Position;
        _trace.WriteEvent("spawn", json =>
        {
            json.WriteString("spawner", spawner.Owner.Name);
            json.WriteNumber("value", cube.Value);
            json.WriteStartArray("pos");
            json.WriteNumberValue(MathF.Round(p.X, 2));
            json.WriteNumberValue(MathF.Round(p.Y, 2));
            json.WriteNumberValue(MathF.Round(p.Z, 2));
            json.WriteEndArray();
        });
    }

    /// <summary>A walker event with the vertical speed it happened at.</summary>
    private void Speed(string name, Vector3 velocity) =>
        _trace.WriteEvent(name, json => json.WriteNumber("vy", Math.Round(velocity.Y, 3)));
}
