using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Content;
using Kestle.Engine.Logging;
using Kestle.Engine.Physics;
using Kestle.Engine.Scenes;
using Kestle.Game.Tests.app;
using Kestle.Game.Tests.trail;
using Kestle.Kit.Components;

namespace Kestle.Game.Tests.finish;

/// <summary>
/// The shipped finish and staircase built in code in front of a player unit with its trail (no road, no
/// menus). <paramref name="beforeStart"/> may change the finish's fields before its first frame, when the
/// checkpoints get their multipliers.
/// </summary>
internal sealed class FinishRig : IDisposable
{
    public FinishRig(int rank = 3, Action<FinishRig>? beforeStart = null)
    {
        Trail = new TrailRig(rank);
        Library = new ContentLibrary(PlaySession.ContentDir, Runtime.Log, [typeof(Finish).Assembly]);
        Runtime.Physics.Layers.Define("Player");
        Runtime.Physics.Layers.Define("DynamicProps");
        Runtime.Physics.Layers.Define("Obstacle");
        Runtime.Physics.Layers.Define("Trigger");
        Library.LayerByName = Runtime.Physics.Layers.NameToLayer;
        var template = (Template)Library.LoadAsset("templates/finish/finish.json", Runtime)!;
        Root = template.Instantiate(Runtime, null, new Vector3(0f, 0f, 20f), Quaternion.Identity)!;
        Finish = Root.GetComponent<Finish>()!;
        Stairs = Root.GetComponentInChildren<StairsBuilder>()!;
        beforeStart?.Invoke(this);
        Trail.Frames(1);
    }

    public TrailRig Trail { get; }

    public Runtime Runtime => Trail.Runtime;

    public ContentLibrary Library { get; }

    public SceneObject Root { get; }

    public Finish Finish { get; }

    public StairsBuilder Stairs { get; }

    public Player Player => Trail.Player;

    public MemoryLogSink Log => Trail.Log;

    public IEnumerable<string> Complaints => Trail.Complaints;

    /// <summary>The checkpoints from the bottom of the stairs up.</summary>
    public List<FinishCheckpoint> Checkpoints =>
        Stairs.StairsHolder!.Children.Select(c => c.Owner.GetComponent<StairBlockWithCheckpoint>()?.Checkpoint).OfType<FinishCheckpoint>().ToList();

    public TriggerEntity Trigger(FinishCheckpoint checkpoint, string name) =>
        checkpoint.Transform.Find("Top/" + name)!.Owner.GetComponent<TriggerEntity>()!;

    public TriggerEntity FinishZone => Root.Transform.Find("Line/Zone")!.Owner.GetComponent<TriggerEntity>()!;

    public void EnterFinish() => Finish.onEnterFinish(FinishZone, Player.Owner);

    /// <summary>
    /// The unit reaches a checkpoint: its front trigger, then (if the climb goes on) the obstacle on the
    /// step when <paramref name="costsARank"/>, then the trigger past it.
    /// </summary>
    public void Reach(FinishCheckpoint checkpoint, bool costsARank = false)
    {
        checkpoint.onTriggerEnter(Trigger(checkpoint, "Enter"), Player.Owner);
        if (Finish.Ended)
        {
            return;
        }
        if (costsARank)
        {
            Player.decreaseTrailRank();
        }
        checkpoint.onTriggerPassed(Trigger(checkpoint, "Passed"), Player.Owner);
    }

    public void Frames(int count) => Trail.Frames(count);

    public void Dispose() => Trail.Dispose();
}
