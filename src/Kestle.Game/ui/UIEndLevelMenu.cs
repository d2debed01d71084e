using System.Globalization;
using Kestle.Engine.UI;

namespace Kestle.Game.UI;

/// <summary>
/// The menu after the finish: the cash, the scoreboard's climb, then a claim button offering the
/// level's reward (the multiplier reached times the bonus per level). A press counts the label down
/// while bursts of coins fly into the cash counter, then the next level loads. A reward is paid once
/// per level, however often the menu is shown or the button pressed.
/// </summary>
public sealed class UIEndLevelMenu : UIBaseMenu
{
    private const int DefaultBonusPerLevel = 15;
    private const int DefaultCoinsDivisor = 5;

    // More bursts than this would outlast the countdown by frames; the coins then carry more cash each.
    private const int MaxBursts = 40;

    private float _nextLevelDelay = 2f;
    private UICash? _uiCash;
    private float _scoreBoardScrollDelay = 1f;
    private ScoreBoardUI? _scoreBoard;
    private float _countDownTimer = 2f;
    private int _defaultBonusPerLevel = DefaultBonusPerLevel;
    private int _spawnCoinsPerDefaultBonus = DefaultCoinsDivisor;
    private Button? _claimButton;
    private Image? _claimCashGoldIcon;
    private Label? _claimCashButtonText;
    private int _claimBonus = DefaultBonusPerLevel;
    private RoutineHandle _showRoutine;
    private RoutineHandle _spawnCashRoutine;
    private Tween _countDown;
    private bool _claimed;
    private bool _nextLevelRequested;
    private int _bursts;
    private int _coinsPerBurst;
    private int _cashPerCoin;
    private int _remainder;
    private int _burstsSpawned;
    private Action? _onClaim;
    private Action<int>? _writeCountDown;

    public UICash? UICash => _uiCash;

    public ScoreBoardUI? ScoreBoard => _scoreBoard;

    public Button? ClaimButton => _claimButton;

    /// <summary>The reward the claim button offers (and pays).</summary>
    public int ClaimBonus => _claimBonus;

    /// <summary>The claim button has been pressed for this level's reward.</summary>
    public bool Claimed => _claimed;

    /// <summary>Raised once per level when the claim is pressed, with the reward about to be paid.</summary>
    public SceneEvent<int> ClaimEvent { get; } = new();

    public override void initializeAdditionalSettings()
    {
        base.initializeAdditionalSettings();
        if (_defaultBonusPerLevel <= 0)
        {
            Runtime.Log.Error($"{this}: _defaultBonusPerLevel {_defaultBonusPerLevel} must be above 0; using {DefaultBonusPerLevel}.");
            _defaultBonusPerLevel = DefaultBonusPerLevel;
        }
        if (_spawnCoinsPerDefaultBonus <= 0)
        {
            Runtime.Log.Error($"{this}: _spawnCoinsPerDefaultBonus {_spawnCoinsPerDefaultBonus} must be above 0; using {DefaultCoinsDivisor}.");
            _spawnCoinsPerDefaultBonus = DefaultCoinsDivisor;
        }
        updateClaimBonus(1);
    }

    /// <summary>The reward becomes <paramref name="bonus"/> times the bonus per level (saturating), shown on the claim label.</summary>
    public void updateClaimBonus(int bonus)
    {
        _claimBonus = (int)Math.Clamp((long)bonus * _defaultBonusPerLevel, 0L, int.MaxValue);
        if (_claimCashButtonText != null)
        {
            _claimCashButtonText.SetNumber(_claimBonus, prefix: "+");
        }
    }

    public override void show()
    {
        base.show();
        _uiCash?.show();
        _scoreBoard?.show();
        StopRoutine(_showRoutine);
        _claimButton?.Owner.SetActive(false);
        _showRoutine = StartRoutine(showRoutine());
        if (_claimed && !_nextLevelRequested)
        {
            // Hiding the menu stopped the payout; it carries on where it was.
            StopRoutine(_spawnCashRoutine);
            _spawnCashRoutine = StartRoutine(spawnCashRoutine());
        }
    }

    public override void hide()
    {
        base.hide();
        _uiCash?.hide();
        _scoreBoard?.hide();
        _claimButton?.Owner.SetActive(false);
    }

