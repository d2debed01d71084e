/*
 * Finds the player in the active scene and switches it on or off as play starts or restarts,
 * leaving level changes to the game controller. startLocalGame is reached from Start when
 * _startAutomatically is set, or from the game controller's first tap, and gamePlaytime counts
 * from its latest call.
 */
namespace Kestle.Game;

/// <summary>Starts play in the loaded level, measures its play time, and carries the level's debug keys.</summary>
public sealed class LocalGameController : SceneSingleton<LocalGameController>
{
    private bool _startByClick = true;
    private bool _startAutomatically;
    private float _gameActivationTime;
    private GameController? _gameController;

    protected override void Awake()
    {
        base.Awake();
        _gameController = GameController.Instance;
    }

    protected override void Start()
    {
        if (_startAutomatically)
        {
            startLocalGame();
        }
    }

    public void startLocalGame()
    {
        // Reset even when _startByClick is off, in which case the clock runs but the player is not
        // activated here.
        _gameActivationTime = Runtime.Time.Time;
        if (_startByClick)
        {
            findPlayer(activeOnly: true)?.activate();
        }
    }

    public void restartLocalGame()
    {
        // Inactive players are searched too, so one that is switched off is still told to stop
        // before the scene reloads.
        findPlayer(activeOnly: false)?.deactivate();
        _gameController?.restartLevel();
    }

    /// <summary>Whole seconds of play between the level's start and <paramref name="time"/>.</summary>
    public int gamePlaytime(float time) => (int)(time - _gameActivationTime);

    protected override void Update()
    {
        if (_gameController == null)
        {
            return;
        }
        if (Runtime.Input.GetKeyDown(Key.R))
        {
            _gameController.restartLevel();
        }
        if (Runtime.Input.GetKeyDown(Key.N))
        {
            _gameController.nextLevel();
        }
    }

    /// <summary>
    /// Goes through the scene's roots in order and returns the first player found, or null, which
    /// callers pass over with "?.".
    /// </summary>
    private Player? findPlayer(bool activeOnly)
    {
        var found = new List<Player>(1);
        foreach (var root in Runtime.Scenes.ActiveScene.Roots)
        {
            root.GetComponentsInChildren(found, includeInactive: !activeOnly);
            if (found.Count > 0)
            {
                return found[0];
            }
        }
        return null;
    }
}
