using System.Numerics;

namespace CrystalKeep.Platform;

/// <summary>
/// The engine: loaded scenes, the fixed-tick frame loop and every platform service the game's components reach.
/// One frame: component starts, pointer and widget input, starts of what the buttons made, physics overlap reports,
/// frame hooks, timed routines, delayed calls, then end-of-frame removals and any scene switch.
/// </summary>
public sealed class Engine : IDisposable
{
    /// <summary>The engine most recently made; class-level lookups of the game use it.</summary>
    public static Engine? Current { get; private set; }

    /// <summary>At most this many ticks run for one drawn frame; a longer stall drops game time instead of spiralling.</summary>
    public const int MaxTicksPerAdvance = 32;

    private readonly List<Component> frameHooks = new();
    private List<Component> startQueue = new(), startBatch = new();
    private readonly List<Camera> cameras = new();
    private List<GameObject> destroyQueue = new(), objectsRemoving = new();
    private List<Component> componentDestroyQueue = new(), componentsRemoving = new();
    private readonly Dictionary<Type, bool> hasFrameHook = new();
    private readonly Dictionary<Type, bool> hasStartHook = new();
    private double accumulator;
    private bool building;
    private int frameHookGarbage;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = new GameLog { Sink = options.LogSink };
        StrictErrors = options.StrictErrors;
        Time = new GameTime();
        Random = new GameRandom(options.Seed);
        Prefs = options.Prefs ?? PreferenceStore.InMemory();
        Screen = new ScreenInfo { Width = options.ScreenWidth, Height = options.ScreenHeight };
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Calls = new DelayedCalls(this);
        Physics = new Physics2D(this);
        Input = new InputState();
        Ui = new UiSystem(this);
        Focus = new FocusSystem(this);
        Audio = new AudioSystem(options.AudioOutput ?? new RecordingAudioOutput());
        Settings = options.Settings ?? new PlayerSettings();
        ApplyVolumes();
        Settings.Changed += ApplyVolumes;
        Links = new LinkService(Log) { Clipboard = options.Clipboard };
        if (options.LinkOpener != null) Links.Opener = options.LinkOpener;
        Ads = options.Ads ?? new LocalRewardedVideo(this);
        Persistent = new Scene(this, -2, "kept across loads");
        Current = this;
    }

    public GameLog Log { get; }
    public GameTime Time { get; }
    public GameRandom Random { get; }
    public PreferenceStore Prefs { get; }
    public ScreenInfo Screen { get; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public DelayedCalls Calls { get; }
    public Physics2D Physics { get; }
    public InputState Input { get; }
    public UiSystem Ui { get; }

    /// <summary>The keyboard and gamepad focus over buttons and world spots.</summary>
    public FocusSystem Focus { get; }
    public AudioSystem Audio { get; }
    public LinkService Links { get; }

    /// <summary>The player's settings of this machine (volumes, fullscreen, interface size).</summary>
    public PlayerSettings Settings { get; }
    public IRewardedVideo Ads { get; set; }

    /// <summary>Objects kept across scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>Rethrow failures of hooks (tests); otherwise they are logged and the game goes on.</summary>
    public bool StrictErrors { get; set; }

    public int ErrorCount { get; private set; }

    /// <summary>Grows whenever a component comes to or leaves an object of this engine.</summary>
    internal int ComponentChanges;

    public bool QuitRequested { get; private set; }

    /// <summary>Asks the application to close.</summary>
    public void Quit() => QuitRequested = true;

    private int shutDown;

    /// <summary>
    /// Ends the run, whichever way it ends: every live component hears its quit hook (the progress record saves
    /// itself there), then the preferences are flushed, keeping settings written without a save. Runs once.
    /// </summary>
    public void Shutdown()
    {
        if (Interlocked.Exchange(ref shutDown, 1) != 0) return;
        var flushes = Prefs.FlushCount;
        foreach (var o in AllObjects().ToArray())
            foreach (var c in o.components.ToArray())
                if (c.HookCreated && c.IsAlive) Guard(c, "quit", c.OnQuit);
        // A quit hook that saved has flushed everything already; one write to disk on the way out is enough.
        if (Prefs.FlushCount == flushes) Prefs.Flush();
    }

    /// <summary>Loaded scenes: the active one and the objects kept across loads.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            if (Scenes.Active != null) yield return Scenes.Active;
            yield return Persistent;
        }
    }

    public IEnumerable<GameObject> AllObjects() => LoadedScenes.SelectMany(s => s.AllObjects());

    // ---- frame loop ------------------------------------------------------------------------------

    /// <summary>
    /// Advances by one drawn frame of <paramref name="realSeconds"/>: runs as many fixed ticks as real time
    /// times the time scale allows, or one zero-length frame while the time scale is 0. Returns the frames run.
    /// </summary>
    public int Advance(double realSeconds)
    {
        if (Time.Scale <= 0f)
        {
            RunFrame(0f);
            return 1;
        }
        accumulator += realSeconds * Time.Scale;
        var n = 0;
        while (accumulator >= GameTime.TickLength - 1e-9)
        {
            accumulator -= GameTime.TickLength;
            RunFrame((float)GameTime.TickLength);
            if (++n >= MaxTicksPerAdvance) { accumulator = 0; break; }
            if (Time.Scale <= 0f) { accumulator = 0; break; }
        }
        return n;
    }

    /// <summary>Runs exactly one frame of <paramref name="delta"/> game seconds.</summary>
    public void RunFrame(float delta)
    {
        Current = this;
        Time.Frame++;
        Time.Delta = delta;
        Time.Now += delta;
        Input.BeginFrame();
        RunStarts();
        Ui.ProcessPointer();
        Focus.Process();
        RunStarts(); // what a button made starts before physics reports its overlaps
        Physics.Step();
        RunFrameHooks();
        Routines.RunFrame();
        Calls.RunFrame();
        EndOfFrame();
        Input.EndFrame();
    }

    private void RunStarts()
    {
        // Components made by a start are started in the same pass.
        for (var guard = 0; guard < 16 && startQueue.Count > 0; guard++)
        {
            (startQueue, startBatch) = (startBatch, startQueue);
            foreach (var c in startBatch)
            {
                if (c.HookStarted || !c.IsAlive || c.IsPendingDestroy || c.GameObject.IsPendingDestroy) continue;
                if (!c.Enabled || !c.GameObject.ActiveInHierarchy) { startQueue.Add(c); continue; }
                c.HookStarted = true;
                try
                {
                    c.OnStart();
                }
                catch (Exception e) when (!StrictErrors)
                {
                    ReportHookFailure(c, "start", e);
                }
            }
            startBatch.Clear();
            var anyReady = false;
            foreach (var c in startQueue)
                if (c.Enabled && c.GameObject.ActiveInHierarchy && c.IsAlive) { anyReady = true; break; }
            if (!anyReady) break;
        }
        startQueue.RemoveAll(static c => !c.IsAlive);
    }

    private void RunFrameHooks()
    {
        var count = frameHooks.Count;
        for (var i = 0; i < count; i++)
        {
            var c = frameHooks[i];
            if (!c.HookStarted || !c.IsActive) continue;
            // Called directly: a delegate per component per tick is garbage the collector would sweep all game long.
            try
            {
                c.OnFrame();
            }
            catch (Exception e) when (!StrictErrors)
            {
                ReportHookFailure(c, "frame", e);
            }
        }
        if (frameHookGarbage > 256)
        {
            frameHooks.RemoveAll(c => !c.IsAlive);
            frameHookGarbage = 0;
        }
    }

    internal void Guard(Component c, string hook, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (!StrictErrors)
        {
            ReportHookFailure(c, hook, e);
        }
    }

    internal void ReportHookFailure(Component c, string hook, Exception e)
    {
        ErrorCount++;
        Log.Error($"{hook} hook of {c.GetType().Name} on '{c.GameObject?.Name}' failed: {e}");
    }

    private void EndOfFrame()
    {
        ProcessRemovals();
        Scenes.EndOfFrame();
        ProcessRemovals();
    }

    private void ProcessRemovals()
    {
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            // Removals asked for while these run wait for the next round.
            (componentDestroyQueue, componentsRemoving) = (componentsRemoving, componentDestroyQueue);
            foreach (var c in componentsRemoving) DestroyComponentNow(c);
            componentsRemoving.Clear();
            (destroyQueue, objectsRemoving) = (objectsRemoving, destroyQueue);
            foreach (var o in objectsRemoving) DestroyNow(o);
            objectsRemoving.Clear();
        }
    }

    // ---- objects ---------------------------------------------------------------------------------

    internal void Adopt(GameObject o, Scene scene, GameObject? parent)
    {
        o.SetSceneRecursive(scene, this);
        if (parent != null) o.SetParent(parent);
        else scene.AddRoot(o);
        if (!building) RunCreation(o);
    }

    /// <summary>Makes a copy of a template (or of any object) as a root of the active scene.</summary>
    public GameObject Instantiate(GameObject template) => Instantiate(template, null);

    public GameObject Instantiate(GameObject template, Vector3? position)
    {
        var scene = Scenes.Active ?? Persistent;
        var map = copyMaps.Count > 0 ? copyMaps.Pop() : new CopyMap();
        GameObject copy;
        try
        {
            copy = CopyTree(template, map);
            CopyComponents(template, map);
        }
        finally
        {
            map.Clear();
            copyMaps.Push(map);
        }
        copy.SetSceneRecursive(scene, this);
        scene.AddRoot(copy);
        if (position is Vector3 p) copy.LocalPosition = p;
        RunCreation(copy);
        return copy;
    }

    private readonly Stack<CopyMap> copyMaps = new();

    /// <summary>Builds a stored template: an object hierarchy outside every scene, to be copied.</summary>
    public static GameObject Template(string name) => new(name);

    private static GameObject CopyTree(GameObject src, CopyMap map)
    {
        var o = new GameObject(src.Name)
        {
            Tag = src.Tag,
            LocalPosition = src.LocalPosition,
            LocalRotation = src.LocalRotation,
            LocalScale = src.LocalScale,
        };
        if (!src.ActiveSelf) o.SetActive(false);
        map.Add(src, o);
        foreach (var child in src.ChildList)
            CopyTree(child, map).SetParent(o);
        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            var nc = CopyMap.NewLike(c);
            nc.GameObject = o;
            o.components.Add(nc);
            map.Add(c, nc);
        }
        o.ComponentsChanged();
        return o;
    }

    private static void CopyComponents(GameObject src, CopyMap map)
    {
        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            var nc = map.Remap(c);
            nc.CopyFrom(c, map);
            nc.Enabled = c.Enabled;
        }
        foreach (var child in src.ChildList) CopyComponents(child, map);
    }

    // Walks reuse lists; a creation hook may begin another walk, so each depth has its own.
    private readonly List<List<GameObject>> walkLists = new();
    private readonly List<List<Component>> componentLists = new();
    private int walkDepth;

    private void RunCreation(GameObject root)
    {
        if (walkDepth == walkLists.Count) { walkLists.Add(new List<GameObject>()); componentLists.Add(new List<Component>()); }
        var objects = walkLists[walkDepth];
        var comps = componentLists[walkDepth];
        walkDepth++;
        try
        {
            root.CollectSelfAndDescendants(objects);
            foreach (var o in objects)
            {
                if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
                comps.AddRange(o.components);
                foreach (var c in comps)
                    if (!c.HookCreated && !c.IsDestroyed) Create(c);
                comps.Clear();
            }
        }
        finally
        {
            walkDepth--;
            objects.Clear();
            comps.Clear();
        }
    }

    private void Create(Component c)
    {
        c.HookCreated = true;
        var type = c.GetType();
        if (!hasFrameHook.TryGetValue(type, out var hook))
            hasFrameHook[type] = hook = Operations.Overrides(type, nameof(Component.OnFrame));
        if (hook) frameHooks.Add(c);
        if (c is Collider col) Physics.Register(col);
        if (c is Widget w) Ui.Register(w);
        // Only components with a start hook wait for one; a scene's many labels and images have none.
        if (!hasStartHook.TryGetValue(type, out var starts))
            hasStartHook[type] = starts = Operations.Overrides(type, nameof(Component.OnStart));
        if (starts) startQueue.Add(c);
        else c.HookStarted = true;
        if (c is Camera cam) cameras.Add(cam);
        try
        {
            c.OnCreate();
        }
        catch (Exception e) when (!StrictErrors)
        {
            ReportHookFailure(c, "creation", e);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (building || c.GameObject.Engine == null) return;
        if (c.GameObject.ActiveInHierarchy) Create(c);
    }

    internal void OnActiveChanged(GameObject o, bool nowActive)
    {
        if (building || o.IsDestroyed) return;
        if (nowActive) RunCreation(o);
    }

    /// <summary>Removes an object and everything below it at the end of the current frame.</summary>
    public void Destroy(GameObject o)
    {
        if (o.IsDestroyed || o.IsPendingDestroy) return;
        if (o.IsTemplate) return; // stored templates are never removed by the game
        MarkPending(o);
        destroyQueue.Add(o);
    }

    private static void MarkPending(GameObject o)
    {
        o.IsPendingDestroy = true;
        foreach (var c in o.ChildList) MarkPending(c);
    }

    /// <summary>Removes one component at the end of the current frame.</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed || c.IsPendingDestroy) return;
        c.IsPendingDestroy = true;
        componentDestroyQueue.Add(c);
    }

    private void DestroyNow(GameObject o)
    {
        if (o.IsDestroyed) return;
        o.DetachFromParentNow();
        MarkDestroyed(o);
    }

    private void MarkDestroyed(GameObject o)
    {
        o.IsDestroyed = true;
        foreach (var c in o.components) MarkDestroyed(c);
        foreach (var child in o.ChildList) MarkDestroyed(child);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        MarkDestroyed(c);
        c.GameObject.RemoveComponentNow(c);
    }

    private void MarkDestroyed(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        Routines.StopAll(c);
        if (c is AudioSource a) Audio.Stop(a);
        frameHookGarbage++;
    }

    /// <summary>Moves a root object (and what it holds) out of its scene so that scene loads keep it.</summary>
    public void KeepAcrossLoads(GameObject o)
    {
        while (o.Parent != null) o = o.Parent;
        if (o.Scene == Persistent) return;
        o.Scene?.RemoveRoot(o);
        o.SetSceneRecursive(Persistent, this);
        Persistent.AddRoot(o);
    }

    internal void SwitchScene(int index, string name, Action<Scene> build)
    {
        var old = Scenes.Active;
        if (old != null)
        {
            foreach (var r in old.Roots.ToArray()) DestroyNow(r);
            old.IsUnloaded = true;
        }
        Input.CancelPresses();
        var scene = new Scene(this, index, name);
        Scenes.Active = scene;
        building = true;
        try
        {
            build(scene);
        }
        finally
        {
            building = false;
        }
        foreach (var r in scene.Roots.ToArray()) RunCreation(r);
    }

    // ---- lookup ----------------------------------------------------------------------------------

    /// <summary>The first active component of type T across the loaded scenes, in scene order.</summary>
    public T? FindFirst<T>() where T : class => FindFirstIn<T>(Scenes.Active) ?? FindFirstIn<T>(Persistent);

    private static T? FindFirstIn<T>(Scene? s) where T : class
    {
        if (s == null) return null;
        var roots = s.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindIn<T>(roots[i]);
            if (found != null) return found;
        }
        return null;
    }

    private static T? FindIn<T>(GameObject o) where T : class
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        foreach (var c in o.components)
            if (c is T t && c.Enabled && !c.IsDestroyed) return t;
        foreach (var child in o.ChildList)
        {
            var f = FindIn<T>(child);
            if (f != null) return f;
        }
        return null;
    }

    public IEnumerable<T> FindAll<T>(bool includeHidden = false) where T : class
    {
        var found = new List<T>();
        if (Scenes.Active != null) CollectAll(Scenes.Active, includeHidden, found);
        CollectAll(Persistent, includeHidden, found);
        return found;
    }

    private static void CollectAll<T>(Scene s, bool includeHidden, List<T> into) where T : class
    {
        var roots = s.Roots;
        for (var i = 0; i < roots.Count; i++) CollectAll(roots[i], includeHidden, into);
    }

    private static void CollectAll<T>(GameObject o, bool includeHidden, List<T> into) where T : class
    {
        if (includeHidden || o.ActiveInHierarchy)
            foreach (var c in o.components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in o.ChildList) CollectAll(child, includeHidden, into);
    }

    public GameObject? Find(string name)
    {
        if (Scenes.Active?.Find(name) is { } found) return found;
        return Persistent.Find(name);
    }

    /// <summary>The camera that draws the world: the first camera tagged "MainCamera", else the first camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            // Usually one camera is shown: then it is the answer, without a walk over every object.
            Camera? only = null;
            var shown = 0;
            for (var i = cameras.Count - 1; i >= 0; i--)
            {
                var c = cameras[i];
                if (!c.IsAlive) { cameras.RemoveAt(i); continue; }
                if (c.GameObject.Scene is not { IsUnloaded: false } || !c.GameObject.ActiveInHierarchy) continue;
                only = c;
                shown++;
            }
            if (shown == 1 && !building) return only;
            Camera? first = null;
            foreach (var cam in FindAll<Camera>())
            {
                if (cam.Tag == "MainCamera") return cam;
                first ??= cam;
            }
            return first;
        }
    }

    private void ApplyVolumes()
    {
        Audio.SetGroupVolume(SoundGroup.Music, Settings.MusicVolume);
        Audio.SetGroupVolume(SoundGroup.Effects, Settings.EffectsVolume);
    }

    public void Dispose()
    {
        Settings.Changed -= ApplyVolumes;
        foreach (var s in LoadedScenes.ToArray())
        {
            foreach (var r in s.Roots.ToArray()) DestroyNow(r);
            s.IsUnloaded = true;
        }
        if (Current == this) Current = null;
        // The store outlives no engine: another run may take its file.
        Prefs.Dispose();
    }
}

public sealed class EngineOptions
{
    public ulong Seed { get; set; } = 1;
    public PreferenceStore? Prefs { get; set; }
    public IAudioOutput? AudioOutput { get; set; }
    public ILinkOpener? LinkOpener { get; set; }
    public IRewardedVideo? Ads { get; set; }
    public PlayerSettings? Settings { get; set; }
    public IClipboard? Clipboard { get; set; }
    public Action<string>? LogSink { get; set; }
    public bool StrictErrors { get; set; }
    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 960;
}
