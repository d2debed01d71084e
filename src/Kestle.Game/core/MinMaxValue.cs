namespace Kestle.Kit.Utility;

/// <summary>A float range set by a designer; its ends are kept as given until <see cref="validateValue"/>.</summary>
[Serializable]
public class MinMaxValue
{
    private float _minValue;
    private float _maxValue = 1f;

    public MinMaxValue()
    {
    }

    public MinMaxValue(float minVal, float maxVal)
    {
        _minValue = minVal;
        _maxValue = maxVal;
    }

    public float min => _minValue;

    public float max => _maxValue;

    /// <summary>A fresh uniform draw in [min, max] from the shared generator.</summary>
    public float random => SharedRandomSource.Range(_minValue, _maxValue);

    public void validateValue()
    {
        if (_minValue > _maxValue)
        {
            (_minValue, _maxValue) = (_maxValue, _minValue);
        }
    }
}
