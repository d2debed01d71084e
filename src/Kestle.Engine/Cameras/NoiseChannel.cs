using System.Numerics;

namespace Kestle.Engine.Cameras;

/// <summary>
/// One layer of camera noise: per-axis amplitudes and frequencies (cycles per second) of a position
/// wobble in the camera's own axes and of a rotation wobble in degrees about them.
/// </summary>
public sealed class NoiseChannel
{
    public Vector3 PositionAmplitude { get; set; } = new(0.05f, 0.05f, 0f);

    public Vector3 PositionFrequency { get; set; } = new(0.5f, 0.6f, 0f);

    public Vector3 RotationAmplitude { get; set; } = new(0.4f, 0.4f, 0.2f);

    public Vector3 RotationFrequency { get; set; } = new(0.4f, 0.5f, 0.3f);
}
