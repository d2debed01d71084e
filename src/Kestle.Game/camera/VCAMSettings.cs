namespace Kestle.Game;

/// <summary>Field-of-view zoom deltas and durations by occasion, for callers of the camera manager's zooms.</summary>
public sealed class VCAMSettings : Asset
{
    public float ZoomDelta = 1f;
    public float ZoomDuration = 1f;
    public float PickableZoomDelta = 1f;
    public float PickableZoomDuration = 1f;
    public float ObstacleZoomDelta = 1f;
    public float ObstacleZoomDuration = 1f;
}
