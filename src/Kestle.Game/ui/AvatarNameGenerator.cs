using Kestle.Game.UI;

namespace Kestle.Game;

/// <summary>Names and flags for the scoreboard's made-up players, from two name lists (one name a line) and a set of flags.</summary>
public sealed class AvatarNameGenerator : Component
{
    private FlagSprite[] _flagSprites = [];
    private TextAsset? _maleNameList;
    private TextAsset? _femaleNameList;
    private FlagSprite? _emptyFlagSprite;
    private FlagSprite? _playerFlagSprite;
    private List<string>? _maleNames;
    private List<string>? _femaleNames;

    public IReadOnlyList<string> MaleNames => _maleNames ??= split(_maleNameList);

    public IReadOnlyList<string> FemaleNames => _femaleNames ??= split(_femaleNameList);

    protected override void Awake()
    {
        _maleNames ??= split(_maleNameList);
        _femaleNames ??= split(_femaleNameList);
    }

    /// <summary>Every line feed ends a name; empty names and carriage returns stay as they are.</summary>
    private static List<string> split(TextAsset? list) => list == null ? [] : [.. list.Text.Split('\n')];

    private string randomMaleName() => randomEntry(MaleNames);

    private string randomFemaleName() => randomEntry(FemaleNames);

    private string randomEntry(IReadOnlyList<string> names) => names.Count == 0 ? "" : names[Runtime.Random.Range(0, names.Count)];

    private FlagSprite? randomFlagSprite() => _flagSprites.Length == 0 ? null : _flagSprites[Runtime.Random.Range(0, _flagSprites.Length)];

    public Avatar maleAvatar() => new(randomMaleName(), randomFlagSprite());

    public Avatar femaleAvatar() => new(randomFemaleName(), randomFlagSprite());

    public Avatar randomAvatar() => Runtime.Random.Value < 0.5f ? maleAvatar() : femaleAvatar();

    public Avatar avatarNoFlag(string name) => new(name, _emptyFlagSprite);

    public Avatar playerAvatar(string name) => new(name, _playerFlagSprite);
}
