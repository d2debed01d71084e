using Kestle.Engine.Logging;

namespace Kestle.Engine.Tweening;

/// <summary>Placeholder: the tweening library fills this in.</summary>
public sealed class TweenEngine(Log log)
{
    internal Log Log => log;

    public void SetCapacity(int tweeners, int sequences)
    {
        _ = tweeners;
        _ = sequences;
    }

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        _ = deltaTime;
        _ = unscaledDeltaTime;
    }
}
