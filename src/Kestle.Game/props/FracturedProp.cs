namespace Kestle.Game;

/// <summary>The model switch of a breakable prop: its intact model, or its broken one in the intact one's place.</summary>
public sealed class FracturedProp : Component
{
    private Transform? _defaultTarget;
    private Transform? _fracturedTarget;

    public Transform? DefaultTarget => _defaultTarget;

    public Transform? FracturedTarget => _fracturedTarget;

    public void changeToDefault()
    {
        _defaultTarget?.Owner.SetActive(true);
        _fracturedTarget?.Owner.SetActive(false);
    }

    /// <summary>Hides the intact model and shows the broken one, with <paramref name="alignPosition"/> where the intact one stood.</summary>
    public void changeToFractured(bool alignPosition)
    {
        _defaultTarget?.Owner.SetActive(false);
        if (_fracturedTarget == null)
        {
            return;
        }
        _fracturedTarget.Owner.SetActive(true);
        if (alignPosition && _defaultTarget != null)
        {
            _fracturedTarget.Position = _defaultTarget.Position;
        }
    }

    protected override void Awake() => changeToDefault();
}
