namespace Kestle.Game;

/// <summary>The level's pickables by type: it hears of every one added and taken, and says when the last of a type is gone.</summary>
public sealed class PickablesController : Component
{
    private readonly Dictionary<PickableType, List<PickableBase>> _pickableDictionary = [];

    public event Action<PickableBase>? PickableAddedEvent;

    public event Action<PickableBase>? PickableRemovedEvent;

    public event Action<PickableType>? AllPickablesRemovedEvent;

    /// <summary>The registered pickables of <paramref name="type"/> (none when the type was never registered).</summary>
    public IReadOnlyList<PickableBase> this[PickableType type] => _pickableDictionary.TryGetValue(type, out var list) ? list : [];

    public void addPickable(PickableBase pickable)
    {
        if (!_pickableDictionary.TryGetValue(pickable.PickableType, out var list))
        {
            list = [];
            _pickableDictionary[pickable.PickableType] = list;
        }
        list.Add(pickable);
        PickableAddedEvent?.Invoke(pickable);
    }

    public void removePickable(PickableBase pickable)
    {
        if (!_pickableDictionary.TryGetValue(pickable.PickableType, out var list))
        {
            return;
        }
        list.Remove(pickable);
        PickableRemovedEvent?.Invoke(pickable);
        if (list.Count == 0)
        {
            AllPickablesRemovedEvent?.Invoke(pickable.PickableType);
        }
    }
}
