using System.Globalization;
using Kestle.Engine.Pools;
using Kestle.Engine.Rendering;
using Kestle.Engine.UI;

namespace Kestle.Game.UI;

/// <summary>
/// The cash counter: shows the player's cash, counts changes up or down on its label, and is the one
/// place that saves "CashAmount". Coins spawned on the canvas fly into it and add their share on arrival.
/// Cash never goes below 0 and never wraps past the largest whole number: it saturates, and a saved value
/// below 0 is reported and counted as 0.
/// </summary>
public sealed class UICash : Component, IUIElement
{
    public const int CASH_AMOUNT_INITIAL = 0;
    public const string SAVED_CASH_AMOUNT_TAG = "CashAmount";

    private const float CounterDuration = 0.75f;
    private const float ManualCounterDuration = 1f;

    // Enough for a claim from the top of the stairs (seven bursts of three), so a payout builds nothing.
    private const int CoinsPrewarmed = 24;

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
    private ObjectPool? _coinPool;
    private readonly List<UICashCoin> _coinsInFlight = [];

    public int CurrentCash => _currentCash;

    /// <summary>Coins on their way to the counter.</summary>
    public int CoinsInFlight => _coinsInFlight.Count;

    /// <summary>The cash still to arrive with the coins in flight.</summary>
    public long CashInFlight
    {
        get
        {
            long sum = 0;
            foreach (var coin in _coinsInFlight)
            {
                sum += coin.Amount;
            }
            return sum;
        }
    }

    protected override void Awake()
    {
        if (_coinSpawnImageTemplate != null)
        {
            var poolObject = Runtime.CreateObject("Coin Pool", Transform);
            _coinPool = poolObject.AddComponent<ObjectPool>();
            _coinPool.Template = _coinSpawnImageTemplate;
            _coinPool.PrewarmCount = CoinsPrewarmed;
        }
        updateCashText(readSavedCash(), true);
    }

    protected override void Start() => _gameController = Runtime.Singletons.Get<GameController>();

    protected override void OnDestroy() => _counter.Kill();

    /// <summary>The saved cash; a value below 0 (a damaged save) is reported, saved as 0 and read as 0.</summary>
    private int readSavedCash()
    {
        int saved = Runtime.Prefs.GetInt(SAVED_CASH_AMOUNT_TAG, CASH_AMOUNT_INITIAL);
        if (saved >= 0)
        {
            return saved;
        }
        string file = Runtime.Prefs.FilePath is { } path ? Path.GetFileName(path) : "the saved progress";
        Runtime.Log.Warning($"{file}: \"{SAVED_CASH_AMOUNT_TAG}\" is {saved}, below 0; the cash counts from 0.");
        Runtime.Prefs.SetInt(SAVED_CASH_AMOUNT_TAG, 0);
        return 0;
    }

    /// <summary>
    /// Shows and saves <paramref name="cash"/>. With <paramref name="later"/> (a coin landing while others of
    /// its payout still fly) the saved value changes in memory and reaches the file with the last coin, or
    /// when the game closes first.
    /// </summary>
    private void updateCashText(int cash, bool immediatelly, bool later = false)
    {
        cash = Math.Max(0, cash);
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
        if (later)
        {
            Runtime.Prefs.SetIntLater(SAVED_CASH_AMOUNT_TAG, cash);
        }
        else
        {
            Runtime.Prefs.SetInt(SAVED_CASH_AMOUNT_TAG, cash);
        }
        _gameController?.haptic(HapticType.LightImpact);
    }

    private void writeLabel(int value)
    {
        if (_cashText != null)
        {
            _cashText.SetNumber(value);
        }
    }

    /// <summary>
    /// Adds <paramref name="cash"/> at once. With <paramref name="saveLater"/> (a coin picked up in play)
    /// the file is written with the next save of anything (the level's end, the next payout's last coin)
    /// or when the game closes, rather than at every coin.
    /// </summary>
    public void addCash(int cash, bool saveLater = false)
    {
        if (cash > 0)
        {
            updateCashText((int)Math.Min(int.MaxValue, (long)_currentCash + cash), false, saveLater);
        }
    }

    public void takeCash(int cash)
    {
        int current = Math.Max(0, _currentCash);
        updateCashText(current - Math.Clamp(cash, 0, current), false);
    }

    /// <summary>Shows the saved cash without saving or a haptic pulse, counting up to it when asked.</summary>
    public void manualUpdateCashValue(bool doCounter)
    {
        int saved = readSavedCash();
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
        if (_coinPool == null || _spawnedCoinsHolder == null || target == null || holderRect == null)
        {
            return;
        }
        var origin = holderRect.Rect.Min;
        var end = target.Rect.Center - origin;
        for (int i = 0; i < count; i++)
        {
            var obj = _coinPool.Spawn(_spawnedCoinsHolder);
            if (obj == null)
            {
                continue;
            }
            var coin = obj.GetComponent<UICashCoin>() ?? obj.AddComponent<UICashCoin>();
            float angle = Runtime.Random.Range(0f, MathF.Tau);
            float radius = MathF.Sqrt(Runtime.Random.Value) * _spawnRadius;
            var start = new Vector2(screenPosition.X, screenPosition.Y) + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius - origin;
            float duration = Runtime.Random.Range(_movementDurationMin, _movementDurationMax);
            _coinsInFlight.Add(coin);
            coin.fly(this, start, end, duration, cashAmount);
        }
    }

    internal void coinArrived(UICashCoin coin)
    {
        _coinsInFlight.Remove(coin);
        _coinPool?.Despawn(coin.Owner);
        if (coin.Amount <= 0)
        {
            // A coin that only shows a pick-up carries nothing to save.
            return;
        }
        bool othersPay = false;
        foreach (var other in _coinsInFlight)
        {
            othersPay |= other.Amount > 0;
        }
        addCash(coin.Amount, saveLater: othersPay);
    }

    public void show()
    {
        Owner.SetActive(true);
        updateCashText(readSavedCash(), true);
    }

    public void hide() => Owner.SetActive(false);

    public void reset()
    {
        // Coins still in flight go back unpaid; anything else under the holder is not a coin of ours.
        foreach (var coin in _coinsInFlight)
        {
            coin.land();
            _coinPool?.Despawn(coin.Owner);
        }
        _coinsInFlight.Clear();
        if (_spawnedCoinsHolder != null)
        {
            for (int i = 0; i < _spawnedCoinsHolder.ChildCount; i++)
            {
                Runtime.Destroy(_spawnedCoinsHolder.GetChild(i).Owner);
            }
        }
        updateCashText(readSavedCash(), true);
    }
}
