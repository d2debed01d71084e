namespace Kestle.Kit.Components;

/// <summary>Switches a component off when the scene starts (at creation or before the first frame) and on and off on call.</summary>
public sealed class DeactivateComponent : Component
{
    private bool _deactivateAtAwake = true;
    private bool _deactivateAtStart;
    private Component? _component;

    public void activate()
    {
        if (_component != null)
        {
            _component.Enabled = true;
        }
    }

    public void deactivate()
    {
        if (_component != null)
        {
            _component.Enabled = false;
        }
    }

    protected override void Awake()
    {
        _deactivateAtStart = !_deactivateAtAwake;
        if (_deactivateAtAwake)
        {
            deactivate();
        }
    }

    protected override void Start()
    {
        if (_deactivateAtStart)
        {
            deactivate();
        }
    }
}
