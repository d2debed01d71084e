namespace Kestle.Kit.SplineMovement;

/// <summary>The steering settings shared by every input that references them.</summary>
public sealed class SplineInputSettings : Asset
{
    /// <summary>Answer the walker with the unit-length direction instead of the raw vector.</summary>
    public bool NormalizeInputDirection = true;

    /// <summary>Bound of the sideways step per frame.</summary>
    public float MaxSwerveAmount = 1f;

    /// <summary>Drag sensitivity: offset units per reference pixel per second.</summary>
    public float InputSpeedMOBILE = 0.3f;

    /// <summary>The normal half-width of the steering range.</summary>
    public float ClampOffsetStatic = 3f;

    /// <summary>The half-width in force.</summary>
    public float ClampOffset = 3f;

    public void resetSettings() => ClampOffset = ClampOffsetStatic;
}
