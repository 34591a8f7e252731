namespace FieldDay.Platform;

/// <summary>Something attached to a scene object. Engine-side components (colliders, renderers,
/// cameras) and the game's scripts both derive from it through <see cref="Behaviour"/>.</summary>
public abstract class Component
{
    private GameObject? _gameObject;
    internal bool Destroyed;

    internal GameObject? GameObjectOrNull => _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine;
    public string Name => _gameObject?.Name ?? "(detached)";
    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>False once this component or its object has been destroyed.</summary>
    public bool IsLive => !Destroyed && _gameObject is { Destroyed: false };

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    internal void Bind(GameObject go) => _gameObject = go;

    /// <summary>Gives a copy made from a template a fresh engine state.</summary>
    internal virtual void ResetForCopy()
    {
        _gameObject = null;
        Destroyed = false;
    }

    internal virtual void HierarchyActivated() { }
    internal virtual void HierarchyDeactivated() { }
    internal virtual void DestroyNow() => Destroyed = true;

    public override string ToString() => $"{GetType().Name} on {Name}";
}
