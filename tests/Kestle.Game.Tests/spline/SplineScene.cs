/*
 * Gives the spline tests a runtime with fixed options, ready-made paths, and access to fields by
 * name through reflection. Add fills a new component through Set before attaching it, so code that
 * runs on attachment sees the configured values. OnCircle and Tangent describe in closed form the
 * circle that QuarterCircle approximates with curves, which lets tests work out expected points
 * independently of the path code.
 */
using System.Numerics;
using System.Reflection;
using Kestle.Engine;
using Kestle.Engine.Paths;
using Kestle.Engine.Scenes;

namespace Kestle.Game.Tests.spline;

/// <summary>Builds spline scenes in code and sets serialised fields by name, as the content loader does.</summary>
internal static class SplineScene
{
    public const float Frame = 1f / 60f;
    public const float Radius = 10f;

    /// <summary>
    /// Errors are rethrown so that a failure inside a component fails the test. Tests that inspect
    /// logged messages build their own Runtime.
    /// </summary>
    public static Runtime NewRuntime() => new(new RuntimeOptions { Seed = 1, RethrowErrors = true });

    public static T Set<T>(this T target, string field, object? value) where T : class
    {
        // Reflection on a derived type does not return the private fields of its base classes, so
        // each level is searched by itself, the most derived first.
        for (var type = target.GetType(); type != null; type = type.BaseType)
        {
            var info = type.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (info != null)
            {
                info.SetValue(target, value);
                return target;
            }
        }
        // A renamed field fails here, where the test would otherwise run on with a default value.
        throw new ArgumentException($"{target.GetType().Name} has no field {field}");
    }

    public static TValue Get<TValue>(this object target, string field)
    {
        for (var type = target.GetType(); type != null; type = type.BaseType)
        {
            var info = type.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (info != null)
            {
                // For a value type the cast unboxes, so TValue must match the field's type: a
                // float field cannot be read as double.
                return (TValue)info.GetValue(target)!;
            }
        }
        throw new ArgumentException($"{target.GetType().Name} has no field {field}");
    }

    public static T Add<T>(this SceneObject obj, string field, object? value) where T : Component, new() =>
        obj.Add<T>([(field, value)]);

    /// <summary>A component built and configured before it is attached, as a loaded scene wakes it.</summary>
    public static T Add<T>(this SceneObject obj, params (string Field, object? Value)[] fields) where T : Component, new()
    {
        var component = new T();
        foreach (var (field, value) in fields)
        {
            component.Set(field, value);
        }
        obj.AddComponent(component);
        return component;
    }

    public static BezierPath Line(Runtime rt, Vector3 from, Vector3 to, string name = "line", Transform? parent = null)
    {
        var obj = rt.CreateObject(name, parent);
        return (BezierPath)obj.AddComponent(new BezierPath { Anchors = [from, to] });
    }

    /// <summary>Anticlockwise seen from above, from (R, 0, 0) to (0, 0, R) about the origin, as two 45° arcs.</summary>
    public static BezierPath QuarterCircle(Runtime rt, string name = "arc")
    {
        var obj = rt.CreateObject(name);
        // The usual handle length for a cubic Bézier arc is 4/3 * tan(arc angle / 4) * radius. A
        // quarter of 45° is π/16, which gives about 2.65 for radius 10.
        float k = 4f / 3f * MathF.Tan(MathF.PI / 16f) * Radius;
        List<Vector3> anchors = [OnCircle(0f), OnCircle(MathF.PI / 4f), OnCircle(MathF.PI / 2f)];
        List<Vector3> handles = [];
        // Each arc adds its outgoing handle and then its incoming one, so the four handles follow
        // the order of the curve.
        for (int s = 0; s < 2; s++)
        {
            float a = s * MathF.PI / 4f;
            float b = a + MathF.PI / 4f;
            handles.Add(OnCircle(a) + k * Tangent(a));
            handles.Add(OnCircle(b) - k * Tangent(b));
        }
        return (BezierPath)obj.AddComponent(new BezierPath { ControlMode = ControlMode.Free, Anchors = anchors, Handles = handles });
    }

    /// <summary>
    /// Angle 0 lies on +x and grows towards +z. A point at arc length d has the angle d / Radius.
    /// </summary>
    public static Vector3 OnCircle(float angle) => new(Radius * MathF.Cos(angle), 0f, Radius * MathF.Sin(angle));

    /// <summary>
    /// Unit direction of travel as the angle grows, for example (0, 0, 1) at angle 0.
    /// </summary>
    public static Vector3 Tangent(float angle) => new(-MathF.Sin(angle), 0f, MathF.Cos(angle));
}
