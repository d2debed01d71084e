using Kestle.Engine.Cameras;
using Kestle.Kit.Components;

namespace Kestle.Game;

/// <summary>Marks a level's virtual camera with the view type it is registered under.</summary>
public sealed class VCAMCameraSlot : KestleBehaviour
{
    internal CameraManager.VCAMType _vcamType = CameraManager.VCAMType.DefaultView;
    internal bool _resetPerlin = true;
    private VirtualCamera? _vcam;

    /// <summary>The virtual camera on the same object.</summary>
    public VirtualCamera? VCAM => _vcam is { IsDestroyed: false } ? _vcam : _vcam = GetComponent<VirtualCamera>();

    /// <summary>Whether the camera's noise is silenced whenever it becomes current or a shake ends.</summary>
    public bool ResetPerlin => _resetPerlin;

    public CameraManager.VCAMType VCAMType => _vcamType;

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        initializeComponents();
    }

    private void initializeComponents() => _vcam = GetComponent<VirtualCamera>();
}
