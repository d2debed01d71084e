using Kestle.Engine.Logging;

namespace Kestle.Engine.Services;

/// <summary>The social-platform client: it is initialised once and told of every app activation (logged).</summary>
public sealed class SocialClient(Log log)
{
    public bool IsInitialized { get; private set; }

    public int ActivationCount { get; private set; }

    public void Init(Action? onInitialized)
    {
        if (!IsInitialized)
        {
            IsInitialized = true;
            log.Info("Social client initialised");
        }
        onInitialized?.Invoke();
    }

    public void ActivateApp()
    {
        ActivationCount++;
        log.Info($"Social client: app activation {ActivationCount}");
    }
}
