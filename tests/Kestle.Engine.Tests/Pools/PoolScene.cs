/*
 * Sets up a headless runtime with one object pool whose factory builds numbered cubes carrying
 * probes. The constructor connects the log sink, then the pool and its factory; Build runs when
 * the pool calls that factory, and its count lets a test tell a new object from a reused one.
 */
using Kestle.Engine.Logging;
using Kestle.Engine.Pools;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Tests.Pools;

/// <summary>A headless runtime with one pool over a code-built cube (a probe on it and on an inactive child).</summary>
internal sealed class PoolScene : IDisposable
{
    public PoolScene(bool rethrow = true)
    {
        Runtime = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = rethrow });
        Runtime.Log.AddSink(Log);
        Holder = Runtime.CreateObject("Pool");
        Pool = Holder.AddComponent<ObjectPool>();
        Pool.Factory = Build;
    }

    public Runtime Runtime { get; }

    public MemoryLogSink Log { get; } = new();

    public SceneObject Holder { get; }

    public ObjectPool Pool { get; }

    public int Built { get; private set; }

    public bool Warned(string fragment) => Log.Contains(fragment, LogLevel.Warning);

    private SceneObject Build()
    {
        Built++;
        var cube = Runtime.CreateObject($"cube{Built}");
        cube.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0.5f, 0f);
        cube.Transform.LocalScale = new System.Numerics.Vector3(0.9f);
        cube.AddComponent<PoolProbe>();
        var label = Runtime.CreateObject("label", cube.Transform);
        label.AddComponent<PoolProbe>();
        // Done after the probe is attached, so each cube carries a probe whose own object stays
        // inactive while the cube is active.
        label.SetActive(false);
        return cube;
    }

    public void Dispose() => Runtime.Dispose();
}
