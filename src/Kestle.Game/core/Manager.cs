namespace Kestle.Game;

/// <summary>Base of the long-lived managers under the game controller, found by their identifier.</summary>
public abstract class Manager : Component
{
    public enum Status
    {
        NotReady = 0,
        Initialization = 1,
        Ready = 2,
    }

    private string _managerID = "manager";
    protected GameController? _globalGameController;

    public string ID => _managerID;

    public Status CurrentStatus { get; protected set; }

    /// <summary>Subclasses call this first, do their own set-up, then set <see cref="CurrentStatus"/> to Ready.</summary>
    public virtual void initializeVirtual()
    {
        CurrentStatus = Status.Initialization;
        _globalGameController = GameController.Instance;
    }
}
