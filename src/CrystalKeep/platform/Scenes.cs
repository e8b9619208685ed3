namespace CrystalKeep.Platform;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(Engine engine, int index, string name)
    {
        Engine = engine;
        Index = index;
        Name = name;
    }

    public Engine Engine { get; }
    public int Index { get; }
    public string Name { get; }
    public IReadOnlyList<GameObject> Roots => roots;
    public bool IsUnloaded { get; internal set; }

    // Each object knows the scene it is a root of, so adding needs no search; removal searches from the end,
    // where the shots and enemies made lately sit.
    internal void AddRoot(GameObject o)
    {
        if (o.RootOf == this) return;
        o.RootOf = this;
        roots.Add(o);
    }

    internal void RemoveRoot(GameObject o)
    {
        if (o.RootOf != this) return;
        o.RootOf = null;
        var i = roots.LastIndexOf(o);
        if (i >= 0) roots.RemoveAt(i);
    }

    /// <summary>Makes a new object in this scene (a root, or a child of <paramref name="parent"/>).</summary>
    public GameObject Create(string name, GameObject? parent = null)
    {
        var o = new GameObject(name);
        Engine.Adopt(o, this, parent);
        return o;
    }

    public IEnumerable<GameObject> AllObjects() => roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    public GameObject? Find(string name)
    {
        for (var i = 0; i < roots.Count; i++)
            if (Named(roots[i], name) is { } found) return found;
        return null;
    }

    private static GameObject? Named(GameObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var c in o.ChildList)
            if (Named(c, name) is { } found) return found;
        return null;
    }

    public override string ToString() => $"Scene {Index} '{Name}'";
}

/// <summary>A handle on an asynchronous scene load: its progress (0 to 0.9 while loading, 1 when done) and done flag.</summary>
public sealed class AsyncLoad
{
    internal AsyncLoad(int index) => Index = index;
    public int Index { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
}

/// <summary>What a scene of the list is built from.</summary>
public sealed record SceneDefinition(int Index, string Name, Action<Scene> Build);

/// <summary>The game's scene list by index, and loading.</summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<int, SceneDefinition> list = new();
    private int? pendingIndex;
    private Action<Scene>? pendingBuild;
    private string? pendingName;
    private AsyncLoad? pendingAsync;

    internal SceneManager(Engine engine) => this.engine = engine;

    public Engine Engine => engine;

    /// <summary>Progress gained per frame by an asynchronous load, until 0.9; then the switch.</summary>
    public float AsyncProgressPerFrame { get; set; } = 0.15f;

    public Scene? Active { get; internal set; }

    /// <summary>The active scene's index (-1 before the first load).</summary>
    public int ActiveIndex => Active?.Index ?? -1;

    public IReadOnlyDictionary<int, SceneDefinition> List => list;

    public void Register(int index, string name, Action<Scene> build) => list[index] = new SceneDefinition(index, name, build);

    public bool Has(int index) => list.ContainsKey(index);

    /// <summary>Asks for the load of a scene; the switch happens after the current frame.</summary>
    public void Load(int index)
    {
        if (!list.TryGetValue(index, out var def))
        {
            engine.Log.SetupError($"scene index {index} is not in the scene list");
            return;
        }
        pendingAsync = null;
        pendingIndex = index;
        pendingName = def.Name;
        pendingBuild = def.Build;
    }

    /// <summary>Loads a scene built by the caller (tests and tools), after the current frame.</summary>
    public void Load(int index, string name, Action<Scene> build)
    {
        pendingAsync = null;
        pendingIndex = index;
        pendingName = name;
        pendingBuild = build;
    }

    /// <summary>Begins an asynchronous load; the switch happens after the frame in which it completes.</summary>
    public AsyncLoad LoadAsync(int index)
    {
        var handle = new AsyncLoad(index);
        if (!list.TryGetValue(index, out var def))
        {
            engine.Log.SetupError($"scene index {index} is not in the scene list");
            return handle;
        }
        pendingAsync = handle;
        pendingIndex = null;
        pendingName = def.Name;
        pendingBuild = def.Build;
        return handle;
    }

    public bool IsLoadPending => pendingIndex != null || pendingAsync != null;

    /// <summary>Switches scene when a load is due. Called by the engine at the end of a frame.</summary>
    internal void EndOfFrame()
    {
        if (pendingAsync != null)
        {
            var a = pendingAsync;
            if (a.Progress < 0.9f - 1e-6f)
            {
                a.Progress = MathF.Min(0.9f, a.Progress + AsyncProgressPerFrame);
                return;
            }
            pendingAsync = null;
            a.Progress = 1f;
            a.IsDone = true;
            Switch(a.Index, pendingName!, pendingBuild!);
            return;
        }
        if (pendingIndex is int index)
        {
            pendingIndex = null;
            Switch(index, pendingName!, pendingBuild!);
        }
    }

    private void Switch(int index, string name, Action<Scene> build) => engine.SwitchScene(index, name, build);
}
