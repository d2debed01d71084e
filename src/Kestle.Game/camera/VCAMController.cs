using Kestle.Engine.Cameras;
using Kestle.Kit.Components;

namespace Kestle.Game;

/// <summary>
/// The level's camera switch: at creation it gathers the level's camera slots, registers them with the
/// game's camera manager and switches to the level's first view. Without a game controller (a level
/// opened on its own) it registers and switches nothing.
/// </summary>
public sealed class VCAMController : KestleBehaviour
{
    internal CameraManager.VCAMType _initialVCAM;
    internal FollowTarget? _followerWithRotation;
    private VCAMDictionary _vcams = new();
    private CameraManager? _cameraManager;

    public CameraManager? CameraManager => _cameraManager;

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        initializeComponents();
        _cameraManager?.initializeVcams(_vcams);
        switchToVcam(_initialVCAM);
    }

    private void initializeComponents()
    {
        _vcams = new VCAMDictionary();
        var slots = new List<VCAMCameraSlot>();
        Owner.Scene?.FindAll(slots, includeInactive: false);
        foreach (var slot in slots)
        {
            if (!slot.IsActiveAndEnabled)
            {
                continue;
            }
            if (slot.VCAM is not { } vcam)
            {
                Runtime.Log.Warning($"VCAMCameraSlot on \"{slot.Transform.Path}\" has no VirtualCamera on its object; it is left out.");
                continue;
            }
            if (_vcams.ContainsKey(slot.VCAMType))
            {
                Runtime.Log.Warning($"VCAMCameraSlot on \"{slot.Transform.Path}\": {slot.VCAMType} already has a camera in this level; this one is left out.");
                // Left live, a camera no switch can reach would take the view from the ones that can.
                vcam.Enabled = false;
                continue;
            }
            _vcams.Set(slot.VCAMType, vcam);
        }
        _cameraManager = GameController.Instance?.CameraManagerInstance;
    }

    public void switchToVcam(CameraManager.VCAMType vcamType) => _cameraManager?.switchToVcam(vcamType);

    public void switchToVcam(CameraManager.VCAMType vcamType, float duration) => _cameraManager?.switchToVcam(vcamType, duration);

    public void setTarget(Transform? target)
    {
        if (_followerWithRotation != null)
        {
            _followerWithRotation.Target = target;
        }
        _cameraManager?.setTarget(target);
    }
}
