/*
 * Sets up a runtime with a player layer, a second layer and helpers for a gate and a rolling ball.
 * A test builds the gate, binds handlers to its events, launches a ball and then calls RunSeconds,
 * which steps the runtime at a fixed rate. Disposing the scene disposes the runtime.
 */
using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Logging;
using Kestle.Engine.Physics;
using Kestle.Engine.Scenes;
using Kestle.Kit.Components;

namespace Kestle.Game.Tests.props;

/// <summary>A level object with an entity, and a "player" ball that rolls through it, stepped at the physics rate.</summary>
internal sealed class TouchScene : IDisposable
{
    public const float Step = 0.02f;

    public TouchScene()
    {
        Runtime = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        Runtime.Log.AddSink(Log);
        World = Runtime.Physics;
        PlayerLayer = World.Layers.Define("Player");
        OtherLayer = World.Layers.Define("Cubes");
    }

    public Runtime Runtime { get; }

    public PhysicsWorld World { get; }

    public MemoryLogSink Log { get; } = new();

    public int PlayerLayer { get; }

    public int OtherLayer { get; }

    /// <summary>
    /// Layers are numbers while masks hold one bit per layer, so layer 3 would give 8.
    /// </summary>
    public int PlayerMask => 1 << PlayerLayer;

    /// <summary>A gate at x = 5 with a box collider and a trigger entity, configured before it wakes.</summary>
    public TriggerEntity Gate(Action<TriggerEntity>? configure = null)
    {
        // The object stays dormant until its fields are set, so the entity wakes with its final
        // configuration and callers can change even the default mask.
        var gate = Runtime.CreateDormant("gate", Runtime.Scenes.ActiveScene);
        gate.Transform.Position = new Vector3(5f, 0f, 0f);
        gate.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 2f);
        var entity = gate.AddComponent<TriggerEntity>();
        entity._layerMask = PlayerMask;
        configure?.Invoke(entity);
        Runtime.Wake(gate);
        return entity;
    }

    public RigidBody Ball(string name, Vector3 position, Vector3 velocity, int layer)
    {
        var ball = Runtime.CreateObject(name);
        ball.Layer = layer;
        ball.Transform.Position = position;
        var body = ball.AddComponent<RigidBody>();
        // Without gravity the ball keeps its height and travels straight along its velocity.
        body.UseGravity = false;
        ball.AddComponent<SphereCollider>().Radius = 0.4f;
        body.Velocity = velocity;
        return body;
    }

    public void RunSeconds(float seconds)
    {
        // Rounding keeps a float quotient just below a whole number from losing a step: 2 s gives
        // 100 steps.
        int steps = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < steps; i++)
        {
            Runtime.Frame(Step);
        }
    }

    public void Dispose() => Runtime.Dispose();
}
