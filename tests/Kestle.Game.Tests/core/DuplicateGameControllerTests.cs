/*
 * Plays a restart with an extra GameController dropped into the populated level, and checks that
 * the first controller stays the instance and the level still reaches its main menu.
 */
using Kestle.Engine.Logging;
using Kestle.Game.Tests.app;
using Kestle.Game.UI;

namespace Kestle.Game.Tests.core;

public sealed class DuplicateGameControllerTests
{
    [Fact]
    public void A_second_game_controller_placed_in_a_level_leaves_quietly_and_the_level_plays()
    {
        using var s = PlaySession.Open(["--fresh"]);
        s.Frames(3);
        // The sink joins after the opening frames, so its entries cover the restart alone, while
        // ExceptionCount below covers the whole session.
        var log = new MemoryLogSink();
        s.Runtime.Log.AddSink(log);
        var game = s.Game;
        s.Runtime.Scenes.ScenePopulated += scene =>
        {
            // Main is left out, so the extra controller appears only in level scenes.
            if (scene.Name != "Main")
            {
                s.Runtime.CreateDormant("Second GameController", scene).AddComponent<GameController>();
            }
        };

        game.restartLevel();
        s.Frames(3);

        Assert.Same(game, GameController.Instance);
        Assert.True(game.LevelSceneIsLoaded);
        Assert.Equal(UIManager.UIMenuType.MainMenu, game.UIManagerInstance!.CurrentMenu);
        Assert.Equal(0, s.Runtime.Log.ExceptionCount);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Null(s.Runtime.Scenes.FindObject("Second GameController"));
    }
}
