namespace Kestle.Game;

/// <summary>One entry of the table of looks.</summary>
[Serializable]
public sealed class LocalLevelSettingsData
{
    public LocalEnvironmentSettingsData? EnvironmentSettings;
}
