namespace Kestle.Game.UI;

/// <summary>
/// Plays the menus' short sounds. The menu manager hands each button click to the first manager of
/// the game controller that implements this (the audio manager), which decides whether sound is on.
/// </summary>
public interface IUiSounds
{
    /// <summary>The tag of the sound a button click plays.</summary>
    public const string ClickTag = "click";

    void playUiSound(string tag);
}
