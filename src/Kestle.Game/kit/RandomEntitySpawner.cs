/*
 * Replaces its children with one copy of a randomly drawn template, at Awake or whenever spawn is
 * called. With spawning at start off, it adopts the first existing child as the selected object
 * instead.
 */
namespace Kestle.Utility;

/// <summary>Puts one random template under itself when the scene starts (a tree of several kinds, a random prop).</summary>
public sealed class RandomEntitySpawner : Component
{
    private bool _spawnAtStart = true;
    private bool _activateAtStart = true;
    private Template?[] _templates = [];
    private SceneObject? _selectedObject;

    public SceneObject? SelectedObject => _selectedObject;

    public void clear()
    {
        _selectedObject = null;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            // Going upward by index relies on the children staying in the list until the end of
            // the frame.
            Runtime.Destroy(Transform.GetChild(i).Owner);
        }
    }

    public void spawn()
    {
        clear();
        // An empty list or a null entry drawn from it yields no copy, and SelectedObject stays
        // null after the clearing.
        var template = _templates.Length == 0 ? null : _templates[Runtime.Random.Range(0, _templates.Length)];
        var copy = template?.Instantiate(Runtime, Transform);
        if (copy == null)
        {
            return;
        }
        _selectedObject = copy;
        copy.SetActive(_activateAtStart);
    }

    protected override void Awake()
    {
        if (_spawnAtStart)
        {
            spawn();
        }
        else
        {
            _selectedObject = Transform.ChildCount > 0 ? Transform.GetChild(0).Owner : null;
        }
    }
}
