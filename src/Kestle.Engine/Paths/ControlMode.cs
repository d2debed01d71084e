namespace Kestle.Engine.Paths;

/// <summary>
/// How a curve's handles follow edits: aligned (the two handles of an anchor stay on one line, each
/// keeping its length), mirrored (on one line with equal lengths), free, or placed automatically from
/// the neighbouring anchors.
/// </summary>
public enum ControlMode
{
    Aligned,
    Mirrored,
    Free,
    Automatic,
}
