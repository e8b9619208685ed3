using System.Collections;
using System.Numerics;

namespace CrystalKeep.Platform;

/// <summary>
/// A behaviour attached to a scene object. The engine calls its hooks: <see cref="OnCreate"/> when its object
/// is first shown in a loaded scene (at once for copies), <see cref="OnStart"/> before its first frame,
/// <see cref="OnFrame"/> every frame, and the trigger reports when another collider meets, stays in or leaves
/// a collider of its object. Public fields are configured by the scene; public operations may be bound to buttons.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    /// <summary>The engine the component runs in (the current one for templates).</summary>
    public Engine Game => GameObject?.Engine ?? Engine.Current ?? throw new InvalidOperationException("no engine is running");

    /// <summary>Switched-off components get no frame or trigger hooks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            OnEnabledChanged();
        }
    }

    public bool IsDestroyed { get; internal set; }
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>Exists: not removed (and its object not removed).</summary>
    public bool IsAlive => !IsDestroyed && GameObject != null && !GameObject.IsDestroyed;

    /// <summary>Active: alive, switched on and its object shown.</summary>
    public bool IsActive => IsAlive && enabled && GameObject.ActiveInHierarchy;

    internal bool HookCreated { get; set; }

    // Set while the frame hook has nothing to do: the engine passes the component by, without a call, until it wakes.
    internal bool Resting { get; private set; }

    // The component's place in the engine's list of frame hooks (-1 for none).
    internal int HookIndex = -1;

    /// <summary>
    /// The frame hook has nothing to do until <see cref="WakeFrames"/>: a fallen enemy's parts lie still for the rest
    /// of a wave, and a call per part per tick that returns at once is what the battle spent most on.
    /// </summary>
    protected internal void RestFrames()
    {
        if (Resting) return;
        Resting = true;
        GameObject?.Engine?.HookRests(this, true);
    }

    protected internal void WakeFrames()
    {
        if (!Resting) return;
        Resting = false;
        GameObject?.Engine?.HookRests(this, false);
    }

    [NotCopied] private int triggerHooks;

    /// <summary>Routines begun by this component and not yet cleared away by the runner.</summary>
    internal int RoutinesOwned;

    /// <summary>Which trigger reports the component's class handles: bit 0 meet, 1 stay, 2 leave.</summary>
    internal int TriggerHooks => triggerHooks != 0 ? triggerHooks : triggerHooks = Operations.TriggerHooks(GetType());
    internal bool HookStarted { get; set; }

    // Shorthands for the owning object.
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public Vector3 Position { get => GameObject.Position; set => GameObject.Position = value; }
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    // ---- hooks -----------------------------------------------------------------------------------

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnMeet(Collider other) { }
    protected internal virtual void OnStay(Collider other) { }
    protected internal virtual void OnLeave(Collider other) { }

    /// <summary>The run is ending (window closed, quit, a termination signal): keep what must outlive it.</summary>
    protected internal virtual void OnQuit() { }
    protected virtual void OnEnabledChanged() { }

    /// <summary>Engine-side components (renderers, colliders, widgets) copy their own state when templates are copied.</summary>
    protected internal virtual void CopyFrom(Component source, CopyMap map) => CopyMap.CopyFields(source, this, map);

    // ---- engine services -------------------------------------------------------------------------

    public float DeltaTime => Game.Time.Delta;

    /// <summary>Removes an object at the end of the current frame.</summary>
    public void Destroy(GameObject? obj) { if (obj != null) Game.Destroy(obj); }

    /// <summary>Removes a single component at the end of the current frame.</summary>
    public void Destroy(Component? c) { if (c != null) Game.Destroy(c); }

    public GameObject Instantiate(GameObject template) => Game.Instantiate(template);

    public GameObject Instantiate(GameObject template, Vector3 position) => Game.Instantiate(template, position);

    /// <summary>Begins a timed routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator body) => Game.Routines.Start(this, body);

    public void StopRoutine(Routine routine) => routine.Stop();

    /// <summary>Stops every routine this component began.</summary>
    public void StopAllRoutines() => Game.Routines.StopAll(this);

    /// <summary>Calls this component's own operation <paramref name="operation"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void CallLater(string operation, float delay) => Game.Calls.Schedule(this, operation, delay, -1f);

    /// <summary>Calls the operation after <paramref name="delay"/> seconds and then every <paramref name="period"/> seconds.</summary>
    public void CallRepeating(string operation, float delay, float period) => Game.Calls.Schedule(this, operation, delay, period);

    public void CancelCalls(string? operation = null) => Game.Calls.Cancel(this, operation);

    public bool IsCallPending(string operation) => Game.Calls.IsPending(this, operation);

    /// <summary>The first active component of type T across the loaded scenes.</summary>
    public T? FindFirst<T>() where T : class => Game.FindFirst<T>();

    public void KeepAcrossLoads() => Game.KeepAcrossLoads(GameObject);

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name ?? "(none)"}";
}
