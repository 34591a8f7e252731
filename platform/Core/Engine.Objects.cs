using System.Numerics;

namespace FieldDay.Platform;

// The object registry: every live object in creation order and by tag, creating and copying
// them, and destroying them at the frame's fixed point.
public sealed partial class Engine
{
    private readonly List<GameObject> _objects = new();
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);
    private readonly List<(GameObject Target, double Due)> _destroyQueue = new();
    private readonly List<GameObject> _destroyScratch = new();
    private readonly List<Component> _pendingComponentDestroys = new();
    private bool _listsDirty;

    /// <summary>Live scene objects, in creation order (including inactive ones).</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    internal void Register(GameObject go)
    {
        go.SceneGeneration = _sceneGeneration;
        _objects.Add(go);
        TagList(go.Tag).Add(go);
    }

    internal void Retag(GameObject go, string oldTag)
    {
        if (_byTag.TryGetValue(oldTag, out var list)) list.Remove(go);
        if (!go.Destroyed) TagList(go.Tag).Add(go);
    }

    private List<GameObject> TagList(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<GameObject>();
        return list;
    }

    /// <summary>The first active object that carries <paramref name="tag"/>, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        foreach (var go in list) if (go.ActiveInHierarchy) return go;
        return null;
    }

    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return;
        foreach (var go in list) if (go.ActiveInHierarchy) results.Add(go);
    }

    /// <summary>The first active object with this name, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var go in _objects) if (go.ActiveInHierarchy && go.Name == name) return go;
        return null;
    }

    /// <summary>First live component of type T on any active object.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var go in _objects)
            if (go.ActiveInHierarchy && go.GetComponent<T>() is { } c) return c;
        return null;
    }

    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    /// <summary>Makes an independent copy of a template object and its children at a world position.
    /// References inside the template point at the copy's own parts.</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (template.Destroyed) throw new ObjectDestroyedException(template.Name);
        GameObject copy;
        using (Batch())
        {
            copy = ObjectCopier.Copy(this, template, parent);
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }
        return copy;
    }

    public GameObject Instantiate(GameObject template) => Instantiate(template, template.Transform.Position, template.Transform.Rotation);

    /// <summary>Destroys an object and its children at the end of this frame, or after a delay in scaled seconds.</summary>
    public void Destroy(GameObject? go, float delaySeconds = 0f)
    {
        if (go == null || go.Destroyed) return;
        double due = delaySeconds > 0 ? Time.Now + delaySeconds : double.NegativeInfinity;
        _destroyQueue.Add((go, due));
        go.DestroyQueued = true;
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.Destroyed || c.GameObjectOrNull == null) return;
        _pendingComponentDestroys.Add(c);
    }

    private void RunDestroys()
    {
        if (_pendingComponentDestroys.Count > 0)
        {
            foreach (var c in _pendingComponentDestroys) DestroyComponentNow(c);
            _pendingComponentDestroys.Clear();
        }
        if (_destroyQueue.Count == 0) return;
        double now = Time.Now;
        // Handlers may queue more destroys; take what is due first.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var (go, due) = _destroyQueue[i];
            if (due <= now + 1e-9 || go.Destroyed)
            {
                _destroyScratch.Add(go);
                _destroyQueue.RemoveAt(i);
                i--;
            }
        }
        foreach (var go in _destroyScratch) DestroyImmediate(go);
        _destroyScratch.Clear();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed || c.GameObjectOrNull is not { } go) return;
        if (c is Behaviour b) TearDown(b);
        else c.DestroyNow();
        go.RemoveComponent(c);
        _listsDirty = true;
    }

    /// <summary>Destroys at once: OnDisable and OnDestroy run, the object becomes not live.</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go.Destroyed) return;
        bool wasActive = go.ActiveInHierarchy;
        // Children first, so a parent's OnDestroy still sees a consistent (already emptied) subtree.
        var children = go.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyImmediate(children[i].GameObject);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b) TearDown(b);
            else comps[i].DestroyNow();
        }
        if (wasActive) OnObjectDeactivated(go);
        go.MarkDestroyed();
        go.Transform.DetachForDestroy();
        if (_byTag.TryGetValue(go.Tag, out var list)) list.Remove(go);
        _listsDirty = true;
    }

    private static readonly Predicate<Behaviour> DeadBehaviour = b => b.Destroyed;
    private static readonly Predicate<GameObject> DeadObject = g => g.Destroyed;

    private void Compact()
    {
        _listsDirty = false;
        _updaters.RemoveAll(DeadBehaviour);
        _fixedUpdaters.RemoveAll(DeadBehaviour);
        _lateUpdaters.RemoveAll(DeadBehaviour);
        _objects.RemoveAll(DeadObject);
    }
}
