using Kestle.Engine.Scenes;
using Kestle.Kit.SplineMovement;

namespace Kestle.Game.Tests.unit;

public class PlayerRunTests
{
    [Fact]
    public void Explore()
    {
        using var content = new PlayerLevelContent();
        using var s = content.Open();
        s.Frames(3);
        var player = find<Player>(s.Runtime);
        Assert.NotNull(player);
        var visual = player.Transform.Find("Visual")!;
        Console.WriteLine($"pos {player.Transform.Position} up {visual.Up} fwd {visual.Forward} active {player.IsActive}");
        Console.WriteLine(s.Output.ToString());
        s.Tap(0.5f, 0.6f);
        for (int i = 0; i < 40; i++)
        {
            s.Frames(15);
            Console.WriteLine($"{i} pos {player.Transform.Position} speed {player.MovementSpeed} off {player.SplineOffset} prog {player.Progress} active {player.IsActive} fwd {visual.Forward} up {visual.Up} ws {player.ObserverController!.MovementController!.WalkerMovementSpeed}");
        }
    }

    private static T find<T>(Kestle.Engine.Runtime rt) where T : class
    {
        var list = new List<T>();
        rt.Scenes.ActiveScene.FindAll(list, includeInactive: true);
        return list[0];
    }
}
