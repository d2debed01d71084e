namespace Kestle.Engine.Rendering;

/// <summary>
/// A face of a cube centred on the label's object, named by its outward direction in the object's own
/// axes. <see cref="Custom"/> places the label by its own offset and orientation instead.
/// </summary>
public enum Text3DFace
{
    Custom,
    Forward,
    Back,
    Right,
    Left,
    Up,
    Down,
}
