/*
 * Shows or hides the wind trail by switching the particle system's owner object, and sets off the
 * crumble burst at a given point. The trail is hidden on awake, so a unit starts without it. A
 * missing effect turns its calls into no-ops.
 */
using Kestle.Engine.Effects;

namespace Kestle.Game;

/// <summary>The unit's effects: the wind trail that streams behind it at speed, and the crumble burst.</summary>
public sealed class UnitVFXController : UnitControllerBase
{
    private CrumbleSpawner? _crumble;
    private bool _useWindTrailPS = true;
    private ParticleSystem? _windTrailPS;

    public bool WindTrailPlaying => _windTrailPS != null && _windTrailPS.Owner.ActiveSelf;

    public void playWindTrailPS()
    {
        // The flag only blocks starting; stopWindTrailPS works whatever its value.
        if (_useWindTrailPS)
        {
            _windTrailPS?.Owner.SetActive(true);
        }
    }

    public void stopWindTrailPS() => _windTrailPS?.Owner.SetActive(false);

    public void crumbleAtPosition(Vector3 position)
    {
        if (_crumble == null)
        {
            return;
        }
        // Moved first, so that the burst starts at the new place.
        _crumble.Transform.Position = position;
        _crumble.explode();
    }

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        stopWindTrailPS();
    }
}
