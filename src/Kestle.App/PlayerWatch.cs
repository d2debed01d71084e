using Kestle.Engine;
using Kestle.Engine.Scenes;
using Kestle.Game;

namespace Kestle.App;

/// <summary>The loaded level's player, found once per scene load (the trace and the autoplayer read it).</summary>
public sealed class PlayerWatch
{
    private readonly List<Player> _found = [];

    public PlayerWatch(Runtime runtime) => runtime.Scenes.SceneLoaded += scene => Find(runtime, scene);

    public Player? Player { get; private set; }

    /// <summary>Raised when a scene load brings a new player (or none).</summary>
    public event Action<Player?>? Changed;

    private void Find(Runtime runtime, Scene scene)
    {
        _ = scene;
        _found.Clear();
        runtime.Scenes.ActiveScene.FindAll(_found, includeInactive: false);
        Player = _found.Count > 0 ? _found[0] : null;
        Changed?.Invoke(Player);
    }
}
