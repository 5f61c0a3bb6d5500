using System.Numerics;

namespace Vantix.Platform;

/// <summary>
/// A node of a scene: a name, a tag, a physics layer, an active flag, a transform and components.
/// Objects are made by <see cref="Engine.Spawn"/> or <see cref="Engine.CreateObject"/>, never with
/// <c>new</c> from game code, so that the engine knows every live object and its creation order.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    internal GameObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        Serial = engine.NextSerial();
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    /// <summary>Free-form tag ("Player", "UIRow").</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer index; see <see cref="PhysicsLayers"/>.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>Creation order, used by lookups that must return the first-made object.</summary>
    public long Serial { get; }

    /// <summary>False once the object has been removed; a removed object is never revived.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>True while a removal of this object is pending for the end of the frame.</summary>
    public bool IsRemovalPending { get; internal set; }

    /// <summary>Survives scene loads (the data store, the music manager).</summary>
    public bool SurvivesSceneLoads { get; private set; }

    /// <summary>The scene generation this object belongs to; objects of older generations die on load.</summary>
    internal int SceneGeneration { get; set; }

    /// <summary>Set once the creation calls of its components have run.</summary>
    internal bool Created { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.GameObject._activeSelf)
                {
                    return false;
                }
            }
            return IsAlive;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached)
        {
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to an object");
        }
        component.Attach(this);
        _components.Add(component);
        Engine.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match)
            {
                return match;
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
            if (c is T match)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>Depth-first search of this object and its descendants, active or not.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results) where T : class
    {
        GetComponents(results);
        foreach (var child in Transform.Children)
        {
            child.GameObject.GetComponentsInChildren(results);
        }
    }

    /// <summary>Shows or hides the object (and so its subtree); enable and disable calls follow.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || !IsAlive)
        {
            return;
        }
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive && Created)
        {
            Engine.PropagateActiveChange(this, isActive);
        }
    }

    /// <summary>Marks the object (a root) to survive scene loads.</summary>
    public void KeepAcrossScenes()
    {
        if (Transform.Parent != null)
        {
            Transform.SetParent(null, true);
        }
        SurvivesSceneLoads = true;
    }

    /// <summary>
    /// Calls the method named <paramref name="methodName"/> with one argument on every component of
    /// this object that has it; components without such a method are skipped silently.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            MethodTable.For(c.GetType()).TryInvoke(c, methodName, argument);
        }
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public override string ToString() => $"{Name}#{Serial}";
}
