using System.Numerics;

namespace CrystalKeep.Platform;

/// <summary>One key of an animated value.</summary>
public readonly record struct AnimKey<T>(float Time, T Value);

/// <summary>
/// A small clip: curves of scale, offset, colour and alpha, sprite frames and shown/hidden switches of named
/// children, played on the animator's object (its sprite renderer or widget).
/// </summary>
public sealed class AnimClip
{
    public AnimClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }

    public List<AnimKey<Vector2>> Scale { get; } = new();
    public List<AnimKey<Vector2>> Offset { get; } = new();
    public List<AnimKey<Rgba>> Tint { get; } = new();
    public List<AnimKey<float>> Rotation { get; } = new();
    public List<AnimKey<Sprite>> Frames { get; } = new();

    /// <summary>Children of the animator's object shown or hidden at a time of the clip.</summary>
    public List<AnimKey<(string Child, bool Shown)>> Switches { get; } = new();

    /// <summary>Ease-out for every curve (panels slide in fast and settle); linear otherwise.</summary>
    public bool EaseOut { get; init; }

    public AnimClip ScaleKeys(params (float t, float x, float y)[] keys) { foreach (var k in keys) Scale.Add(new(k.t, new Vector2(k.x, k.y))); return this; }
    public AnimClip OffsetKeys(params (float t, float x, float y)[] keys) { foreach (var k in keys) Offset.Add(new(k.t, new Vector2(k.x, k.y))); return this; }
    public AnimClip TintKeys(params (float t, Rgba c)[] keys) { foreach (var k in keys) Tint.Add(new(k.t, k.c)); return this; }
    public AnimClip RotationKeys(params (float t, float deg)[] keys) { foreach (var k in keys) Rotation.Add(new(k.t, k.deg)); return this; }
    public AnimClip FrameKeys(params (float t, Sprite s)[] keys) { foreach (var k in keys) Frames.Add(new(k.t, k.s)); return this; }
    public AnimClip SwitchKeys(params (float t, string child, bool shown)[] keys) { foreach (var k in keys) Switches.Add(new(k.t, (k.child, k.shown))); return this; }

    internal float Ease(float u) => EaseOut ? 1 - (1 - u) * (1 - u) * (1 - u) : u;

    internal static bool Sample<T>(List<AnimKey<T>> keys, float t, Func<T, T, float, T> lerp, AnimClip clip, out T value)
    {
        value = default!;
        if (keys.Count == 0) return false;
        if (t <= keys[0].Time) { value = keys[0].Value; return true; }
        for (var i = 1; i < keys.Count; i++)
        {
            if (t > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            var span = b.Time - a.Time;
            var u = span <= 0 ? 1 : (t - a.Time) / span;
            value = lerp(a.Value, b.Value, clip.Ease(u));
            return true;
        }
        value = keys[^1].Value;
        return true;
    }

    private AnimKey<(string Child, bool Shown)>[] sortedSwitches = Array.Empty<AnimKey<(string Child, bool Shown)>>();
    private int sortedFrom = -1;

    /// <summary>The switch keys in time order (keys of equal time in the order they were added), kept until keys are added.</summary>
    internal AnimKey<(string Child, bool Shown)>[] SwitchesInTimeOrder()
    {
        if (sortedFrom == Switches.Count) return sortedSwitches;
        sortedSwitches = Switches.OrderBy(k => k.Time).ToArray();
        sortedFrom = Switches.Count;
        return sortedSwitches;
    }

    /// <summary>The value of the latest key at or before <paramref name="t"/>, whatever order the keys were added in.</summary>
    internal static bool Step<T>(List<AnimKey<T>> keys, float t, out T value)
    {
        value = default!;
        var found = false;
        var best = float.NegativeInfinity;
        foreach (var k in keys)
        {
            if (k.Time > t || k.Time < best) continue;
            best = k.Time;
            value = k.Value;
            found = true;
        }
        return found;
    }
}

/// <summary>
/// A state of an animator: a clip, and where the state goes when a non-looping clip ends. A state without a clip
/// shows the object at rest; one that must hold a pose (a panel slid out) gives it a one-key clip.
/// </summary>
public sealed class AnimState
{
    public AnimState(string name, AnimClip? clip = null, string? next = null)
    {
        Name = name;
        Clip = clip;
        Next = next;
    }

    public string Name { get; }
    public AnimClip? Clip { get; }
    public string? Next { get; }
}

