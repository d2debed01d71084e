namespace Kestle.Kit.Utility;

/// <summary>A setting that is either a constant or a fresh random draw from a range on every read.</summary>
[Serializable]
public class RandomizedFloat
{
    private bool _randomize;
    private float _customValue;
    private MinMaxValue _minMaxValue = new(0f, 0f);

    public RandomizedFloat()
    {
    }

    public RandomizedFloat(float value)
    {
        _customValue = value;
        _minMaxValue = new MinMaxValue(-value, value);
    }

    public RandomizedFloat(float minValue, float maxValue)
    {
        _customValue = minValue;
        _minMaxValue = new MinMaxValue(minValue, maxValue);
    }

    public static implicit operator RandomizedFloat(float value) => new(value);

    public MinMaxValue MinMax => _minMaxValue;

    public float ConstantValue => _customValue;

    public float RandomizedValue => _minMaxValue.random;

    public float Value => _randomize ? _minMaxValue.random : _customValue;
}
