/*
 * Keeps the progress in memory as a copy of the store: the constructor fills in defaults and then
 * reads the values, and the setters change the field and the store together. Level scenes are
 * numbered from 1 to _totalLevelsCount, each with a won flag under levelKey. For each level the
 * owner calls saveCurrentLevelIndex on load, startLocalGame on the first tap, then newLevelPassed
 * on a win, followed by nextLevelIndex to choose what to load. GameIsStarted lives in memory
 * alone.
 */
using Kestle.Engine.Storage;
using Kestle.Kit.Utility;

namespace Kestle.Game;

/// <summary>
/// The player's saved progress and options: read from the key-value store at start-up (writing the
/// first-launch defaults when needed), written back at each change, and the choice of the next level.
/// </summary>
public sealed class GameSettings
{
    public const string SOUND = "SOUND";
    public const string VIBRATION = "VIBRATION";
    public const string CURRENT_LEVEL = "CURRENT_LEVEL";
    public const string TOTAL_LEVELS_PASSED = "TOTAL_LEVELS_PASSED";
    public const string GLOBAL_SETTINGS_INITIALIZED = "GLOBAL_SETTINGS_INITIALIZED";
    public const string SELECTED_GENDER_TAG = "SELECTED_GENDER";
    public const string KEYS_COUNT_TAG = "CHEST_ROOM_KEYS_COUNT";
    public const string CASH_AMOUNT = "CashAmount";
    public const string GIFT_FILLED_PERCENT = "GiftFilledPercent";

    private readonly KeyValueStore _store;
    private readonly Log _log;
    private readonly SharedRandom _random;
    private readonly bool _debug;
    private readonly int[] _levelsToSkip;
    /// <summary>
    /// Stays in ascending order, since it is filled by a rising loop and afterwards only loses
    /// items; nextLevelIndex relies on this to take the lowest from the front.
    /// </summary>
    private readonly List<int> _notPassedLevels = [];
    private readonly int _totalLevelsCount;
    private int _soundOn;
    private int _vibrationOn;
    private int _currentLevel;
    private int _totalLevelsPassed;
    private bool _isFirstLaunch;
    private bool _localGameIsStarted;

    /// <param name="sceneCount">the build's scene count (the main scene and the levels).</param>
    public GameSettings(bool debugMode, bool firstLaunch, int[]? skipLevels, KeyValueStore store, int sceneCount, SharedRandom random, Log log)
    {
        _store = store;
        _log = log;
        _random = random;
        _levelsToSkip = skipLevels ?? [];
        _debug = debugMode;
        // The main scene is not a level, so 6 scenes give 5 levels with indices 1 to 5.
        _totalLevelsCount = sceneCount - 1;

        bool initialised = _store.GetInt(GLOBAL_SETTINGS_INITIALIZED) != 0;
        _isFirstLaunch = !initialised || firstLaunch;
        // The firstLaunch argument overrides a store that is already initialised: the saved values
        // are overwritten with the defaults on each start made with it.
        if (firstLaunch)
        {
            writeFirstLaunchValues(keepSaved: false);
        }
        else if (!initialised)
        {
            // A store that lost only its marker still holds the player's progress: fill in what is
            // missing rather than wiping levels and cash.
            bool hasProgress = hasSavedProgress();
            writeFirstLaunchValues(keepSaved: hasProgress);
            if (hasProgress)
            {
                _log.Warning($"Saved progress had no \"{GLOBAL_SETTINGS_INITIALIZED}\" key; kept the saved values and filled in the missing ones.");
            }
        }
        else
        {
            // A value the store could not take (reported there) is missing now: it gets its first-launch value.
            writeFirstLaunchValues(keepSaved: true);
        }

        _soundOn = _store.GetInt(SOUND);
        _vibrationOn = _store.GetInt(VIBRATION);
        _currentLevel = _store.GetInt(CURRENT_LEVEL);
        _totalLevelsPassed = _store.GetInt(TOTAL_LEVELS_PASSED);
        // Runs after the defaults are written. A flag of 0 means not won, so a new player starts
        // with every level in the list.
        for (int i = 1; i <= _totalLevelsCount; i++)
        {
            if (_store.GetInt(levelKey(i)) == 0)
            {
                _notPassedLevels.Add(i);
            }
        }
        _localGameIsStarted = false;
    }

    public bool Sound => _soundOn != 0;

    public bool Vibration => _vibrationOn != 0;

    public bool InDebugMode => _debug;

    public bool IsFirstLaunch => _isFirstLaunch;

    public bool GameIsStarted => _localGameIsStarted;

