namespace Kestle.Kit.Utility;

/// <summary>Bit-set operations on enumerations used as flags (taken as 32-bit integers); each returns a new value.</summary>
public static class BooleanUtility
{
    public static T SetFlag<T>(T a, T b) where T : struct, Enum => FromInt<T>(ToInt(a) | ToInt(b));

    public static T UnsetFlag<T>(T a, T b) where T : struct, Enum => FromInt<T>(ToInt(a) & ~ToInt(b));

    public static bool HasFlag<T>(T a, T b) where T : struct, Enum => (ToInt(a) & ToInt(b)) == ToInt(b);

    public static T ToogleFlag<T>(T a, T b) where T : struct, Enum => FromInt<T>(ToInt(a) ^ ToInt(b));

    private static int ToInt<T>(T value) where T : struct, Enum => Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);

    private static T FromInt<T>(int value) where T : struct, Enum => (T)Enum.ToObject(typeof(T), value);
}
