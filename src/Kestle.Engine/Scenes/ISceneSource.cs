namespace Kestle.Engine.Scenes;

/// <summary>Where scenes come from: the build list and the objects of each scene.</summary>
public interface ISceneSource
{
    /// <summary>Scene names in build order; index 0 is the main scene.</summary>
    IReadOnlyList<string> BuildList { get; }

    /// <summary>Creates the scene's objects as dormant roots of <paramref name="scene"/>; false (with the reason logged) when it cannot.</summary>
    bool Populate(Runtime runtime, Scene scene);
}
