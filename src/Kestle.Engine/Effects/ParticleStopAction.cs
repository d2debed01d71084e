namespace Kestle.Engine.Effects;

/// <summary>What a particle system does to its object once it has stopped emitting and its last particle has died.</summary>
public enum ParticleStopAction
{
    /// <summary>Nothing: the object stays, ready to play again.</summary>
    None,

    /// <summary>The object is deactivated.</summary>
    Disable,

    /// <summary>The object goes back to the runtime's template pools when it came from one, else it is destroyed.</summary>
    Release,
}
