namespace Kestle.Engine.Rendering;

/// <summary>Where a 3D label's text sits across its anchor point; it is always centred up and down.</summary>
public enum Text3DAlignment
{
    Center,
    Left,
    Right,
}
