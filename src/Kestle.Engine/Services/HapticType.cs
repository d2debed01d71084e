namespace Kestle.Engine.Services;

/// <summary>The haptic presets the platform offers.</summary>
public enum HapticType
{
    Success,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
}
