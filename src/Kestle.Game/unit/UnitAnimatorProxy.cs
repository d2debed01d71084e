namespace Kestle.Game;

/// <summary>Marks the object that carries a model's animator, for scene tools; it has no behaviour.</summary>
public sealed class UnitAnimatorProxy : Component
{
}
