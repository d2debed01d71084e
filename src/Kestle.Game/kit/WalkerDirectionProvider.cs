namespace Kestle.Kit.Components;

/// <summary>The character walker's present velocity, so a model faces the way its body moves.</summary>
public sealed class WalkerDirectionProvider : DirectionProvider
{
    private CharacterWalker? _controller;

    public override Vector3 Direction => _controller == null || _controller.IsDestroyed ? Vector3.Zero : _controller.Velocity;

    public void setTarget(CharacterWalker? controller) => _controller = controller;
}
