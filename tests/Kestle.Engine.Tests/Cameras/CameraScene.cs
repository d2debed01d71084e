/*
 * Sets up the runtime, real camera and brain that the camera tests share, and advances them in
 * fixed steps so that results depend only on frame counts. Disposing the scene disposes the
 * runtime.
 */
using System.Numerics;
using Kestle.Engine.Cameras;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Rendering;
using Kestle.Engine.Tweening;

namespace Kestle.Engine.Tests.Cameras;

/// <summary>A runtime with a real camera carrying a brain, and helpers to add virtual cameras.</summary>
internal sealed class CameraScene : IDisposable
{
    public const float Dt = 1f / 60f;

    public CameraScene()
    {
        Runtime = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        var main = Runtime.CreateObject(Camera.MainCameraName);
        Camera = main.AddComponent<Camera>();
        Brain = main.AddComponent<CameraBrain>();
        // With a linear ease, blend progress equals elapsed time over blend time, so tests can
        // work out positions by hand.
        Brain.DefaultBlendEase = Ease.Linear;
    }

    public Runtime Runtime { get; }

    public Camera Camera { get; }

    public CameraBrain Brain { get; }

    /// <summary>
    /// Order matters: among enabled cameras the one enabled last goes live, so a later call takes
    /// over from earlier ones. With enabled false, the camera is switched off before a frame can
    /// make it live.
    /// </summary>
    public VirtualCamera AddStatic(string name, Vector3 position, Vector3 euler, float fov, bool enabled = true)
    {
        var obj = Runtime.CreateObject(name);
        obj.Transform.SetPositionAndRotation(position, Rotations.Euler(euler));
        var vcam = obj.AddComponent<VirtualCamera>();
        vcam.FieldOfView = fov;
        vcam.Enabled = enabled;
        return vcam;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Frame(Dt);
        }
    }

    public void Dispose() => Runtime.Dispose();
}