/// <summary>A move between states: from a state (or any, when null) on a trigger or a flag's value.</summary>
public sealed record AnimTransition(string? From, string To, string? Trigger = null, string? Flag = null, bool FlagValue = true);

/// <summary>
/// The animation controller of an object: named states with clips, triggers that stay set until a transition
/// consumes them, boolean flags, and direct switches to a named state.
/// </summary>
public sealed class Animator : Component
{
    public List<AnimState> States = new();
    public List<AnimTransition> Transitions = new();
    public string? DefaultState;

    [NotCopied] private readonly HashSet<string> triggers = new();
    [NotCopied] private readonly Dictionary<string, bool> flags = new();
    [NotCopied] private AnimState? current;
    [NotCopied] private float stateTime;
    // A clip that has played to its end and stays there is not applied again: its last pose holds.
    [NotCopied] private bool settled;
    [NotCopied] private SpriteRenderer? renderer;
    [NotCopied] private Widget? widget;
    [NotCopied] private int lookedUp = -1;
    [NotCopied] private AnimKey<(string Child, bool Shown)>[]? switchKeys;
    [NotCopied] private int switchesDone;
    [NotCopied] private float switchTime;
    // A state that holds still (its clip played out, no way on but a trigger, a flag or a call) rests: the frames
    // it misses are counted, and its state time catches up when it is read or the animator runs again.
    [NotCopied] private bool behind;
    [NotCopied] private long restFrom;
    [NotCopied] private float restDelta;

    private void LookUp()
    {
        if (lookedUp == GameObject.ComponentsVersion) return;
        renderer = GameObject.GetComponent<SpriteRenderer>();
        widget = GameObject.GetComponent<Widget>();
        lookedUp = GameObject.ComponentsVersion;
    }

    public string? CurrentState => current?.Name;
    public float StateTime => behind ? CaughtUp(Game.Time.MovingFrames) : stateTime;

    // The state time after the moving frames up to the given count, added one by one as the frames would have.
    private float CaughtUp(long frames)
    {
        var t = stateTime;
        for (var n = restFrom; n < frames; n++) t += restDelta;
        return t;
    }
    public IReadOnlyCollection<string> PendingTriggers => triggers;

    /// <summary>How many times each trigger was set (tests read it).</summary>
    public Dictionary<string, int> TriggerCounts
    {
        get
        {
            FlushCount();
            return triggerCounts;
        }
    }

    [NotCopied] private readonly Dictionary<string, int> triggerCounts = new();
    // Flame and shock towers set their trigger for every enemy in reach, every step: the same name again is known
    // to be set already and is counted here, without hashing it twice a call.
    [NotCopied] private string? knownSet, counting;
    [NotCopied] private int uncounted;

    private void FlushCount()
    {
        if (counting == null) return;
        System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(triggerCounts, counting, out _) += uncounted;
        counting = null;
        uncounted = 0;
    }

    public Animator AddState(string name, AnimClip? clip = null, string? next = null)
    {
        States.Add(new AnimState(name, clip, next));
        DefaultState ??= name;
        return this;
    }

    public Animator AddTransition(string? from, string to, string? trigger = null, string? flag = null, bool flagValue = true)
    {
        Transitions.Add(new AnimTransition(from, to, trigger, flag, flagValue));
        return this;
    }

    public void SetTrigger(string name)
    {
        WakeFrames();
        if (!ReferenceEquals(name, knownSet))
        {
            triggers.Add(name);
            knownSet = name;
        }
        if (!ReferenceEquals(name, counting))
        {
            FlushCount();
            counting = name;
        }
        uncounted++;
    }

    public void ResetTrigger(string name)
    {
        triggers.Remove(name);
        knownSet = null;
    }

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    public void SetBool(string name, bool value)
    {
        WakeFrames();
        flags[name] = value;
    }

    public bool GetBool(string name) => flags.GetValueOrDefault(name);

    /// <summary>Switches straight to a named state, restarting its clip.</summary>
    public void Play(string state)
    {
        var s = StateNamed(state);
        if (s == null)
        {
            Game.Log.SetupError($"animator on '{GameObject.Name}' has no state '{state}'");
            return;
        }
        Enter(s);
    }

    private AnimState? StateNamed(string name)
    {
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }

    protected internal override void OnStart()
    {
        if (current == null && DefaultState != null)
        {
            var s = StateNamed(DefaultState);
            if (s != null) Enter(s);
        }
    }

