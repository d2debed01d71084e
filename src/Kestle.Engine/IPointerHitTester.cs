using System.Numerics;

namespace Kestle.Engine;

/// <summary>Tells whether a point of the window lies over an interactive UI control.</summary>
public interface IPointerHitTester
{
    bool IsOverControl(Vector2 screenPosition);
}
