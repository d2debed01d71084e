using System.Globalization;
using Kestle.Engine.UI;
using Kestle.Kit.Utility;

namespace Kestle.Game.UI;

/// <summary>
/// A score label of three parts side by side (prefix, number, postfix) whose number counts from an old
/// value to a new one, and which can pop in place or fly off, fade out and remove itself.
/// </summary>
public sealed class UIBonusScoreText : Component
{
    private const float CounterDuration = 1f;

    private Label? _prefixLabel;
    private Label? _mainLabel;
    private Label? _postfixLabel;
    private float _pxPerDigit = 75f;
    private string _prefixText = "+";
    private string _postfixText = "$";
    private int _score;
    private Tween _counterTween;
    private Tween _animationSequence;
    private Label?[] _labelArray = [];
    private Action<int>? _writeScore;
    private Action? _destroySelf;

    public int Score => _score;

    /// <summary>The label has finished its fly-off and is on its way out.</summary>
    public bool IsGone { get; private set; }

    public Label? MainLabel => _mainLabel;

    protected override void Awake()
    {
        _labelArray = [_prefixLabel, _mainLabel, _postfixLabel];
        if (_prefixLabel != null)
        {
            _prefixLabel.Text = _prefixText;
        }
        if (_postfixLabel != null)
        {
            _postfixLabel.Text = _postfixText;
        }
        foreach (var label in _labelArray)
        {
            if (label != null)
            {
                setWidth(label, label.Text.Length);
            }
        }
        layoutLabels();
    }

    protected override void OnDestroy()
    {
        _animationSequence.Kill();
        _counterTween.Kill();
    }

    /// <summary>Counts the number from <paramref name="fromScore"/> to the sum (never below 0, never past the largest whole number).</summary>
    public void addScore(int fromScore, int addScore)
    {
        _counterTween.Kill();
        _score = (int)Math.Clamp((long)fromScore + addScore, 0L, int.MaxValue);
        if (_mainLabel == null)
        {
            return;
        }
        setWidth(_mainLabel, _score.ToString(CultureInfo.InvariantCulture).Length);
        layoutLabels();
        _counterTween = Runtime.Tweens.TweenCounter(fromScore, _score, CounterDuration, _writeScore ??= writeScore).SetTarget(this);
    }

    /// <summary>Grows from half size while flying half of <paramref name="anchorOffset"/>, then flies the rest fading out, and removes itself.</summary>
    public void animateWithAnchor(Vector2 anchorOffset, float duration)
    {
        _animationSequence.Kill();
        var rect = GetComponent<RectTransform>();
        float h = duration / 2f;
        Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var sequence = Runtime.Tweens.CreateSequence().SetTarget(this);
        sequence.Append(Transform.TweenScale(Vector3.One, h));
        if (rect != null)
        {
            var p = rect.AnchoredPosition;
            sequence.Join(Runtime.Tweens.TweenVector2(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, p + anchorOffset / 2f, h));
            sequence.Append(Runtime.Tweens.TweenVector2(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, p + anchorOffset, h));
        }
        else
        {
            sequence.AppendInterval(h);
        }
        foreach (var label in _labelArray)
        {
            if (label != null)
            {
                sequence.Insert(h, Runtime.Tweens.TweenColor(() => label.Color, c => label.Color = c, UtilityMethods.TransparentColor, h));
            }
        }
        sequence.AppendCallback(_destroySelf ??= destroySelf);
        _animationSequence = sequence;
    }

    /// <summary>Pops from three quarters of its size back to full size.</summary>
    public void animateInPlace(float duration)
    {
        _animationSequence.Kill();
        Transform.LocalScale = new Vector3(0.75f, 0.75f, 1f);
        _animationSequence = Transform.TweenScale(Vector3.One, duration / 2f).SetEase(Ease.OutBack);
    }

    private void destroySelf()
    {
        IsGone = true;
        Runtime.Destroy(Owner);
    }

    private void writeScore(int value)
    {
        if (_mainLabel != null)
        {
            _mainLabel.SetNumber(value, "N0");
        }
    }

    private void setWidth(Label label, int characters)
    {
        if (label.GetComponent<RectTransform>() is { } rect)
        {
            rect.SizeDelta = new Vector2(_pxPerDigit * characters, rect.SizeDelta.Y);
        }
    }

    /// <summary>The three parts stand side by side, the whole centred on the label's own middle.</summary>
    private void layoutLabels()
    {
        float total = 0f;
        foreach (var label in _labelArray)
        {
            if (label?.GetComponent<RectTransform>() is { } rect)
            {
                total += rect.SizeDelta.X;
            }
        }
        float x = -total / 2f;
        foreach (var label in _labelArray)
        {
            if (label?.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }
            rect.AnchorMin = new Vector2(0.5f, rect.AnchorMin.Y);
            rect.AnchorMax = new Vector2(0.5f, rect.AnchorMax.Y);
            rect.Pivot = new Vector2(0f, rect.Pivot.Y);
            rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
            x += rect.SizeDelta.X;
        }
    }
}
