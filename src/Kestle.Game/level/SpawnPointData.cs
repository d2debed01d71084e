namespace Kestle.Game;

/// <summary>Where an obstacle spawner makes cubes appear, and the markers it flings them towards.</summary>
public sealed class SpawnPointData
{
    public Transform? SpawnPoint;
    public Transform[] SpawnDirections = [];
}
