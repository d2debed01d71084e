namespace Kestle.Game;

/// <summary>The table of looks a level chooses from by the number of levels won: each look serves <see cref="ChangeSettingsDataByLevelCount"/> won levels, in a cycle.</summary>
public sealed class LevelSettings : Asset
{
    public int ChangeSettingsDataByLevelCount = 3;
    public LocalLevelSettingsData[] LocalLevelSettingsData = [];

    /// <summary>The index last chosen, for display.</summary>
    public int SelectedSettingsIndex;
}
