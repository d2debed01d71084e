using Kestle.Engine.Scenes;

namespace Kestle.Engine.Cameras;

/// <summary>
/// The enabled virtual cameras of one runtime, in the order they were enabled (the last one is live),
/// and the enabled brains, which the runtime runs once a frame after late update and body interpolation.
/// </summary>
public sealed class VirtualCameraRegistry
{
    private readonly List<VirtualCamera> _cameras = [];
    private readonly List<CameraBrain> _brains = [];

    internal VirtualCameraRegistry()
    {
    }

    public IReadOnlyList<VirtualCamera> All => _cameras;

    /// <summary>The most recently enabled virtual camera, or null.</summary>
    public VirtualCamera? Live => _cameras.Count > 0 ? _cameras[^1] : null;

    internal bool Contains(VirtualCamera camera) => _cameras.Contains(camera);

    internal void Enable(VirtualCamera camera)
    {
        _cameras.Remove(camera);
        _cameras.Add(camera);
    }

    internal void Disable(VirtualCamera camera) => _cameras.Remove(camera);

    internal void AddBrain(CameraBrain brain)
    {
        if (!_brains.Contains(brain))
        {
            _brains.Add(brain);
        }
    }

    internal void RemoveBrain(CameraBrain brain) => _brains.Remove(brain);

    internal void RunBrains(Lifecycle lifecycle)
    {
        // Index loop: a brain's camera may disable another brain while it runs.
        for (int i = 0; i < _brains.Count; i++)
        {
            lifecycle.Invoke(_brains[i], static b => ((CameraBrain)b).PlaceCamera());
        }
    }
}