    private void Enter(AnimState s)
    {
        current = s;
        stateTime = 0;
        behind = false;
        WakeFrames();
        settled = false;
        switchKeys = null;
        if (s.Clip == null) ResetPose();
        Apply();
    }

    /// <summary>A state without a clip shows the object at rest (a state that holds a pose gives it a one-key clip).</summary>
    private void ResetPose()
    {
        LookUp();
        var r = renderer;
        if (r != null) { r.AnimScale = Vector2.One; r.AnimOffset = default; r.AnimTint = Rgba.White; r.AnimSprite = null; }
        var w = widget;
        if (w != null) { w.AnimScale = Vector2.One; w.AnimOffset = default; w.AnimTint = Rgba.White; }
    }

    protected internal override void OnFrame()
    {
        if (current == null) { OnStart(); if (current == null) return; }
        if (behind)
        {
            // The frames missed are the moving ones before this one.
            var time = Game.Time;
            stateTime = CaughtUp(time.MovingFrames - (time.Delta != 0f ? 1 : 0));
            behind = false;
        }
        // Transitions first, so a trigger set during this frame plays from the next.
        foreach (var t in Transitions)
        {
            if (t.From != null && t.From != current.Name) continue;
            if (t.From == null && t.Trigger == null && t.To == current.Name) continue;
            if (t.Trigger != null && (triggers.Count == 0 || !triggers.Contains(t.Trigger))) continue;
            if (t.Flag != null && GetBool(t.Flag) != t.FlagValue) continue;
            if (t.Flag != null && t.Trigger == null && t.To == current.Name) continue;
            if (t.Trigger != null)
            {
                triggers.Remove(t.Trigger);
                knownSet = null;
            }
            var to = StateNamed(t.To);
            if (to != null) { Enter(to); return; }
        }
        stateTime += DeltaTime;
        var clip = current.Clip;
        if (clip != null && !clip.Loop && stateTime >= clip.Length && current.Next != null)
        {
            var next = StateNamed(current.Next);
            if (next != null) { Enter(next); return; }
        }
        Apply();
        // Nothing changes from frame to frame now until a trigger, a flag or a call comes: no transition went this
        // frame, and the clip has none or has played out with nowhere to go next.
        if (clip == null || (settled && (current.Next == null || StateNamed(current.Next) == null)))
        {
            var time = Game.Time;
            restFrom = time.MovingFrames;
            restDelta = time.StepDelta;
            behind = true;
            RestFrames();
        }
    }

    private void Apply()
    {
        var clip = current?.Clip;
        if (clip == null) return;
        if (settled) return;
        var t = clip.Loop && clip.Length > 0 ? stateTime % clip.Length : MathF.Min(stateTime, clip.Length);
        settled = !clip.Loop && stateTime >= clip.Length;
        LookUp();
        var r = renderer;
        var w = widget;
        if (AnimClip.Sample(clip.Scale, t, Vector2.Lerp, clip, out var scale))
        {
            if (r != null) r.AnimScale = scale;
            if (w != null) w.AnimScale = scale;
        }
        if (AnimClip.Sample(clip.Offset, t, Vector2.Lerp, clip, out var offset))
        {
            if (r != null) r.AnimOffset = offset;
            if (w != null) w.AnimOffset = offset;
        }
        if (AnimClip.Sample(clip.Tint, t, Rgba.Lerp, clip, out var tint))
        {
            if (r != null) r.AnimTint = tint;
            if (w != null) w.AnimTint = tint;
        }
        if (AnimClip.Sample(clip.Rotation, t, static (a, b, u) => a + (b - a) * u, clip, out var rot) && w == null)
            GameObject.LocalRotation = rot;
        if (AnimClip.Step(clip.Frames, t, out var frame) && r != null) r.AnimSprite = frame;
        // Each child takes its latest switch so far, whatever order the keys were added in.
        if (clip.Switches.Count == 0) return;
        // Each key is applied once, when the clip's time passes it (again after a loop comes round), rather than
        // every frame: showing and hiding a child within a frame makes its whole subtree do the work of a change.
        var keys = clip.SwitchesInTimeOrder();
        if (keys != switchKeys || t < switchTime) { switchKeys = keys; switchesDone = 0; }
        switchTime = t;
        while (switchesDone < keys.Length && keys[switchesDone].Time <= t)
        {
            var k = keys[switchesDone++];
            var child = GameObject.FindPath(k.Value.Child);
            child?.SetActive(k.Value.Shown);
        }
    }
}
