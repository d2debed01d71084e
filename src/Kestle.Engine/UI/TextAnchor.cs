namespace Kestle.Engine.UI;

/// <summary>Where a label's text sits in its rectangle.</summary>
public enum TextAnchor
{
    MiddleCenter,
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
