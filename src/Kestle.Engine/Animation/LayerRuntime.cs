namespace Kestle.Engine.Animation;

/// <summary>One animator's place in one layer: the state playing, the state fading out, their times, and a requested jump.</summary>
internal sealed class LayerRuntime
{
    public const int MaxContributions = 4;

    public int Current;
    public float CurrentTime;
    public float CurrentPrevious;

    /// <summary>The state being faded out, or -1.</summary>
    public int Source = -1;
    public float SourceTime;
    public float SourcePrevious;
    public float FadeElapsed;
    public float FadeDuration;

    public bool Entered;
    public float Weight;

    /// <summary>Each state's own copies of its scripts.</summary>
    public StateScript[][] Scripts = [];

    public int PendingState = -1;
    public float PendingFadeSeconds;
    public float PendingFadeNormalized = -1f;
    public float PendingTime;

    public readonly Contribution[] Contributions = new Contribution[MaxContributions];
    public int ContributionCount;

    public bool InTransition => Source >= 0;

    /// <summary>How much of the pose the playing state has: rises from 0 to 1 over a cross-fade.</summary>
    public float CurrentWeight => Source < 0 || FadeDuration <= 0f ? 1f : Math.Clamp(FadeElapsed / FadeDuration, 0f, 1f);

    internal struct Contribution
    {
        public int Clip;
        public float Time;
        public float Previous;
        public float Weight;
    }
}
