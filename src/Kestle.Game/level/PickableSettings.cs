namespace Kestle.Game;

/// <summary>The shared settings of one kind of pickable: its type and the effect it leaves when taken.</summary>
public sealed class PickableSettings : Asset
{
    public PickableType PickableType = PickableType.Default;
    public bool SpawnDestroyVFX = true;
    public Vector3 DestroyVFXSpawnOffset = Vector3.Zero;
    public Template[] DestroyVFXTemplates = [];
}
