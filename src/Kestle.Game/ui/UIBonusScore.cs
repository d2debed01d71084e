/*
 * Keeps one slot per bonus kind, and the three public add methods pass theirs by reference to a
 * shared addScore. That replaces a label still in flight with a fresh one that counts on from its
 * value, flies off and destroys itself. The main score is a lasting label that is updated and
 * popped in place, while grow markers are removed by a delayed call.
 */
namespace Kestle.Game.UI;

/// <summary>
/// Spawns short-lived bonus labels of three kinds (positive, negative, cash) that fly off by a set
/// offset, grow markers that vanish after a real second, and adds to the main score. Bonuses of one
/// kind that follow each other while a label still flies count on from its value.
/// </summary>
public sealed class UIBonusScore : Component, IUIElement
{
    private const float GrowMarkerLifetime = 1f;

    private float _animationDuration = 1f;
    private UIMainScore? _mainScore;
    private Vector2 _cashTextOffset;
    private Vector2 _positiveTextOffset;
    private Vector2 _negativeTextOffset;
    private Template? _cashTextTemplate;
    private Template? _positiveTextTemplate;
    private Template? _negativeTextTemplate;
    private Template? _growUpTemplate;
    private Template? _growDownTemplate;
    private UIBonusScoreText? _cashText;
    private UIBonusScoreText? _positiveText;
    private UIBonusScoreText? _negativeText;

    public UIMainScore? MainScore => _mainScore;

    public UIBonusScoreText? CashText => live(_cashText);

    public UIBonusScoreText? PositiveText => live(_positiveText);

    public UIBonusScoreText? NegativeText => live(_negativeText);

    protected override void Awake() => _mainScore?.addScore(0, 0);

    public void addPositiveScore(int score) => addScore(score, ref _positiveText, _positiveTextTemplate, _positiveTextOffset);

    public void addNegativeScore(int score) => addScore(score, ref _negativeText, _negativeTextTemplate, _negativeTextOffset);

    public void addCashScore(int score) => addScore(score, ref _cashText, _cashTextTemplate, _cashTextOffset);

    /// <summary>
    /// With a positive label still flying at 10, a bonus of 5 destroys it and starts a new one that
    /// counts from 10 to 15.
    /// </summary>
    private void addScore(int score, ref UIBonusScoreText? slot, Template? template, Vector2 offset)
    {
        int from = 0;
        if (live(slot) is { } previous)
        {
            // Score is the sum the old label was counting towards, not the number it showed at
            // that moment, so quick bonuses lose nothing.
            from = previous.Score;
            Runtime.Destroy(previous.Owner);
        }
        // The slot is overwritten even when no label can be made, so it does not go on pointing at
        // the destroyed one.
        slot = template?.Instantiate(Runtime, Transform)?.GetComponent<UIBonusScoreText>();
        if (slot == null)
        {
            return;
        }
        slot.addScore(from, score);
        slot.animateWithAnchor(offset, _animationDuration);
    }

    public void addMainScore(int score)
    {
        if (_mainScore == null)
        {
            return;
        }
        _mainScore.addScore(_mainScore.Score, score);
        _mainScore.animateInPlace(_animationDuration);
    }

    public void addGrowScore(bool grow)
    {
        var marker = (grow ? _growUpTemplate : _growDownTemplate)?.Instantiate(Runtime, Transform);
        if (marker != null)
        {
            // Ignoring the time scale lets the marker vanish on time even while the game is slowed
            // or paused.
            Runtime.Tweens.DelayedCall(GrowMarkerLifetime, () => Runtime.Destroy(marker), ignoreTimeScale: true).SetTarget(this);
        }
    }

    public void show()
    {
        Owner.SetActive(true);
        _mainScore?.moveToDefaultPosition();
    }

    public void hide() => Owner.SetActive(false);

    public void reset()
    {
    }

    /// <summary>
    /// IsGone is set just before a label asks for its own destruction, so a finished label is not
    /// counted on from even if IsDestroyed is not yet true.
    /// </summary>
    private static UIBonusScoreText? live(UIBonusScoreText? text) => text is { IsDestroyed: false, IsGone: false } ? text : null;
}
