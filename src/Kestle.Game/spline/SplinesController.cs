namespace Kestle.Kit.SplineMovement;

/// <summary>
/// Knows the level's counted splines in scene order, adds up their lengths, follows which one the
/// player is on, and turns a distance on one spline into progress over the whole road.
/// </summary>
public sealed class SplinesController : Component
{
    private bool _deactivateFirstSplineTrigger = true;
    private float _splineTime;
    private float _totalSplineDistance;
    private Spline? _currentSpline;
    private readonly List<Spline> _splines = [];
    private Action<Spline>? _onSplineChanged;

    public Spline? FirstSpline => _currentSpline;

    public float TotalSplineDistance => _totalSplineDistance;

    /// <summary>Progress from 0 to 1 over the counted splines; past 1 when the follower runs beyond the last one.</summary>
    public float splineTime(Spline? spline, float splineDistance)
    {
        int index = spline == null ? -1 : _splines.IndexOf(spline);
        if (index < 0)
        {
            return _splineTime;
        }
        if (spline != _currentSpline)
        {
            Runtime.Log.Warning($"Current: {_currentSpline} != spline: {spline}");
        }
        float before = 0f;
        for (int i = 0; i < index; i++)
        {
            before += lengthOf(_splines[i]);
        }
        _splineTime = _totalSplineDistance > 0f ? (before + splineDistance) / _totalSplineDistance : 0f;
        return _splineTime;
    }

    protected override void Awake()
    {
        _onSplineChanged = onSplineChanged;
        // While a loaded tree wakes, objects below this one do not read as active yet: judge by the active flags themselves.
        foreach (var spline in GetComponentsInChildren<Spline>(includeInactive: true))
        {
            if (spline.UseInCalculation && activeUpToHere(spline.Transform))
            {
                _splines.Add(spline);
            }
        }
        foreach (var spline in _splines)
        {
            spline.SplineTrigger?.SplineChangeEvent.AddListener(_onSplineChanged);
            _totalSplineDistance += lengthOf(spline);
        }
        if (_splines.Count == 0)
        {
            Runtime.Log.Error($"{Transform.Path} ({nameof(SplinesController)}): no counted Spline under this object; the road has no length.");
            return;
        }
        if (_deactivateFirstSplineTrigger)
        {
            _splines[0].SplineTrigger?.Owner.SetActive(false);
        }
        _currentSpline = _splines[0];
    }

    private void onSplineChanged(Spline spline)
    {
        _currentSpline = spline;
        spline.SplineTrigger?.SplineChangeEvent.RemoveListener(_onSplineChanged!);
    }

    private bool activeUpToHere(Transform below)
    {
        for (var t = below; t != null && t != Transform; t = t.Parent)
        {
            if (!t.Owner.ActiveSelf)
            {
                return false;
            }
        }
        return Owner.ActiveSelf;
    }

    private static float lengthOf(Spline spline) => spline.Path?.Path.Length ?? 0f;
}
