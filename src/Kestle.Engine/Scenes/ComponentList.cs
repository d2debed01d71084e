namespace Kestle.Engine.Scenes;

/// <summary>
/// The components one tick calls, in registration order. Removal during a pass leaves a hole that is
/// closed after the pass, so a pass never allocates and never skips a neighbour.
/// </summary>
internal sealed class ComponentList
{
    private readonly List<Component?> _items = [];
    private int _holes;
    private int _passDepth;

    public int Count => _items.Count - _holes;

    public void Add(Component c) => _items.Add(c);

    public void Remove(Component c)
    {
        int i = _items.IndexOf(c);
        if (i < 0)
        {
            return;
        }
        if (_passDepth > 0)
        {
            _items[i] = null;
            _holes++;
        }
        else
        {
            _items.RemoveAt(i);
        }
    }

    public void BeginPass() => _passDepth++;

    public void EndPass()
    {
        if (--_passDepth == 0 && _holes > 0)
        {
            _items.RemoveAll(static c => c == null);
            _holes = 0;
        }
    }

    /// <summary>Slot count during a pass (includes holes and items added during the pass).</summary>
    public int SlotCount => _items.Count;

    public Component? this[int index] => _items[index];
}
