namespace Kestle.Engine.Rendering;

/// <summary>The enabled cameras of one runtime, in the order they were enabled, and the main one among them.</summary>
public sealed class CameraRegistry
{
    private readonly List<Camera> _cameras = [];

    internal CameraRegistry()
    {
    }

    public IReadOnlyList<Camera> All => _cameras;

    /// <summary>
    /// The first enabled camera whose object is named "Main Camera"; failing that the first enabled
    /// camera; null when there is none.
    /// </summary>
    public Camera? Main
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
            {
                if (_cameras[i].Name == Camera.MainCameraName)
                {
                    return _cameras[i];
                }
            }
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    internal void Add(Camera camera) => _cameras.Add(camera);

    internal void Remove(Camera camera) => _cameras.Remove(camera);
}