    public int CurrentSavedLevelIndex => _currentLevel;

    public int TotalLevelsCount => _totalLevelsCount;

    public int TotalLevelsPassed => _totalLevelsPassed;

    /// <summary>
    /// Compares the number of wins, in which replays count too, rather than looking at the unwon
    /// list.
    /// </summary>
    public bool AllLevelsPassed => _totalLevelsPassed >= _totalLevelsCount;

    /// <summary>Scene indices of the levels never won, lowest first.</summary>
    public IReadOnlyList<int> NotPassedLevels => _notPassedLevels;

    public static string levelKey(int sceneIndex) => $"Level_{sceneIndex}";

    public void saveCurrentLevelIndex(int value)
    {
        _currentLevel = value;
        _localGameIsStarted = false;
        _store.SetInt(CURRENT_LEVEL, value);
    }

    public void setSound(bool state)
    {
        _soundOn = UtilityMethods.toInt(state);
        _store.SetInt(SOUND, _soundOn);
    }

    public void setVibration(bool state)
    {
        _vibrationOn = UtilityMethods.toInt(state);
        _store.SetInt(VIBRATION, _vibrationOn);
    }

    public void startLocalGame()
    {
        _localGameIsStarted = true;
        // IsFirstLaunch thus stays true through loading and the first menu, until the first level
        // is started.
        if (_isFirstLaunch)
        {
            _isFirstLaunch = false;
        }
    }

    public void newLevelPassed()
    {
        // Saturates: a win never turns the count negative.
        _totalLevelsPassed = _totalLevelsPassed == int.MaxValue ? int.MaxValue : _totalLevelsPassed + 1;
        // Works on _currentLevel, so the win must be recorded before another level's index is
        // saved. Winning a level again removes nothing here but still raises the total.
        _notPassedLevels.Remove(_currentLevel);
        _store.SetInt(TOTAL_LEVELS_PASSED, _totalLevelsPassed);
        _store.SetInt(levelKey(_currentLevel), 1);
    }

    /// <summary>The lowest level never won; once all are won, a random one that is neither skipped nor the current one.</summary>
    public int nextLevelIndex()
    {
        // The skip list is not consulted here; it limits only the random choice made after every
        // level has been won.
        if (_notPassedLevels.Count > 0)
        {
            return _notPassedLevels[0];
        }
        // True for fewer than 3 scenes: with a single level there is nothing to choose between.
        if (_totalLevelsCount + 1 < 3)
        {
            return 1;
        }
        var candidates = new List<int>(_totalLevelsCount);
        for (int i = 1; i <= _totalLevelsCount; i++)
        {
            // With 5 levels, current level 3 and level 2 skipped, the candidates are 1, 4 and 5.
            // If nothing is left, the current level is played again.
            if (i != _currentLevel && Array.IndexOf(_levelsToSkip, i) < 0)
            {
                candidates.Add(i);
            }
        }
        return candidates.Count > 0 ? candidates[_random.Range(0, candidates.Count)] : _currentLevel;
    }

    /// <summary>
    /// Looks for the presence of keys, not their values, so a stored 0 counts as progress. Sound
    /// and vibration settings alone do not.
    /// </summary>
    private bool hasSavedProgress()
    {
        if (_store.HasKey(TOTAL_LEVELS_PASSED) || _store.HasKey(CASH_AMOUNT) || _store.HasKey(CURRENT_LEVEL))
        {
            return true;
        }
        for (int i = 1; i <= _totalLevelsCount; i++)
        {
            if (_store.HasKey(levelKey(i)))
            {
                return true;
            }
        }
        return false;
    }

    private void writeFirstLaunchValues(bool keepSaved)
    {
        void write(string key, int value)
        {
            // With keepSaved a key that exists is left alone, whatever its value; without it every
            // key below is overwritten.
            if (!keepSaved || !_store.HasKey(key))
            {
                _store.SetInt(key, value);
            }
        }

        write(SOUND, 1);
        write(VIBRATION, 1);
        write(CASH_AMOUNT, 0);
        write(CURRENT_LEVEL, 0);
        write(TOTAL_LEVELS_PASSED, 0);
        for (int i = 1; i <= _totalLevelsCount; i++)
        {
            write(levelKey(i), 0);
        }
        write(GIFT_FILLED_PERCENT, 0);
        write(KEYS_COUNT_TAG, 0);
        write(SELECTED_GENDER_TAG, 0);
        // Written last, so on a new store the marker appears only after the defaults have been
        // written.
        _store.SetInt(GLOBAL_SETTINGS_INITIALIZED, 1);
    }
}
