/*
 * Adds the game's own data to the trace through three hooks set in the constructor: a writer for
 * the state line, a listener for player changes and a listener for scene loads. The state writer
 * reads the current player afresh on each call. The two listeners attach further handlers, one to
 * the player's trail and one to the level controller, and those write events as they are raised.
 * The only state kept between calls is the controller now subscribed to and, per trail, the last
 * rank reported.
 */
using System.Text.Json;
using Kestle.Engine;
using Kestle.Engine.Scenes;
using Kestle.Game;

namespace Kestle.App;

/// <summary>
/// The game's part of the trace: the "player" object of every state line (rank and value null until the
/// trail has its settings), a "rank" event at every change of rank, and one event for each exchange of
/// the rules ("take", "punch", "obstacle", "gate", "merge", "cash") with the values involved.
/// </summary>
internal sealed class GameTrace
{
    private readonly TraceWriter _trace;
    private readonly PlayerWatch _players;
    private readonly Runtime _runtime;
    /// <summary>
    /// The controller whose RuleReported event WriteRule is attached to, or null while there is
    /// none. FollowRules compares against it to avoid subscribing twice.
    /// </summary>
    private LocalController? _level;

    /// <summary>
    /// Rank and rule events are followed only from the next player change or scene load on, so this
    /// has to be constructed before the first player and level that should be traced appear.
    /// </summary>
    public GameTrace(Runtime runtime, TraceWriter trace, PlayerWatch players)
    {
        _runtime = runtime;
        _trace = trace;
        _players = players;
        trace.AddStateField(WritePlayer);
        players.Changed += FollowRank;
        runtime.Scenes.SceneLoaded += FollowRules;
    }

    private void WritePlayer(Utf8JsonWriter json)
    {
        // A destroyed player counts as no player, so its transform and trail are not read. The key
        // is still written, as null, which keeps "player" present in the state line either way.
        var player = _players.Player;
        if (player == null || player.IsDestroyed)
        {
            json.WriteNull("player");
            return;
        }
        json.WriteStartObject("player");
        // Values are rounded to keep lines short: an X of 1.23456 is written as 1.23, while
        // progress keeps four decimals.
        var p = player.Transform.Position;
        json.WriteStartArray("pos");
        json.WriteNumberValue(MathF.Round(p.X, 2));
        json.WriteNumberValue(MathF.Round(p.Y, 2));
        json.WriteNumberValue(MathF.Round(p.Z, 2));
        json.WriteEndArray();
        json.WriteNumber("speed", MathF.Round(player.MovementSpeed, 3));
        json.WriteNumber("offset", MathF.Round(player.SplineOffset, 3));
        json.WriteNumber("progress", MathF.Round(player.Progress, 4));
        if (player.Trail?.RankSettings is { } settings)
        {
            json.WriteNumber("rank", settings.Rank);
            json.WriteNumber("value", settings.Rank2048);
        }
        else
        {
            json.WriteNull("rank");
            json.WriteNull("value");
        }
        json.WriteBoolean("active", player.IsActive);
        json.WriteBoolean("finished", player.FinishPassed);
        json.WriteEndObject();
    }

    /// <summary>A "rank" event each time the player's trail changes rank; "from" is null for the trail's first settings.</summary>
    private void FollowRank(Player? player)
    {
        // A player without a trail at this moment gets no rank listener; nothing here looks again
        // until the next player change.
        var trail = player?.Trail;
        if (trail == null)
        {
            return;
        }
        // Captured by the listener below, so each followed trail remembers its own last rank. If
        // the settings are missing now, last is null and the first rank, say 3, is traced as from
        // null to 3.
        int? last = trail.RankSettings?.Rank;
        trail.RankChangedEvent.AddListener(() =>
        {
            int? now = trail.RankSettings?.Rank;
            // The event can be raised while the rank is the same as before, and that must not
            // produce a line.
            if (now == last)
            {
                return;
            }
            // Copied to its own local so that the payload does not depend on last, which is
            // overwritten below.
            int? from = last;
            _trace.WriteEvent("rank", json =>
            {
                WriteNumberOrNull(json, "from", from);
                WriteNumberOrNull(json, "to", now);
            });
            last = now;
        });
    }

    private void FollowRules(Scene scene)
    {
        _ = scene;
        // Looked up again on each scene load, because a load can bring another controller or leave
        // none.
        var level = _runtime.Singletons.Get<LocalController>();
        // The same controller can still be there after a further load. Subscribing again would
        // write each of its rule events twice.
        if (level == _level)
        {
            return;
        }
        // The handler is taken off a previous controller only while that one still lives; a
        // destroyed one is simply dropped.
        if (_level is { IsDestroyed: false })
        {
            _level.RuleReported -= WriteRule;
        }
        _level = level;
        if (level != null)
        {
            level.RuleReported += WriteRule;
        }
    }

    /// <summary>
    /// RuleEvent carries the same general fields for each kind, and the kind decides which are
    /// written and under what name. A kind without a case here leaves no line in the trace.
    /// </summary>
    private void WriteRule(RuleEvent e)
    {
        switch (e.Kind)
        {
            case RuleEventKind.Take:
                _trace.WriteEvent("take", json =>
                {
                    json.WriteNumber("value", e.Value);
                    json.WriteNumber("from", e.From);
                    json.WriteNumber("to", e.To);
                });
                break;
            case RuleEventKind.Punch:
                _trace.WriteEvent("punch", json =>
                {
                    json.WriteNumber("value", e.Value);
                    // For a punch, From is written as "player", not as "from" as in the other
                    // events.
                    json.WriteNumber("player", e.From);
                });
                break;
            case RuleEventKind.Obstacle:
                _trace.WriteEvent("obstacle", json =>
                {
                    json.WriteNumber("from", e.From);
                    json.WriteNumber("to", e.To);
                });
                break;
            case RuleEventKind.Gate:
                _trace.WriteEvent("gate", json =>
                {
                    json.WriteString("label", e.Label);
                    json.WriteString("by", e.ByCube ? "cube" : "player");
                    json.WriteNumber("from", e.From);
                    json.WriteNumber("to", e.To);
                });
                break;
            case RuleEventKind.Merge:
                _trace.WriteEvent("merge", json =>
                {
                    json.WriteNumber("from", e.From);
                    json.WriteNumber("to", e.To);
                });
                break;
            case RuleEventKind.Cash:
                _trace.WriteEvent("cash", json =>
                {
                    // Here Value becomes "amount" and To becomes "cash"; From is not written.
                    json.WriteNumber("amount", e.Value);
                    json.WriteNumber("cash", e.To);
                });
                break;
        }
    }

    /// <summary>
    /// Writes the key even without a value, so a reader of the trace finds "from" and "to" in each
    /// rank event.
    /// </summary>
    private static void WriteNumberOrNull(Utf8JsonWriter json, string name, int? value)
    {
        if (value.HasValue)
        {
            json.WriteNumber(name, value.Value);
        }
        else
        {
            json.WriteNull(name);
        }
    }
}
