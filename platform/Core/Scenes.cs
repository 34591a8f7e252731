namespace FieldDay.Platform;

/// <summary>One entry of the build list: a name and the code that assembles the scene.</summary>
public sealed record SceneDefinition(string Name, Action<Engine> Build);

/// <summary>The scenes the game can load, by build index or by name (aliases allowed). Loads take
/// effect at the start of the next frame; every object of the old scene is destroyed.</summary>
public sealed class SceneManager
{
    private readonly List<SceneDefinition> _list = new();
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private readonly Engine _engine;

    internal SceneManager(Engine engine) => _engine = engine;

    internal int? PendingIndex { get; private set; }

    public int Count => _list.Count;
    public int ActiveIndex { get; private set; } = -1;
    public string ActiveName => ActiveIndex >= 0 ? _list[ActiveIndex].Name : "";

    /// <summary>How many scene loads have been applied; tests and soak runs read it.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Adds a scene at the next build index, reachable also under the given aliases.</summary>
    public int Add(string name, Action<Engine> build, params string[] aliases)
    {
        int index = _list.Count;
        _list.Add(new SceneDefinition(name, build));
        AddAlias(name, index);
        foreach (var a in aliases) AddAlias(a, index);
        return index;
    }

    private void AddAlias(string name, int index)
    {
        if (!_byName.TryAdd(name, index))
            throw new ArgumentException($"the scene name '{name}' is already in the build list");
    }

    public bool Contains(string name) => _byName.ContainsKey(name);

    public int IndexOf(string name) => _byName.TryGetValue(name, out var i) ? i : -1;

    public string NameAt(int index) => (uint)index < (uint)_list.Count ? _list[index].Name : "";

    /// <summary>Asks for a scene by name; an unknown name is logged and the current scene stays.</summary>
    public bool Load(string name)
    {
        if (name != null && _byName.TryGetValue(name, out var index))
        {
            PendingIndex = index;
            return true;
        }
        _engine.Log.Error($"cannot load scene '{name}': it is not in the build list ({string.Join(", ", _byName.Keys)}); staying in '{ActiveName}'");
        return false;
    }

    /// <summary>Asks for a scene by build index; an index outside the list is logged and ignored.</summary>
    public bool Load(int index)
    {
        if ((uint)index < (uint)_list.Count)
        {
            PendingIndex = index;
            return true;
        }
        _engine.Log.Error($"cannot load scene at build index {index}: the build list has {_list.Count} scenes; staying in '{ActiveName}'");
        return false;
    }

    /// <summary>Reloads the active scene (the "Restart" of a level).</summary>
    public bool Reload() => ActiveIndex >= 0 && Load(ActiveIndex);

    internal SceneDefinition TakePending(out int index)
    {
        index = PendingIndex!.Value;
        PendingIndex = null;
        ActiveIndex = index;
        LoadCount++;
        return _list[index];
    }
}
