using Kestle.Engine.Rendering;

namespace Kestle.Utility;

/// <summary>Turns its object each frame to face the way the main camera faces, so a flat sign stays square to the screen.</summary>
public sealed class LookAtCameraBilboard : Component
{
    private Camera? _mainCamera;

    protected override void Awake() => _mainCamera = Runtime.Cameras.Main;

    protected override void LateUpdate()
    {
        if (_mainCamera == null || _mainCamera.IsDestroyed)
        {
            _mainCamera = Runtime.Cameras.Main;
            if (_mainCamera == null)
            {
                return;
            }
        }
        var forward = _mainCamera.Transform.Forward;
        Transform.LookAt(Transform.Position + forward);
    }
}
