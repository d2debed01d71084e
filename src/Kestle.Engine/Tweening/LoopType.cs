namespace Kestle.Engine.Tweening;

/// <summary>How a repetition of a tween or sequence begins.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start and play forward again.</summary>
    Restart,

    /// <summary>Play backward and forward in turn.</summary>
    Yoyo,

    /// <summary>Carry on from the end, adding the whole change again each time.</summary>
    Incremental,
}
