namespace Kestle.Game.Tests.unit;

/// <summary>A unit controller that writes its name into a shared journal on each switch.</summary>
internal sealed class RecordingController : UnitControllerBase
{
    public List<string> Journal = [];

    public override void activate()
    {
        base.activate();
        Journal.Add($"+{Name}");
    }

    public override void deactivate()
    {
        base.deactivate();
        Journal.Add($"-{Name}");
    }
}
