using Kestle.Kit.Utility;

namespace Kestle.Game;

/// <summary>
/// The trail's shared settings: how parts space out and chase the head, the templates of parts and cubes,
/// the level's palette and the colours, timings and throw values of the cubes, and the rank dictionary.
/// </summary>
public sealed class PlayerTrailSettings : Asset
{
    public int PartsGap = 1;
    public float PointsGap = 0.1f;
    public bool FlatFollowDirection = true;
    public bool UseWalkerMovementSpeed;
    public Template? TrailPartTemplate;
    public Template? Cube2048StaticBlockTemplate;
    public Template? Cube2048StaticRankBlockTemplate;
    public Template? Cube2048DynamicBlockTemplate;
    public Color[] BlockColors = [];
    public float BlockColorsDuration = 0.5f;
    public Color PositiveMultiplierBlockColor = new(0f, 1f, 0f, 1f);
    public Color NegativeMultiplierBlockColor = new(1f, 0f, 0f, 1f);
    public float AnimationBlocksDelay = 0.1f;
    public float AttachDuration = 0.5f;
    public Ease AttachEase = Ease.Linear;
    public float DetachBlockLifetime = 5f;
    public RandomizedFloat DetachAngleMax = new(30f);
    public RandomizedFloat DetachStrength = new(100f);
    public RandomizedFloat DetachUpStrength = new(50f);
    public RandomizedFloat DetachTorqueRadius = new(1f);
    public RandomizedFloat DetachTorqueStrength = new(100f);
    public ForceMode DetachForceMode = ForceMode.Acceleration;
    public PlayerTrailRankDataDictionary PlayerTrailRankDataDictionary = new();

    /// <summary>
    /// Colours every rank but the first from the palette, in stored order: entry i takes palette colour
    /// (i − 1) and a gradient from it to colour i, both taken round the palette; an entry without settings
    /// keeps its place in the count. No palette changes nothing.
    /// </summary>
    public void updateRankColors()
    {
        var palette = BlockColors;
        var ranks = PlayerTrailRankDataDictionary?.Entries;
        if (palette == null || palette.Length == 0 || ranks == null)
        {
            return;
        }
        int count = palette.Length;
        for (int i = 1; i < ranks.Count; i++)
        {
            var settings = ranks[i]?.Value;
            if (settings == null)
            {
                continue;
            }
            var from = palette[Math.Clamp((i - 1) % count, 0, count - 1)];
            var to = palette[Math.Clamp(i % count, 0, count - 1)];
            settings.RankColor = from;
            settings.RankGradientColor ??= new ColorGradient();
            settings.RankGradientColor.SetKeys(from, to);
        }
    }
}
