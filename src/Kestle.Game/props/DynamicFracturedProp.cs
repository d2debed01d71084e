namespace Kestle.Game;

/// <summary>
/// A prop that breaks when the player runs into it: the intact model gives way to its broken pieces,
/// which burst apart as a pile of blocks does, with an effect when the settings ask for one. It breaks once.
/// </summary>
public sealed class DynamicFracturedProp : DynamicProp
{
    private DynamicPropBlocks? _blocks;
    private FracturedProp? _fracturedProp;
    private bool _fractured;

    public bool Fractured => _fractured;

    public DynamicPropBlocks? Blocks => _blocks;

    public override void propInteraction()
    {
        if (!_ignoreExtraCollision)
        {
            fracture();
        }
    }

    public void fracture()
    {
        if (_fractured)
        {
            return;
        }
        deactivateColliders();
        _fracturedProp?.changeToFractured(true);
        _blocks?.propInteraction();
        if (_settings?.SpawnVFX == true)
        {
            spawnVFX(Transform.Position);
        }
        _fractured = true;
    }
}
