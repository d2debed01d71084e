using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Logging;
using Kestle.Engine.Scenes;
using Kestle.Game.Tests.spline;
using Kestle.Kit.Utility;

namespace Kestle.Game.Tests.level;

/// <summary>A headless runtime for moving hazards: objects built in code and woken as a loaded scene wakes them, stepped at 50 frames a second.</summary>
internal sealed class MoverScene : IDisposable
{
    public const float Dt = 0.02f;

    public MoverScene(int seed = 1)
    {
        Runtime = new Runtime(new RuntimeOptions { Seed = seed, RethrowErrors = true });
        Runtime.Log.AddSink(Log);
    }

    public Runtime Runtime { get; }

    public MemoryLogSink Log { get; } = new();

    public IEnumerable<string> Warnings => Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message);

    public Transform Thing(string name, Vector3 position)
    {
        var obj = Runtime.CreateObject(name);
        obj.Transform.Position = position;
        return obj.Transform;
    }

    /// <summary>A dormant object carrying <typeparamref name="T"/> with these fields, then woken.</summary>
    public T Mover<T>(params (string Field, object? Value)[] fields) where T : Component, new()
    {
        var obj = Runtime.CreateDormant(typeof(T).Name, Runtime.Scenes.ActiveScene);
        var component = obj.Add<T>(fields);
        Runtime.Wake(obj);
        return component;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Frame(Dt);
        }
    }

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Dt));

    /// <summary>A randomized float that draws anew from [min, max] on every read.</summary>
    public static RandomizedFloat Draw(float min, float max) =>
        new RandomizedFloat(min, max).Set("_randomize", true);

    public void Dispose() => Runtime.Dispose();
}