    public override void reset()
    {
        base.reset();
        updateClaimBonus(1);
        StopRoutine(_showRoutine);
        _showRoutine = default;
        StopRoutine(_spawnCashRoutine);
        _spawnCashRoutine = default;
        _countDown.Kill();
        _countDown = Tween.None;
        _claimed = false;
        _nextLevelRequested = false;
        _burstsSpawned = 0;
        _bursts = 0;
        _uiCash?.reset();
        _scoreBoard?.reset();
        _claimButton?.Owner.SetActive(false);
    }

    protected override void enableVirtual()
    {
        base.enableVirtual();
        _claimButton?.OnClick.AddListener(_onClaim ??= onClaimButtonClicked);
    }

    protected override void disableVirtual()
    {
        base.disableVirtual();
        if (_onClaim != null)
        {
            _claimButton?.OnClick.RemoveListener(_onClaim);
        }
    }

    protected override void destroyVirtual()
    {
        base.destroyVirtual();
        _countDown.Kill();
    }

    private IEnumerator<object?> showRoutine()
    {
        yield return Wait.ForSeconds(_scoreBoardScrollDelay);
        if (_scoreBoard != null)
        {
            _scoreBoard.scroll();
            yield return Wait.ForSeconds(_scoreBoard.ScrollDuration);
        }
        if (!_claimed)
        {
            _claimButton?.Owner.SetActive(true);
        }
    }

    private void onClaimButtonClicked()
    {
        _claimButton?.Owner.SetActive(false);
        if (_claimed)
        {
            return;
        }
        _claimed = true;
        ClaimEvent.Invoke(_claimBonus);
        _countDown.Kill();
        _countDown = Runtime.Tweens.TweenCounter(_claimBonus, 0, _countDownTimer, _writeCountDown ??= writeCountDown).SetAutoKill(false);
        planPayout();
        StopRoutine(_spawnCashRoutine);
        _spawnCashRoutine = StartRoutine(spawnCashRoutine());
    }

    /// <summary>Splits the reward into bursts of coins; whatever whole coins leave over rides on the last coin, so the payout is the reward exactly.</summary>
    private void planPayout()
    {
        _bursts = _claimBonus / _defaultBonusPerLevel;
        _coinsPerBurst = Math.Max(1, _defaultBonusPerLevel / _spawnCoinsPerDefaultBonus);
        _cashPerCoin = _defaultBonusPerLevel / _coinsPerBurst;
        if (_bursts > MaxBursts)
        {
            _bursts = MaxBursts;
            _cashPerCoin = _claimBonus / (_bursts * _coinsPerBurst);
        }
        _remainder = _claimBonus - _bursts * _coinsPerBurst * _cashPerCoin;
        if (_bursts == 0 && _remainder > 0)
        {
            _bursts = 1;
            _coinsPerBurst = 1;
            _cashPerCoin = 0;
        }
        _burstsSpawned = 0;
    }

    /// <summary>Spawns the bursts not yet spawned (a menu shown again during the payout carries on), waits out the countdown, then asks for the next level.</summary>
    private IEnumerator<object?> spawnCashRoutine()
    {
        float pause = _bursts > 0 ? _countDownTimer / _bursts : 0f;
        // One wait for every burst: a wait holds only its length.
        var betweenBursts = Wait.ForSeconds(pause);
        while (_burstsSpawned < _bursts)
        {
            var from = coinStart();
            _burstsSpawned++;
            if (_burstsSpawned < _bursts || _remainder == 0)
            {
                _uiCash?.spawnCashScreen(from, _coinsPerBurst, _cashPerCoin);
            }
            else
            {
                _uiCash?.spawnCashScreen(from, _coinsPerBurst - 1, _cashPerCoin);
                _uiCash?.spawnCashScreen(from, 1, _cashPerCoin + _remainder);
            }
            yield return betweenBursts;
        }
        while (_countDown.IsActive && !_countDown.IsComplete)
        {
            yield return null;
        }
        _countDown.Kill();
        _countDown = Tween.None;
        yield return Wait.ForSeconds(_nextLevelDelay);
        if (!_nextLevelRequested)
        {
            _nextLevelRequested = true;
            _gameController?.nextLevel();
        }
    }

    private Vector3 coinStart()
    {
        var rect = _claimCashGoldIcon?.GetComponent<RectTransform>() ?? _claimButton?.GetComponent<RectTransform>();
        if (rect == null)
        {
            return Vector3.Zero;
        }
        var c = rect.Rect.Center;
        return new Vector3(c.X, c.Y, 0f);
    }

    private void writeCountDown(int value)
    {
        if (_claimCashButtonText != null)
        {
            _claimCashButtonText.SetNumber(value, "N0");
        }
    }
}
