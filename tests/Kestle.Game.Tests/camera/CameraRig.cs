/*
 * Builds a small camera setup in code, so that camera tests need no content files. The constructor
 * makes the main camera with its brain, then a manager that it initializes by hand. A test calls
 * Add for its virtual cameras, Register to hand them to the manager and make the first one
 * current, and Frames to advance time. Disposing the rig disposes the runtime that holds it all.
 */
using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Tweening;
using Kestle.Engine.Cameras;
using Kestle.Engine.Rendering;
using static Kestle.Game.CameraManager;

namespace Kestle.Game.Tests.camera;

/// <summary>A runtime with a real camera and brain, a camera manager, and virtual cameras with slots and noise.</summary>
internal sealed class CameraRig : IDisposable
{
    public const float Dt = 1f / 60f;

    public CameraRig()
    {
        Runtime = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        var main = Runtime.CreateObject(Camera.MainCameraName);
        main.AddComponent<Camera>();
        Brain = main.AddComponent<CameraBrain>();
        // Linear easing keeps blend progress proportional to time, so half of the blend time gives
        // a weight of 0.5.
        Brain.DefaultBlendEase = Ease.Linear;
        Manager = Runtime.CreateObject("camera").AddComponent<CameraManager>();
        Manager.initializeVirtual();
    }

    public Runtime Runtime { get; }

    public CameraBrain Brain { get; }

    public CameraManager Manager { get; }

    public Camera Camera => Brain.GetComponent<Camera>()!;

    public VirtualCamera Add(VCAMType type, float fov, Vector3 position, bool resetPerlin = true)
    {
        // Created dormant so that the slot already has its type and noise setting when the object
        // wakes.
        var obj = Runtime.CreateDormant(type.ToString(), Runtime.Scenes.ActiveScene);
        obj.Transform.Position = position;
        var vcam = obj.AddComponent<VirtualCamera>();
        vcam.FieldOfView = fov;
        obj.AddComponent<CameraNoise>();
        var slot = obj.AddComponent<VCAMCameraSlot>();
        slot._vcamType = type;
        slot._resetPerlin = resetPerlin;
        Runtime.Wake(obj);
        return vcam;
    }

    /// <summary>Registers the cameras as a level does and switches to the first.</summary>
    public void Register(params VirtualCamera[] vcams)
    {
        // Needs at least one camera, since the first decides the view to switch to, and each must
        // carry a slot, as those from Add do.
        var map = new VCAMDictionary();
        foreach (var v in vcams)
        {
            map.Set(v.GetComponent<VCAMCameraSlot>()!.VCAMType, v);
        }
        Manager.initializeVcams(map);
        Manager.switchToVcam(vcams[0].GetComponent<VCAMCameraSlot>()!.VCAMType);
    }

    public void Frames(int count, float dt = Dt)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Frame(dt);
        }
    }

    public void Dispose() => Runtime.Dispose();
}
