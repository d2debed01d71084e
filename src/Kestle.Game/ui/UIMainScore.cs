/*
 * Keeps a score in the preferences in step with the bonus label on the same object. Awake loads
 * the saved value into the label, and later changes go through updateScore, which hands them to
 * the label and then saves the Score the label reports. Sliding is separate: both public moves
 * share one tween, so a new slide replaces the last.
 */
using Kestle.Engine.UI;
using Kestle.Game.UI;

namespace Kestle.Game;

/// <summary>A persistent score shown with the bonus label on the same object and saved as "MainScore"; it can slide between two places.</summary>
public sealed class UIMainScore : Component
{
    public const string SAVED_MAIN_SCORE_TAG = "MainScore";

    private float _offsetDuration = 1f;
    private Vector2 _offsetPosition;
    private Vector2 _defaultPosition;
    private bool _debugAtStart;
    private int _debugScore = 9999;
    private Tween _offsetTween;
    private UIBonusScoreText? _bonusScoreText;

    public int Score => _bonusScoreText?.Score ?? 0;

    protected override void Awake()
    {
        _bonusScoreText = GetComponent<UIBonusScoreText>();
        // A negative saved value is loaded as 0, and updateScore writes the result straight back.
        updateScore(0, Math.Max(0, Runtime.Prefs.GetInt(SAVED_MAIN_SCORE_TAG)));
    }

    protected override void Start()
    {
        if (_debugAtStart)
        {
            updateScore(0, _debugScore);
        }
    }

    protected override void OnDestroy() => _offsetTween.Kill();

    private void updateScore(int fromScore, int addScore)
    {
        // Without the label nothing is written, so the stored score stays as it was.
        if (_bonusScoreText == null)
        {
            return;
        }
        _bonusScoreText.addScore(fromScore, addScore);
        Runtime.Prefs.SetInt(SAVED_MAIN_SCORE_TAG, _bonusScoreText.Score);
    }

    public void addScore(int fromScore, int addScore) => updateScore(fromScore, addScore);

    public void animateInPlace(float duration) => _bonusScoreText?.animateInPlace(duration);

    private void moveToPosition(Vector2 anchorPosition)
    {
        // Two live slides would both write AnchoredPosition. The new one reads its start through
        // the getter, so it carries on from where the old one stopped.
        _offsetTween.Kill();
        if (GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }
        _offsetTween = Runtime.Tweens.TweenVector2(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, anchorPosition, _offsetDuration).SetTarget(this);
    }

    public void moveToDefaultPosition() => moveToPosition(_defaultPosition);

    public void moveToOffsetPosition() => moveToPosition(_offsetPosition);

    public void manualUpdateDebugValue() => updateScore(0, _debugScore);
}
