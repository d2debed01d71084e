/*
 * Runs the cycle from start-up through level after level. Awake builds the settings and
 * initialises the managers, Start loads the first scene, and onSceneLoaded records the level and
 * shows its first menu. From then on Update waits for a tap, which leads to startLevel; nextLevel
 * or restartLevel later clears _levelSceneIsLoaded, resets the menus and loads a scene, which
 * comes back to onSceneLoaded. Update starts a level only while _levelSceneIsLoaded is true and
 * GameSettings.GameIsStarted is false. Debug mode withholds the analytics events.
 */
using Kestle.Game.UI;

namespace Kestle.Game;

/// <summary>
/// The top of the game: a persistent single instance that creates the saved progress, brings up the
/// managers, loads levels, starts a level on the first tap that is not on a control, and owns the two
/// ways out of a level (<see cref="nextLevel"/> and <see cref="restartLevel"/>).
/// </summary>
public sealed class GameController : PersistentSingleton<GameController>
{
    /// <summary>
    /// Zero means the saved progress chooses the first scene; any other value is the scene index
    /// Start loads instead.
    /// </summary>
    internal int _levelToLoad;
    internal bool _debugMode;
    internal bool _firstLaunch;
    internal int[] _levelsToSkip = [];
    private Transform? _managersHolder;
    private GlobalGameSettings? _globalGameSettings;
    private bool _levelSceneIsLoaded;
    private Manager[] _managers = [];
    private GameSettings? _settings;
    private RoutineHandle _managersPoll;

    /// <summary>
    /// Scans for the first manager with this ID and gives null when none matches or the managers
    /// are not gathered yet. The typed properties below cast with "as", so a manager of another
    /// type also reads as null.
    /// </summary>
    public Manager? this[string id]
    {
        get
        {
            foreach (var m in _managers)
            {
                if (m.ID == id)
                {
                    return m;
                }
            }
            return null;
        }
    }

    public GameSettings GameSettings => _settings ?? throw new InvalidOperationException("The game controller has not started yet.");

    public GlobalGameSettings? GlobalGameSettings => _globalGameSettings;

    public UIManager? UIManagerInstance => this["ui"] as UIManager;

    public AudioManager? AudioManager => this["audio"] as AudioManager;

    public CameraManager? CameraManagerInstance => this["camera"] as CameraManager;

    /// <summary>A level scene is loaded and its first menu shown.</summary>
    public bool LevelSceneIsLoaded => _levelSceneIsLoaded;

    public IReadOnlyList<Manager> Managers => _managers;

    /// <summary>A level ended: true when it was won (the host counts levels and reports them).</summary>
    public event Action<bool>? LevelEnded;

    protected override void Awake()
    {
        base.Awake();
        if (!IsInstance)
        {
            return;
        }
        // The settings come before the managers because the GameSettings property throws while
        // _settings is null, and code run from the next two calls may read it.
        _settings = new GameSettings(_debugMode, _firstLaunch, _levelsToSkip, Runtime.Prefs, Runtime.Scenes.SceneCount, Runtime.Random, Runtime.Log);
        _globalGameSettings?.initializeManually();
        loadManagers();
    }

    private void loadManagers()
    {
        var found = new List<Manager>();
        // Inactive managers are left out, and the order found here is the order of initialisation.
        // Without a holder the array is simply empty.
        _managersHolder?.Owner.GetComponentsInChildren(found, includeInactive: false);
        _managers = [.. found];
        foreach (var manager in _managers)
        {
            manager.initializeVirtual();
        }
        _managersPoll = StartRoutine(pollManagers());
    }

    private IEnumerator<object?> pollManagers()
    {
        while (true)
        {
            // The test is taken before the wait, so the routine ends 0.1 seconds after the pass
            // that finds every manager Ready. An empty array passes at once.
            bool allReady = Array.TrueForAll(_managers, static m => m.CurrentStatus == Manager.Status.Ready);
            yield return Wait.ForRealSeconds(0.1f);
            if (allReady)
            {
                yield break;
            }
        }
    }

    protected override void OnEnable()
    {
        // A second controller (one placed in a level) is on its way out and takes no part.
        if (IsInstance)
        {
            Runtime.Scenes.SceneLoaded += onSceneLoaded;
        }
    }

    /// <summary>
    /// Needs no instance check: removing a handler that was never added does nothing.
    /// </summary>
    protected override void OnDisable() => Runtime.Scenes.SceneLoaded -= onSceneLoaded;

    protected override void OnDestroy()
    {
        StopRoutine(_managersPoll);
        base.OnDestroy();
    }

    protected override void Start()
    {
        if (!IsInstance)
        {
            return;
        }
        if (!_debugMode)
        {
            activateSocial();
        }
        Runtime.Tweens.SetCapacity(200, 150);
        int scene = _levelToLoad != 0 ? _levelToLoad : GameSettings.nextLevelIndex();
        Runtime.Scenes.LoadScene(scene);
        Runtime.Log.Info($"All managers loaded, Loading scene: {scene} ...", LogColor.Green);
    }

