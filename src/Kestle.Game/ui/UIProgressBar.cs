using System.Globalization;
using Kestle.Engine.UI;

namespace Kestle.Game.UI;

/// <summary>The game menu's level label and bar: grows in when shown, shrinks away when hidden.</summary>
public sealed class UIProgressBar : Component, IUIElement
{
    private const float AnimationDuration = 0.5f;

    private Transform? _holder;
    private Vector3 _holderLocalScale = Vector3.One;
    private Label? _levelText;
    private Tween _hideTween;
    private Tween _showTween;
    private Action? _onHidden;

    /// <summary>The bar shows the level number only, so a lost level reports no progress.</summary>
    public float ProgressPercent => 0f;

    protected override void Awake()
    {
        _onHidden = onHidden;
        reset();
    }

    protected override void OnDestroy()
    {
        _hideTween.Kill();
        _showTween.Kill();
    }

    public void show()
    {
        reset();
        Owner.SetActive(true);
        if (_levelText != null)
        {
            int passed = GameController.Instance?.GameSettings.TotalLevelsPassed ?? 0;
            _levelText.Text = string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", passed + 1);
        }
        if (_holder != null)
        {
            _holder.LocalScale = Vector3.Zero;
            _showTween = _holder.TweenScale(_holderLocalScale, AnimationDuration).SetEase(Ease.OutBack);
        }
    }

    public void hide()
    {
        _hideTween.Kill();
        // The grow must not fight the shrink over the holder's scale.
        _showTween.Kill();
        if (_holder == null)
        {
            Owner.SetActive(false);
            return;
        }
        _hideTween = _holder.TweenScale(Vector3.Zero, AnimationDuration).SetEase(Ease.InBack).OnComplete(_onHidden ??= onHidden);
    }

    public void reset()
    {
        _hideTween.Kill();
        _hideTween = Tween.None;
        _showTween.Kill();
        if (_holder != null)
        {
            _holder.LocalScale = _holderLocalScale;
        }
    }

    private void onHidden()
    {
        if (_holder != null)
        {
            _holder.LocalScale = _holderLocalScale;
        }
        Owner.SetActive(false);
    }
}
