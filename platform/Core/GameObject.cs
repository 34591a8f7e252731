namespace FieldDay.Platform;

/// <summary>Thrown when code reaches through a reference to an object that has been destroyed.</summary>
public sealed class ObjectDestroyedException : InvalidOperationException
{
    public ObjectDestroyedException(string name) : base($"the scene object '{name}' has been destroyed") { }
}

/// <summary>An entity of the scene: a name, a tag, an active flag, a transform and components.
/// Activating and deactivating objects is how the game changes what the player sees.</summary>
public sealed class GameObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> _components = new();
    private string _tag = DefaultTag;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal bool Destroyed;
    internal bool DestroyQueued;
    internal int SceneGeneration;

    public GameObject(Engine engine, string name = "GameObject", Transform? parent = null)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        if (parent != null) Transform.SetParent(parent, false);
        _activeInHierarchy = _activeSelf && (parent == null || parent.GameObject.ActiveInHierarchy);
        engine.Register(this);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public Transform Transform { get; }

    public string Tag
    {
        get => _tag;
        set
        {
            var t = string.IsNullOrEmpty(value) ? DefaultTag : value;
            if (t == _tag) return;
            var old = _tag;
            _tag = t;
            Engine.Retag(this, old);
        }
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>False once destroyed. A static reference to an object of an old scene is "not live".</summary>
    public bool IsLive => !Destroyed;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !Destroyed;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (Destroyed) return;
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshHierarchy();
    }

    internal void OnParentChanged() => RefreshHierarchy();

    /// <summary>Recomputes the cached active-in-hierarchy flag for this subtree and runs the
    /// enable / disable callbacks of every component whose state changed.</summary>
    internal void RefreshHierarchy()
    {
        if (Destroyed) return;
        var parent = Transform.Parent;
        bool now = _activeSelf && (parent == null || parent.GameObject._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now)
        {
            Engine.OnObjectActivated(this);
            for (int i = 0; i < _components.Count; i++)
            {
                if (!_activeInHierarchy) return; // a callback switched us off again
                _components[i].HierarchyActivated();
            }
        }
        else
        {
            for (int i = 0; i < _components.Count; i++) _components[i].HierarchyDeactivated();
            Engine.OnObjectDeactivated(this);
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.RefreshHierarchy();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Attaches an already constructed component (for components that need constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (Destroyed) throw new ObjectDestroyedException(Name);
        if (c.GameObjectOrNull != null) throw new InvalidOperationException($"{c.GetType().Name} is already attached to '{c.GameObjectOrNull.Name}'");
        c.Bind(this);
        _components.Add(c);
        Engine.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components) if (c is T t && !c.Destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>First component of type T on this object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // By index: foreach over the interface boxes an enumerator at every level.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void MarkDestroyed()
    {
        Destroyed = true;
        _activeInHierarchy = false;
    }

    public override string ToString() => Destroyed ? $"{Name} (destroyed)" : Name;
}
