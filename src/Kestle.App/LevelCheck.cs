using Kestle.Engine;
using Kestle.Engine.Scenes;
using Kestle.Game;
using Kestle.Kit.SplineMovement;

namespace Kestle.App;

/// <summary>
/// Looks over a level scene as it is read, before it wakes: one that has no player or no road cannot be
/// played and is skipped; a second player is played but said, as it would leave the level without end.
/// </summary>
public sealed class LevelCheck(Runtime runtime)
{
    /// <summary>Why <paramref name="scene"/> cannot be played, or null when it can.</summary>
    public string? Problem(Scene scene)
    {
        var players = new List<Player>();
        bool road = false;
        foreach (var root in scene.Roots)
        {
            players.AddRange(root.GetComponentsInChildren<Player>(includeInactive: true));
            road |= root.GetComponentInChildren<Spline>(includeInactive: true) != null;
        }
        if (players.Count == 0)
        {
            return "it has no player";
        }
        if (!road)
        {
            return "it has no road (no Spline)";
        }
        if (players.Count > 1)
        {
            runtime.Log.Warning($"Scene \"{scene.Name}\" holds {players.Count} players ({string.Join(", ", players.Select(p => p.Transform.Path))}); only one can finish, and the level may never end.");
        }
        return null;
    }
}
