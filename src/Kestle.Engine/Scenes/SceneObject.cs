namespace Kestle.Engine.Scenes;

/// <summary>
/// A named object of a scene: a transform, an active flag, a physics layer and a list of components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _waking;

    /// <summary>Creates an object at the roots of the runtime's active scene, awake at once.</summary>
    public SceneObject(Runtime runtime, string name = "Object")
        : this(runtime, name, runtime.Scenes.ActiveScene, dormant: false)
    {
    }

    internal SceneObject(Runtime runtime, string name, Scene? scene, bool dormant)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        Dormant = dormant;
        Scene = scene;
        scene?.AddRoot(this);
        _activeInHierarchy = !dormant;
    }

    public Runtime Runtime { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    public Scene? Scene { get; private set; }

    public int Layer { get; set; }

    /// <summary>While true the object is being built (from content): no lifecycle calls reach its components.</summary>
    internal bool Dormant { get; private set; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Active here and in every parent. While a tree is built or waking, objects not yet reached count
    /// by their flags, so components waking early already see their active siblings and children.
    /// </summary>
    public bool ActiveInHierarchy =>
        Dormant || _waking ? _activeSelf && (Transform.Parent?.Owner.ActiveInHierarchy ?? true) : _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    public override string ToString() => Transform.Path;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches an already constructed component; it wakes at once when the object is live and active.</summary>
    public Component AddComponent(Component component)
    {
        if (component.OwnerOrNull != null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Owner.Name}'.");
        }
        component.Attach(this);
        _components.Add(component);
        if (!Dormant && _activeInHierarchy)
        {
            Runtime.Lifecycle.Wake(component);
        }
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or below it, depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).Owner.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and below it, depth-first in hierarchy order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        GetComponents(results);
        // Index loops here and below: enumerating the read-only child list would box an enumerator per object visited.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).Owner.GetComponentsInChildren(results, includeInactive);
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its parents, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.Owner.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInParent<T>(List<T> results) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            t.Owner.GetComponents(results);
        }
    }

    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).Owner.MoveToScene(scene);
        }
    }

    /// <summary>Brings a freshly built tree to life: every component of an active object wakes, in hierarchy order.</summary>
    internal void WakeTree()
    {
        ClearDormant();
        RefreshActive();
    }

    private void ClearDormant()
    {
        Dormant = false;
        _waking = true;
        _activeInHierarchy = false;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).Owner.ClearDormant();
        }
    }

    /// <summary>Recomputes the active-in-hierarchy flag after a change above or at this object, waking or putting to sleep what changed.</summary>
    internal void RefreshActive()
    {
        if (Dormant)
        {
            return;
        }
        _waking = false;
        bool now = _activeSelf && !IsDestroyed && (Transform.Parent?.Owner.ActiveInHierarchy ?? true);
        if (now == _activeInHierarchy)
        {
            return;
        }
        _activeInHierarchy = now;
        // Index loops: a component's hook may add components or children.
        for (int i = 0; i < _components.Count; i++)
        {
            if (now)
            {
                Runtime.Lifecycle.Wake(_components[i]);
            }
            else
            {
                Runtime.Lifecycle.Sleep(_components[i]);
            }
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).Owner.RefreshActive();
        }
    }
}
