using Kestle.Engine.Physics;

namespace Kestle.Bench;

/// <summary>Steers a walker round a circle and hops now and then, so every walker path runs.</summary>
internal sealed class CircleWalkerInput : WalkerInputSource
{
    private int _polls;

    public override float HorizontalValue() => MathF.Cos(++_polls * 0.02f);

    public override float VerticalValue() => MathF.Sin(_polls * 0.02f);

    public override bool JumpFlag() => _polls % 150 < 10;
}
