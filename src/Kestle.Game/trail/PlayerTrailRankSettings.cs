namespace Kestle.Game;

/// <summary>
/// One rank of the trail: its cube value (rank k stands for 2^k), the label and colours of that value,
/// the trail's shape (cubes per column) and the camera view and follower offset to use at it.
/// </summary>
public sealed class PlayerTrailRankSettings : Asset
{
    private const int RankCount = 20;
    private static readonly int[] s_availableRanks = BuildAvailableRanks();

    public int Rank2048 = 2;
    public string RankText = "";
    public float FontSize = 22f;
    public Color FontColor = Color.White;
    public Color RankColor = Color.White;
    public ColorGradient RankGradientColor = new(Color.White, Color.White);
    public float CameraZoomDelta = 5f;
    public float CameraZoomDuration = 0.5f;
    public Vector3 CameraAdditionalOffset = Vector3.Zero;
    public CameraManager.VCAMType VCAM = CameraManager.VCAMType.Rank2View;
    [ContentLimit(0, 64, MaxItems = 64)]
    public int[] ColumnsArray = [];
    private string? _valueText;
    private int _valueTextOf;

    /// <summary>The values a cube may be given, 2^0 … 2^19.</summary>
    public static IReadOnlyList<int> AvailableRanks => s_availableRanks;

    public int Rank => convertRank2048ToRank(Rank2048);

    public int TotalCubesCount
    {
        get
        {
            int total = 0;
            var columns = ColumnsArray;
            for (int i = 0; columns != null && i < columns.Length; i++)
            {
                total += columns[i];
            }
            return total;
        }
    }

    /// <summary>The label a cube of this value shows: <see cref="RankText"/>, or the value in decimals (made once while the value stays).</summary>
    public string LabelText
    {
        get
        {
            if (!string.IsNullOrEmpty(RankText))
            {
                return RankText;
            }
            if (_valueText == null || _valueTextOf != Rank2048)
            {
                _valueText = Rank2048.ToString(System.Globalization.CultureInfo.InvariantCulture);
                _valueTextOf = Rank2048;
            }
            return _valueText;
        }
    }

    public bool IsEqual(PlayerTrailRankSettings? other) => RankSettingsIsEqual(this, other);

    /// <summary>Same rank and same value; a missing side is never equal.</summary>
    public static bool RankSettingsIsEqual(PlayerTrailRankSettings? a, PlayerTrailRankSettings? b) =>
        a != null && b != null && a.Rank == b.Rank && a.Rank2048 == b.Rank2048;

    /// <summary>2^<paramref name="rank"/>, cut to a whole number: 0 below rank 0, the largest int above rank 30.</summary>
    public static int convertRankToRank2048(int rank)
    {
        if (rank > 30)
        {
            return int.MaxValue;
        }
        return (int)MathF.Pow(2f, rank);
    }

    /// <summary>
    /// The base-2 logarithm of <paramref name="rank2048"/> in single precision, cut towards zero: 2048 → 11,
    /// 12 → 3 (the next lower power of two). Values below 1 have no rank of their own and give 0.
    /// </summary>
    public static int convertRank2048ToRank(int rank2048)
    {
        if (rank2048 < 1)
        {
            return 0;
        }
        return (int)MathF.Log2(rank2048);
    }

    private static int[] BuildAvailableRanks()
    {
        var values = new int[RankCount];
        for (int i = 0; i < RankCount; i++)
        {
            values[i] = convertRankToRank2048(i);
        }
        return values;
    }
}