    private void activateSocial()
    {
        if (Runtime.Social.IsInitialized)
        {
            Runtime.Social.ActivateApp();
        }
        else
        {
            Runtime.Social.Init(Runtime.Social.ActivateApp);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && IsInstance)
        {
            activateSocial();
        }
    }

    private void onSceneLoaded(Scene scene)
    {
        // The main scene is not a level: going on would save its index as the current level and
        // open the tap gate.
        if (scene.Name == "Main")
        {
            return;
        }
        Runtime.Log.Info("Scene loaded: " + scene.Name, LogColor.Green);
        // Saving the index also clears GameIsStarted, which lets Update accept the tap that starts
        // this level.
        GameSettings.saveCurrentLevelIndex(scene.BuildIndex);
        var ui = UIManagerInstance;
        ui?.showMenu(ui.FirstMenuToLoad, true);
        _levelSceneIsLoaded = true;
    }

    protected override void Update()
    {
        if (!IsInstance || !_levelSceneIsLoaded || GameSettings.GameIsStarted || Runtime.Input.TouchCount == 0)
        {
            return;
        }
        var touch = Runtime.Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began && !Runtime.IsPointerOverControl(touch.Position))
        {
            startLevel();
        }
    }

    private void startLevel()
    {
        // Sets GameIsStarted first, so later taps in this level no longer reach startLevel.
        GameSettings.startLocalGame();
        UIManagerInstance?.showMenu(UIManager.UIMenuType.GameMenu, true);
        LocalGameController.Instance?.startLocalGame();
        if (!_debugMode)
        {
            Runtime.Analytics.ReportEvent("level_start", levelParameters(start: true));
            Runtime.Analytics.Flush();
        }
    }

    /// <summary>Plays the haptic preset when the player has vibration on.</summary>
    public void haptic(HapticType type)
    {
        if (_settings?.Vibration == true)
        {
            Runtime.Haptics.Play(type);
        }
    }

    /// <summary>Ends the current level as won and loads the next level scene.</summary>
    public void nextLevel()
    {
        if (!_debugMode)
        {
            Runtime.Analytics.ReportEvent("level_finish", levelParameters(start: false, result: "win", progress: 100f));
            Runtime.Analytics.Flush();
        }
        // The order matters from here. LevelEnded handlers still see the old win count, and
        // newLevelPassed must run before nextLevelIndex: it takes the current level off the list
        // of unwon ones, and without that the level just won could be chosen again.
        _levelSceneIsLoaded = false;
        LevelEnded?.Invoke(true);
        GameSettings.newLevelPassed();
        UIManagerInstance?.resetAllMenu(true);
        int scene = GameSettings.nextLevelIndex();
        Runtime.Log.Info($"Next scene: {scene}", LogColor.Yellow);
        Runtime.Scenes.LoadScene(scene);
    }

    /// <summary>Ends the current level as lost and reloads its scene.</summary>
    public void restartLevel()
    {
        if (!_debugMode)
        {
            float progress = UIManagerInstance?.GameMenuProgressPercent ?? 0f;
            Runtime.Analytics.ReportEvent("level_finish", levelParameters(start: false, result: "lose", progress: progress));
            Runtime.Analytics.Flush();
        }
        _levelSceneIsLoaded = false;
        LevelEnded?.Invoke(false);
        UIManagerInstance?.resetAllMenu(true);
        Runtime.Log.Info($"Restard scene: {GameSettings.CurrentSavedLevelIndex}", LogColor.Yellow);
        // The saved index was set when this level loaded, so the same scene returns; the win count
        // and the unwon list stay as they were.
        Runtime.Scenes.LoadScene(GameSettings.CurrentSavedLevelIndex);
    }

    /// <summary>
    /// Builds the event's fields around n, the wins so far plus one, so a win must be reported
    /// before it is counted. With 6 scenes and 6 wins, n is 7, level_loop is 7 % 5 = 2 and
    /// level_random is true because 7 &gt; 6. The s &gt; 1 test avoids a division by zero.
    /// </summary>
    private List<KeyValuePair<string, object>> levelParameters(bool start, string result = "", float progress = 0f)
    {
        int n = GameSettings.TotalLevelsPassed + 1;
        int s = Runtime.Scenes.SceneCount;
        var p = new List<KeyValuePair<string, object>>(9)
        {
            new("level_number", n),
            new("level_name", start ? $"Level_{GameSettings.CurrentSavedLevelIndex}" : Runtime.Scenes.ActiveScene.Name),
            new("level_count", n),
            new("level_diff", "easy"),
            new("level_loop", s > 1 ? n % (s - 1) : n),
            new("level_random", n > s),
        };
        if (!start)
        {
            int time = LocalGameController.Instance?.gamePlaytime(Runtime.Time.Time) ?? 0;
            p.Add(new("result", result));
            p.Add(new("time", time));
            p.Add(new("progress", progress));
        }
        return p;
    }
}
