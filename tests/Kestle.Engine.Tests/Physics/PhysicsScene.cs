/*
 * Gives the physics tests a runtime they can step by hand, with no window or clock. The
 * constructor wires the log sink and world; the placing helpers add objects, Run advances them,
 * and disposing the scene ends the runtime. Placed bodies are meant to be stepped at least once
 * before they are queried.
 */
using System.Numerics;
using Kestle.Engine.Logging;
using Kestle.Engine.Physics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Tests.Physics;

/// <summary>A headless runtime with a physics world and helpers to place bodies; stepped one physics step per frame.</summary>
internal sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// Seconds per step, so 50 steps make one second.
    /// </summary>
    public const float Step = 0.02f;

    public PhysicsScene(int seed = 1)
    {
        Runtime = new Runtime(new RuntimeOptions { Seed = seed, RethrowErrors = true });
        // Log is set by its property initialiser, which runs before this constructor body, so it
        // is never null here.
        Runtime.Log.AddSink(Log);
        World = Runtime.Physics;
    }

    public Runtime Runtime { get; }

    public PhysicsWorld World { get; }

    public MemoryLogSink Log { get; } = new();

    public SceneObject Floor(float top = 0f, float size = 40f)
    {
        var floor = Runtime.CreateObject("floor");
        // The slab is one unit thick, so its centre lies half a unit below the requested surface
        // height.
        floor.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return floor;
    }

    /// <summary>
    /// Has no RigidBody, so it stays where its transform puts it.
    /// </summary>
    public SceneObject StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var obj = Runtime.CreateObject(name);
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return obj;
    }

    public RigidBody DynamicBox(string name, Vector3 position, float size = 1f, float mass = 1f)
    {
        var obj = Runtime.CreateObject(name);
        obj.Transform.Position = position;
        var rb = obj.AddComponent<RigidBody>();
        rb.Mass = mass;
        obj.AddComponent<BoxCollider>().Size = new Vector3(size);
        return rb;
    }

    public RigidBody DynamicSphere(string name, Vector3 position, float radius = 0.5f)
    {
        var obj = Runtime.CreateObject(name);
        obj.Transform.Position = position;
        var rb = obj.AddComponent<RigidBody>();
        obj.AddComponent<SphereCollider>().Radius = radius;
        return rb;
    }

    public void Run(int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            Runtime.Frame(Step);
        }
    }

    /// <summary>
    /// Rounds because the float division can land just under a whole number, where a bare cast
    /// would drop a step. 2.4 seconds gives 120 steps.
    /// </summary>
    public void RunSeconds(float seconds) => Run((int)MathF.Round(seconds / Step));

    public void Dispose() => Runtime.Dispose();
}
