namespace Kestle.Game;

/// <summary>
/// The level's own controller: hands out the level's settings, its look and its pickables controller,
/// and passes on every exchange of the game's rules in the level to whoever watches (the trace).
/// </summary>
public sealed class LocalController : SceneSingleton<LocalController>
{
    private LocalSettings? _settings;
    private LocalVisualController? _localVisualController;
    private PickablesController? _pickableController;

    public LocalSettings? LocalSettings => _settings;

    public LocalVisualController? LocalVisualController => _localVisualController;

    public PickablesController? PickableController => _pickableController;

    /// <summary>Raised at every take, punch, obstacle hit, gate, merge and cash pick-up.</summary>
    public event Action<RuleEvent>? RuleReported;

    public void report(in RuleEvent ruleEvent) => RuleReported?.Invoke(ruleEvent);

    protected override void Awake()
    {
        base.Awake();
        if (_pickableController == null)
        {
            _pickableController = GetComponent<PickablesController>() ?? Owner.AddComponent<PickablesController>();
        }
        GameController.Instance?.GlobalGameSettings?.updateShopItemModels();
    }
}
