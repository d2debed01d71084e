using System.Globalization;
using Kestle.Engine.Rendering;
using Kestle.Engine.UI;

namespace Kestle.Game.UI;

/// <summary>
/// The cash counter: shows the player's cash, counts changes up or down on its label, and is the one
/// place that saves "CashAmount". Coins spawned on the canvas fly into it and add their share on arrival.
/// </summary>
public sealed class UICash : Component, IUIElement
{
    public const int CASH_AMOUNT_INITIAL = 0;
    public const string SAVED_CASH_AMOUNT_TAG = "CashAmount";

    private const float CounterDuration = 0.75f;
    private const float ManualCounterDuration = 1f;

    private Label? _cashText;
    private float _spawnRadius = 1f;
    private float _movementDurationMin;
    private float _movementDurationMax = 1f;
    private Template? _coinSpawnImageTemplate;
    private Transform? _spawnedCoinsHolder;
    private int _debugCash = 100;
    private int _currentCash;
    private GameController? _gameController;
    private Tween _counter;
    private Action<int>? _writeLabel;

    public int CurrentCash => _currentCash;

    private int SavedCash => Runtime.Prefs.GetInt(SAVED_CASH_AMOUNT_TAG, CASH_AMOUNT_INITIAL);

    protected override void Awake() => updateCashText(SavedCash, true);

    protected override void Start() => _gameController = GameController.Instance;

    protected override void OnDestroy() => _counter.Kill();

    private void updateCashText(int cash, bool immediatelly)
    {
        _counter.Kill();
        if (immediatelly)
        {
            writeLabel(cash);
        }
        else
        {
            _counter = Runtime.Tweens.TweenCounter(_currentCash, cash, CounterDuration, _writeLabel ??= writeLabel).SetEase(Ease.Linear);
        }
        _currentCash = cash;
        Runtime.Prefs.SetInt(SAVED_CASH_AMOUNT_TAG, cash);
        _gameController?.haptic(HapticType.LightImpact);
    }

    private void writeLabel(int value)
    {
        if (_cashText != null)
        {
            _cashText.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void addCash(int cash)
    {
        if (cash > 0)
        {
            updateCashText((int)Math.Min((long)_currentCash + cash, int.MaxValue), false);
        }
    }

    public void takeCash(int cash) => updateCashText(_currentCash - Math.Clamp(cash, 0, _currentCash), false);

    /// <summary>Shows the saved cash without saving or a haptic pulse, counting up to it when asked.</summary>
    public void manualUpdateCashValue(bool doCounter)
    {
        int saved = SavedCash;
        _counter.Kill();
        if (doCounter)
        {
            _counter = Runtime.Tweens.TweenCounter(_currentCash, saved, ManualCounterDuration, _writeLabel ??= writeLabel).SetEase(Ease.Linear);
        }
        _currentCash = saved;
        if (!doCounter)
        {
            writeLabel(saved);
        }
    }

    public void manualUpdateDebugCashValue() => updateCashText(_debugCash, false);

    /// <summary>Coins that start around where <paramref name="worldPosition"/> shows on screen.</summary>
    public void spawnCashWorld(Vector3 worldPosition, int count, int cashAmount)
    {
        var canvas = GetComponent<RectTransform>()?.Canvas;
        var camera = Camera.Main;
        if (canvas == null || camera == null)
        {
            return;
        }
        var p = canvas.WorldToCanvasPosition(camera, worldPosition) + canvas.Size * 0.5f;
        spawnCashScreen(new Vector3(p, worldPosition.Z), count, cashAmount);
    }

    /// <summary>Coins that start around a canvas point (canvas units, origin bottom left) and fly to the counter.</summary>
    public void spawnCashScreen(Vector3 screenPosition, int count, int cashAmount)
    {
        var target = GetComponent<RectTransform>();
        var holderRect = _spawnedCoinsHolder?.Owner.GetComponent<RectTransform>();
        if (_coinSpawnImageTemplate == null || _spawnedCoinsHolder == null || target == null || holderRect == null)
        {
            return;
        }
        var origin = holderRect.Rect.Min;
        var end = target.Rect.Center - origin;
        for (int i = 0; i < count; i++)
        {
            var coin = _coinSpawnImageTemplate.Instantiate(Runtime, _spawnedCoinsHolder);
            var rect = coin?.GetComponent<RectTransform>();
            if (coin == null || rect == null)
            {
                continue;
            }
            float angle = Runtime.Random.Range(0f, MathF.Tau);
            float radius = MathF.Sqrt(Runtime.Random.Value) * _spawnRadius;
            var start = new Vector2(screenPosition.X, screenPosition.Y) + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius - origin;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.AnchoredPosition = start;
            float duration = Runtime.Random.Range(_movementDurationMin, _movementDurationMax);
            Runtime.Tweens.TweenVector2(start, end, duration, p => rect.AnchoredPosition = p)
                .SetEase(Ease.InBack)
                .SetTarget(coin)
                .OnComplete(() =>
                {
                    Runtime.Destroy(coin);
                    addCash(cashAmount);
                });
        }
    }

    public void show()
    {
        Owner.SetActive(true);
        updateCashText(SavedCash, true);
    }

    public void hide() => Owner.SetActive(false);

    public void reset()
    {
        if (_spawnedCoinsHolder != null)
        {
            for (int i = 0; i < _spawnedCoinsHolder.ChildCount; i++)
            {
                Runtime.Destroy(_spawnedCoinsHolder.GetChild(i).Owner);
            }
        }
        updateCashText(SavedCash, true);
    }
}
