using Kestle.Engine.Logging;

namespace Kestle.Engine.Scenes;

/// <summary>
/// The build list and the loaded scenes. Loading a scene by index replaces the loaded scene; objects
/// marked persistent live in a scene of their own and survive. A load asked for during a frame happens
/// at its end.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly List<Scene> _loaded = [];
    private int _requested = -1;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        PersistentScene = new Scene("Persistent", -1) { IsLoaded = true };
        ActiveScene = new Scene("Untitled", -1) { IsLoaded = true };
        _loaded.Add(ActiveScene);
    }

    public ISceneSource? Source { get; set; }

    /// <summary>Where objects that survive scene loads live.</summary>
    public Scene PersistentScene { get; }

    public Scene ActiveScene { get; private set; }

    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return PersistentScene;
            foreach (var s in _loaded)
            {
                yield return s;
            }
        }
    }

    public int SceneCount => Source?.BuildList.Count ?? 0;

    public string GetSceneName(int buildIndex) =>
        Source != null && buildIndex >= 0 && buildIndex < Source.BuildList.Count ? Source.BuildList[buildIndex] : "";

    public int GetBuildIndex(string name)
    {
        if (Source == null)
        {
            return -1;
        }
        for (int i = 0; i < Source.BuildList.Count; i++)
        {
            if (Source.BuildList[i] == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Raised before a loaded scene's objects are destroyed to make room for another.</summary>
    public event Action<Scene>? SceneUnloading;

    /// <summary>Raised once a scene's objects are built, before any of them wakes (the host sets start-up values here).</summary>
    public event Action<Scene>? ScenePopulated;

    /// <summary>
    /// Why a level scene that was read cannot be played (no player, no road), or null when it can; such
    /// a level is reported and skipped as an unreadable one is. Set by the game's host.
    /// </summary>
    public Func<Scene, string?>? PlayableCheck { get; set; }

    /// <summary>Set when a level was asked for and no level of the build, from that one round to it, could be played.</summary>
    public bool NoPlayableLevel { get; private set; }

    /// <summary>Raised after a scene's objects have woken (awake and enable), before their first start.</summary>
    public event Action<Scene>? SceneLoaded;

    public bool LoadPending => _requested >= 0;

    /// <summary>Asks for the scene at <paramref name="buildIndex"/> to replace the loaded one at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= SceneCount)
        {
            _runtime.Log.Error($"Scene index {buildIndex} is not in the build (it holds {SceneCount} scenes).");
            return;
        }
        _requested = buildIndex;
    }

    /// <summary>Moves a root object (and its children) into the persistent scene.</summary>
    public void MarkPersistent(SceneObject obj)
    {
        var root = obj.Transform.Root.Owner;
        if (root.Scene == PersistentScene)
        {
            return;
        }
        root.Scene?.RemoveRoot(root);
        root.MoveToScene(PersistentScene);
        PersistentScene.AddRoot(root);
    }

    internal void ProcessRequest()
    {
        if (_requested < 0)
        {
            return;
        }
        int index = _requested;
        _requested = -1;
        LoadNow(index);
    }

    /// <summary>
    /// Replaces the loaded scene at once (start-up and tests). A level scene whose file cannot be read is
    /// reported and the next one in the build is loaded in its place.
    /// </summary>
    public bool LoadNow(int buildIndex)
    {
        if (Source == null || buildIndex < 0 || buildIndex >= Source.BuildList.Count)
        {
            _runtime.Log.Error($"Scene index {buildIndex} is not in the build (it holds {SceneCount} scenes).");
            return false;
        }
        UnloadAll();
        // The scene just taken down is garbage now, and the young objects are nearly all of it: a young
        // collection here is cheap, and leaves the next scene its whole allocation budget, so no
        // collection falls while it is built (there every object of the new scene would be copied).
        GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
        int count = Source.BuildList.Count;
        // A level that cannot be loaded gives way to the next one, round to the first level, never to the main scene.
        int tries = buildIndex == 0 ? 1 : count - 1;
        for (int n = 0; n < tries; n++)
        {
            int index = buildIndex == 0 ? 0 : 1 + ((buildIndex - 1 + n) % (count - 1));
            var scene = new Scene(Source.BuildList[index], index);
            string? problem = Source.Populate(_runtime, scene) ? (index == 0 ? null : PlayableCheck?.Invoke(scene)) : "it could not be read";
            if (problem == null)
            {
                Activate(scene);
                return true;
            }
            foreach (var root in scene.Roots.ToArray())
            {
                _runtime.Lifecycle.DestroyNow(root);
            }
            _runtime.Log.Error(n + 1 >= tries
                ? $"Scene \"{scene.Name}\" ({index}) could not be loaded: {problem}."
                : $"Scene \"{scene.Name}\" ({index}) could not be loaded: {problem}; skipping to the next one.");
        }
        if (buildIndex > 0)
        {
            NoPlayableLevel = true;
            _runtime.Log.Error($"No level of the build ({count - 1}) can be played.");
        }
        Activate(new Scene(Source.BuildList[buildIndex], buildIndex));
        return false;
    }

    /// <summary>
    /// Builds the scene at <paramref name="buildIndex"/> from <paramref name="source"/> without loading it,
    /// checks it as a load would, and takes it down again: why it could not be played, or null. What is
    /// loaded is left alone (edited content is tried before it replaces the content playing).
    /// </summary>
    public string? TryBuild(ISceneSource source, int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= source.BuildList.Count)
        {
            return $"scene index {buildIndex} is not in the build (it holds {source.BuildList.Count} scenes)";
        }
        var scene = new Scene(source.BuildList[buildIndex], buildIndex);
        string? problem = source.Populate(_runtime, scene) ? (buildIndex == 0 ? null : PlayableCheck?.Invoke(scene)) : "it could not be read";
        foreach (var root in scene.Roots.ToArray())
        {
            _runtime.Lifecycle.DestroyNow(root);
        }
        return problem;
    }

    private void UnloadAll()
    {
        foreach (var old in _loaded)
        {
            SceneUnloading?.Invoke(old);
            foreach (var root in old.Roots.ToArray())
            {
                _runtime.Lifecycle.DestroyNow(root);
            }
            old.IsLoaded = false;
        }
        _loaded.Clear();
    }

    private void Activate(Scene scene)
    {
        ActiveScene = scene;
        _loaded.Add(scene);
        _runtime.Lifecycle.Isolate(ScenePopulated, scene, "a scene-populated handler");
        scene.IsLoaded = true;
        foreach (var root in scene.Roots.ToArray())
        {
            root.WakeTree();
        }
        _runtime.Lifecycle.Isolate(SceneLoaded, scene, "a scene-loaded handler");
    }

    /// <summary>Empties the active scene and makes a fresh one (tests that build scenes in code).</summary>
    public Scene NewScene(string name, int buildIndex = -1)
    {
        UnloadAll();
        ActiveScene = new Scene(name, buildIndex) { IsLoaded = true };
        _loaded.Add(ActiveScene);
        return ActiveScene;
    }

    /// <summary>Every <typeparamref name="T"/> in the loaded scenes (persistent first), depth-first.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        PersistentScene.FindAll(results, includeInactive);
        for (int i = 0; i < _loaded.Count; i++)
        {
            _loaded[i].FindAll(results, includeInactive);
        }
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        // Index loops: these lookups run during play, and enumerating the scenes or their roots would allocate.
        for (int i = -1; i < _loaded.Count; i++)
        {
            var roots = (i < 0 ? PersistentScene : _loaded[i]).Roots;
            for (int r = 0; r < roots.Count; r++)
            {
                var found = roots[r].GetComponentInChildren<T>(includeInactive);
                if (found != null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>The first object of the loaded scenes with this name, at any depth.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var s in LoadedScenes)
        {
            foreach (var root in s.Roots)
            {
                var hit = FindIn(root, name);
                if (hit != null)
                {
                    return hit;
                }
            }
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (obj.Name == name)
        {
            return obj;
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            var hit = FindIn(obj.Transform.GetChild(i).Owner, name);
            if (hit != null)
            {
                return hit;
            }
        }
        return null;
    }

    internal Log Log => _runtime.Log;
}
