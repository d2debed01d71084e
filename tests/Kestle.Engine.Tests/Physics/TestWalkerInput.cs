using System.Numerics;
using Kestle.Engine.Physics;

namespace Kestle.Engine.Tests.Physics;

/// <summary>Points the walker at a target on the ground, or along a fixed direction, and jumps on demand.</summary>
internal sealed class TestWalkerInput : WalkerInputSource
{
    public Vector3? Target { get; set; }

    public Vector3 Direction { get; set; }

    public bool Jump { get; set; }

    public int HorizontalPolls { get; private set; }

    public int VerticalPolls { get; private set; }

    public int JumpPolls { get; private set; }

    public override float HorizontalValue()
    {
        HorizontalPolls++;
        return Heading().X;
    }

    public override float VerticalValue()
    {
        VerticalPolls++;
        return Heading().Z;
    }

    public override bool JumpFlag()
    {
        JumpPolls++;
        return Jump;
    }

    private Vector3 Heading()
    {
        if (Target is not Vector3 target)
        {
            return Direction;
        }
        var d = target - Transform.Position;
        d.Y = 0f;
        // Raw vector: the walker itself limits its length to 1, so it slows only in the last unit.
        return d;
    }
}
