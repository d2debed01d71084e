using Kestle.Engine.Effects;

namespace Kestle.Game;

/// <summary>
/// What the level's obstacles call when the player hits them: it changes the trail's rank through the
/// player, shows a floating number, plays a haptic pulse, and starts the restart when the trail is used
/// up. Every exchange is reported to the level's controller.
/// </summary>
public sealed class UnitCollisionController : UnitControllerBase
{
    private float _pickableNumberPopupOffset = 1f;
    private Template? _pickableNumberPopup;
    private float _obstacleNumberPopupOffset = 1f;
    private Template? _obstacleNumberPopup;

    private Player? player => _playerBase as Player;

    /// <summary>A plain obstacle: one rank down, the new value pops up, and a trail used up before the finish ends the run.</summary>
    public void collideObstacle(Obstacle obstacle)
    {
        _ = obstacle;
        var p = player;
        if (p == null)
        {
            return;
        }
        int from = p.Value;
        p.decreaseTrailRank();
        var settings = p.Trail?.RankSettings;
        if (!p.FinishPassed && _obstacleNumberPopup != null)
        {
            popup(_obstacleNumberPopup, _obstacleNumberPopupOffset, settings?.Rank2048 ?? 0);
        }
        haptic(HapticType.MediumImpact);
        report(new RuleEvent(RuleEventKind.Obstacle, 0, from, p.Value));
        if (settings != null && settings.Rank <= 0 && !p.FinishPassed)
        {
            _levelController?.restartLevel();
        }
    }

    /// <summary>A numbered cube: taken (one rank up, the old value pops up) when it shows the trail's value, else only a pulse.</summary>
    public void collideObstacleCube2048(ObstacleCube2048 obstacleCube2048, out bool successfullyPickedUp)
    {
        var p = player;
        var trailSettings = p?.Trail?.RankSettings;
        successfullyPickedUp = PlayerTrailRankSettings.RankSettingsIsEqual(obstacleCube2048.RankSettings, trailSettings);
        if (!successfullyPickedUp || p == null)
        {
            haptic(HapticType.MediumImpact);
            return;
        }
        int from = p.Value;
        if (_pickableNumberPopup != null)
        {
            popup(_pickableNumberPopup, _pickableNumberPopupOffset, trailSettings!.Rank2048);
        }
        p.increaseTrailRank();
        haptic(HapticType.Success);
        report(new RuleEvent(RuleEventKind.Take, obstacleCube2048.Value, from, p.Value));
    }

    /// <summary>
    /// A gate: the rank moves by the gate's signed multiplier. A result of zero or less ends the run with
    /// the failure pulse; the trail is then set to rank 0, not below it, so the loss shows as the value it is.
    /// </summary>
    public void collideObstacleMultiplier(ObstacleMultiplier obstacleMultiplier)
    {
        var p = player;
        var settings = p?.Trail?.RankSettings;
        if (p == null || settings == null)
        {
            return;
        }
        int from = p.Value;
        int rank = settings.Rank + obstacleMultiplier.SignedMultiplier;
        p.setRank(Math.Max(0, rank));
        report(new RuleEvent(RuleEventKind.Gate, 0, from, p.Value, obstacleMultiplier.Label));
        if (rank <= 0 || (p.Trail?.RankSettings?.Rank ?? 0) <= 0)
        {
            _levelController?.restartLevel();
            haptic(HapticType.Failure);
        }
        else
        {
            haptic(HapticType.Success);
        }
    }

    private void popup(Template template, float radius, int value)
    {
        float r = float.IsFinite(radius) ? radius : 0f;
        var position = Transform.Position + Runtime.Random.OnUnitSphere() * r;
        FloatingNumber.Spawn(Runtime, template, value, position, Transform);
    }

    private void haptic(HapticType type) => _observerController?.GameController?.haptic(type);

    private void report(in RuleEvent ruleEvent) => Runtime.Singletons.Get<LocalController>()?.report(ruleEvent);
}
