namespace CrystalKeep.Platform;

/// <summary>
/// The engine: loaded scenes, the fixed-tick frame loop and every platform service the game's components reach.
/// One frame: component starts, pointer and widget input, starts of what the buttons made, physics overlap reports,
/// frame hooks, timed routines, delayed calls, then end-of-frame removals and any scene switch.
/// </summary>
public sealed partial class Engine : IDisposable
{
    /// <summary>The engine most recently made; class-level lookups of the game use it.</summary>
    public static Engine? Current { get; private set; }

    /// <summary>At most this many ticks run for one drawn frame; a longer stall drops game time instead of spiralling.</summary>
    public const int MaxTicksPerAdvance = 32;

    private readonly List<Component> frameHooks = new();
    // By place in the list of frame hooks, whether the component rests: the pass over the list reads this rather
    // than each resting component.
    private bool[] hookRests = new bool[256];
    // The places of the hooks awake, in order, made again after one rests or wakes or the list changes; and, during a
    // pass over them, where it stands, where it ends and the places woken ahead of it.
    private int[] awake = new int[256];
    private int awakeCount;
    private bool awakeStale = true, inPass;
    private int passAt, passEnd;
    private readonly List<int> wokenAhead = new();
    private List<Component> startQueue = new(), startBatch = new();
    private readonly List<Camera> cameras = new();
    private List<GameObject> destroyQueue = new(), objectsRemoving = new();
    private List<Component> componentDestroyQueue = new(), componentsRemoving = new();
    private readonly Dictionary<Type, bool> hasFrameHook = new();
    private readonly Dictionary<Type, bool> hasStartHook = new();
    private double accumulator;
    private bool building;
    private int frameHookGarbage;
    private int hooksStepChanges;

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
        if (delta != 0f)
        {
            Time.MovingFrames++;
            if (delta != Time.StepDelta) { Time.StepDelta = delta; Time.StepChanges++; }
        }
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
        // Resting components are passed by, except in a frame whose length differs from the last one's: then each
        // is called, so that what counts the frames it missed (an animator's state time) catches up at the old length.
        var passResting = Time.StepChanges == hooksStepChanges;
        hooksStepChanges = Time.StepChanges;
        var count = frameHooks.Count;
        if (!passResting || inPass)
        {
            // Every hook in a frame of a new length; a frame run from within a hook walks the whole list.
            for (var i = 0; i < count; i++)
                if (!passResting || !hookRests[i]) RunFrameHook(frameHooks[i]);
        }
        else
        {
            // Over the places of the hooks awake, in order; one woken during the pass ahead of it is taken in turn.
            if (awakeStale)
            {
                if (awake.Length < count) awake = new int[Math.Max(count, 2 * awake.Length)];
                awakeCount = 0;
                for (var i = 0; i < count; i++)
                    if (!hookRests[i]) awake[awakeCount++] = i;
                awakeStale = false;
            }
            var order = awake;
            var n = awakeCount;
            passEnd = count;
            passAt = -1;
            inPass = true;
            try
            {
                var k = 0;
                while (true)
                {
                    int next;
                    if (wokenAhead.Count > 0 && (k >= n || wokenAhead[0] < order[k]))
                    {
                        next = wokenAhead[0];
                        wokenAhead.RemoveAt(0);
                    }
                    else if (k < n) next = order[k++];
                    else break;
                    // One woken again after it rested during the pass comes twice.
                    if (next <= passAt) continue;
                    passAt = next;
                    if (hookRests[next]) continue;
                    RunFrameHook(frameHooks[next]);
                }
            }
            finally
            {
                inPass = false;
                wokenAhead.Clear();
            }
        }
        if (frameHookGarbage > 256)
        {
            frameHooks.RemoveAll(c =>
            {
                if (c.IsAlive) return false;
                c.HookIndex = -1;
                return true;
            });
            for (var i = 0; i < frameHooks.Count; i++)
            {
                var c = frameHooks[i];
                c.HookIndex = i;
                hookRests[i] = c.Resting;
            }
            Array.Clear(hookRests, frameHooks.Count, hookRests.Length - frameHooks.Count);
            frameHookGarbage = 0;
            awakeStale = true;
        }
    }

    private void RunFrameHook(Component c)
    {
        if (!c.HookStarted || !c.IsActive) return;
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

    private void AddFrameHook(Component c)
    {
        c.HookIndex = frameHooks.Count;
        frameHooks.Add(c);
        if (hookRests.Length < frameHooks.Count) Array.Resize(ref hookRests, 2 * hookRests.Length);
        hookRests[c.HookIndex] = c.Resting;
        awakeStale = true;
    }

    internal void HookRests(Component c, bool rests)
    {
        var i = c.HookIndex;
        if (i < 0 || i >= frameHooks.Count || frameHooks[i] != c) return;
        hookRests[i] = rests;
        awakeStale = true;
        // Woken during the pass ahead of where it stands: it still runs in this pass, as it would have in its place.
        if (!rests && inPass && i > passAt && i < passEnd)
        {
            var at = wokenAhead.BinarySearch(i);
            if (at < 0) wokenAhead.Insert(~at, i);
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
