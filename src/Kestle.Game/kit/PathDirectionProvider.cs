using Kestle.Engine.Paths;

namespace Kestle.Kit.Components;

/// <summary>The unit vector from this object to a fixed point of a path (given as a path time), recomputed on every read.</summary>
public sealed class PathDirectionProvider : DirectionProvider
{
    private float _time = 0.01f;
    private BezierPath? _path;
    private EndOfPathInstruction _endOfPathInstruction = EndOfPathInstruction.Stop;

    public override Vector3 Direction
    {
        get
        {
            if (_path == null || _path.IsDestroyed || !_path.IsValid || !float.IsFinite(_time))
            {
                return Vector3.Zero;
            }
            var v = _path.Path.GetPointAtTime(_time, _endOfPathInstruction) - Transform.Position;
            float length = v.Length();
            return length > 1e-6f ? v / length : Vector3.Zero;
        }
    }
}
