using Kestle.Kit.Components;
using Kestle.Kit.Interfaces;

namespace Kestle.Kit.SplineMovement;

/// <summary>
/// On a trigger volume at the start of a spline: moves the steering input's follower that enters onto
/// this spline's path and narrows or restores the steering range for it.
/// </summary>
public sealed class ChangeSplineTrigger : Component, ITriggerCollisionEvent
{
    private bool _canFollow = true;
    private bool _overrideClampOffset;
    private float _overridenClampOffset;
    private Spline? _spline;
    private SplineInput? _splineInput;

    /// <summary>Raised after the follower has been switched.</summary>
    public SceneEvent<Spline> SplineChangeEvent { get; } = new();

    public Spline? Spline => _spline;

    /// <summary>The handler bound to the enter event of the trigger entity on this volume; <paramref name="go"/> entered.</summary>
    public void onTriggerCollision(TriggerCollisionBase triggerCollisionBase, SceneObject go)
    {
        _ = triggerCollisionBase;
        _splineInput = go.GetComponentInChildren<SplineInput>();
        if (_splineInput == null || _splineInput.Follower == null || _spline == null)
        {
            return;
        }
        var settings = _splineInput.Settings;
        if (settings != null)
        {
            if (_overrideClampOffset)
            {
                settings.ClampOffset = _overridenClampOffset;
            }
            else
            {
                settings.resetSettings();
            }
        }
        _splineInput.Follower.setPath(_spline.Path, _canFollow);
        SplineChangeEvent.Invoke(_spline);
    }

    protected override void Awake() => _spline = GetComponentInParent<Spline>();
}
