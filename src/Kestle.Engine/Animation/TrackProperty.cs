namespace Kestle.Engine.Animation;

/// <summary>Which local value of its transform a track drives. Rotation keys are euler angles in degrees.</summary>
public enum TrackProperty
{
    Position,
    Rotation,
    Scale,
}
