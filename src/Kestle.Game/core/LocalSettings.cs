namespace Kestle.Game;

/// <summary>The level's settings shared by its objects: the looks to choose from, the look in force, and the trail's settings.</summary>
public sealed class LocalSettings : Asset
{
    public LevelSettings? LevelSettings;

    /// <summary>The look chosen for the running level; written at each level start.</summary>
    public LocalEnvironmentSettingsData? EnvironmentSettings;

    /// <summary>The trail's settings, whose cube colours are written at each level start.</summary>
    public PlayerTrailSettings? TrailSettings;
}
