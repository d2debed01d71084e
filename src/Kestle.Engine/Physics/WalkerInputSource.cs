using Kestle.Engine.Scenes;

namespace Kestle.Engine.Physics;

/// <summary>
/// What a character walker asks where to go: a horizontal and a vertical value once per physics step
/// (world x and z), and a jump flag once per frame.
/// </summary>
public abstract class WalkerInputSource : Component
{
    public abstract float HorizontalValue();

    public abstract float VerticalValue();

    public abstract bool JumpFlag();
}
