namespace Vantix.Platform;

/// <summary>
/// The scenes in build order. Loads are carried out at the end of the frame that asks for them:
/// every object not marked to survive is removed, the new scene is laid out, its objects get their
/// creation calls, and <see cref="SceneLoaded"/> is raised. The game's state kept with the engine (<see cref="Engine.GameState"/>) is untouched.
/// </summary>
public sealed class SceneManager
{
    private readonly List<SceneDefinition> _scenes = new();

    public IReadOnlyList<SceneDefinition> Scenes => _scenes;

    /// <summary>Build index of the scene on screen, -1 before the first load.</summary>
    public int CurrentIndex { get; internal set; } = -1;

    public string CurrentName => CurrentIndex >= 0 ? _scenes[CurrentIndex].Name : "";

    internal int? PendingIndex { get; private set; }

    /// <summary>Raised after a scene has loaded and its objects have been created, with its build index.</summary>
    public event Action<int, string>? SceneLoaded;

    /// <summary>Raised when a load begins, while the old scene (this index and name) is still whole.</summary>
    public event Action<int, string>? SceneUnloading;

    /// <summary>Raised once the old scene's objects are gone and before the new one (this index and name) is laid out.</summary>
    public event Action<int, string>? SceneLoading;

    public void Register(SceneDefinition scene)
    {
        if (IndexOf(scene.Name) >= 0)
        {
            throw new InvalidOperationException($"A scene named {scene.Name} is registered already");
        }
        _scenes.Add(scene);
    }

    public int IndexOf(string name)
    {
        for (var i = 0; i < _scenes.Count; i++)
        {
            if (_scenes[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Asks for a load at the end of the frame. Returns false (and loads nothing) for an unknown name.</summary>
    public bool Load(string name)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            return false;
        }
        PendingIndex = index;
        return true;
    }

    public bool Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _scenes.Count)
        {
            return false;
        }
        PendingIndex = buildIndex;
        return true;
    }

    internal void ClearPending() => PendingIndex = null;

    internal void RaiseLoaded() => SceneLoaded?.Invoke(CurrentIndex, CurrentName);

    internal void RaiseUnloading()
    {
        if (CurrentIndex >= 0)
        {
            SceneUnloading?.Invoke(CurrentIndex, CurrentName);
        }
    }

    internal void RaiseLoading(int index) => SceneLoading?.Invoke(index, _scenes[index].Name);
}
