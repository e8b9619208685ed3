using System.Collections;

namespace CrystalKeep.Platform;

/// <summary>Yield values of a timed routine. Yielding null waits one frame.</summary>
public abstract class RoutineWait
{
    internal abstract bool Ready(Engine engine);
    internal virtual void Begin(Engine engine) { }
}

/// <summary>Waits a number of seconds of game time (scaled by the time scale; held while it is 0).</summary>
public sealed class WaitSeconds : RoutineWait
{
    private double due;
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    /// <summary>
    /// The due time is fixed when the wait is yielded, not when it is constructed, so yielding the
    /// same instance again starts a fresh wait.
    /// </summary>
    internal override void Begin(Engine engine) => due = engine.Time.Now + Seconds;
    // Tolerance so that 120 ticks of 1/60 s really do make 2 seconds.
    internal override bool Ready(Engine engine) => engine.Time.Now >= due - 1e-7;
}

/// <summary>Waits until a condition holds; checked once per frame.</summary>
public sealed class WaitUntil : RoutineWait
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    internal override bool Ready(Engine engine) => condition();
}

/// <summary>A running timed routine, owned by the component that began it.</summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost body is on top; the ones below resume as it ends.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal RoutineWait? waiting;
    internal long lastStepFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    internal void Finish() => IsDone = true;
}

/// <summary>Runs the timed routines of every component, once per frame after the frame hooks.</summary>
public sealed class RoutineRunner
{
    private readonly Engine engine;
    private readonly List<Routine> routines = new();

    internal RoutineRunner(Engine engine) => this.engine = engine;

    public int Count => routines.Count(r => !r.IsDone);

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        routines.Add(r);
        owner.RoutinesOwned++;
        Step(r); // the first step runs at once
        return r;
    }

    public void StopAll(Component owner)
    {
        if (owner.RoutinesOwned == 0) return;
        foreach (var r in routines)
            if (r.Owner == owner) r.Stop();
    }

    internal void StopAllOf(GameObject obj)
    {
        foreach (var r in routines)
            if (r.Owner.GameObject == obj) r.Stop();
    }

    internal void RunFrame()
    {
        // Routines begun during this pass wait for the next frame (their first step already ran).
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsDone || r.lastStepFrame == engine.Time.Frame) continue;
            if (!r.Owner.IsAlive) { r.Finish(); continue; }
            if (!r.Owner.GameObject.ActiveInHierarchy) continue; // hidden: held, not ended
            if (r.waiting != null && !r.waiting.Ready(engine)) continue;
            Step(r);
        }
        var kept = 0;
        for (var i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsDone) { r.Owner.RoutinesOwned--; continue; }
            routines[kept++] = r;
        }
        routines.RemoveRange(kept, routines.Count - kept);
    }

    /// <summary>
    /// Advances the body until it yields a wait, ends or throws; entering or leaving a nested body
    /// costs no frame.
    /// </summary>
    private void Step(Routine r)
    {
        r.lastStepFrame = engine.Time.Frame;
        r.waiting = null;
        while (!r.IsDone && r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                engine.Log.Error($"routine of {r.Owner} failed: {e}");
                r.Finish();
                return;
            }
            // The body may have stopped its own routine during MoveNext; what it yielded is then
            // ignored.
            if (r.IsDone) return;
            if (!more)
            {
                r.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return; // one frame
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case RoutineWait w:
                    w.Begin(engine);
                    r.waiting = w;
                    return;
                case AsyncLoad load:
                    r.waiting = new WaitUntil(() => load.IsDone);
                    return;
                // Any other yielded value waits one frame, as null does.
                default:
                    return;
            }
        }
        r.Finish();
    }
}

/// <summary>Delayed calls of a component's own operation by name, once or repeating.</summary>
public sealed class DelayedCalls
{
    private sealed class Call
    {
        public required Component Owner;
        public required string Operation;
        public required System.Reflection.MethodInfo? Method;
        // The operation bound to its owner once: panels refresh by a call every tick, and a call through reflection
        // costs many times a direct one.
        public Action? Bound;
        public double Due;
        public float Period; // below 0: once
        public bool Cancelled;
    }

    private readonly Engine engine;
    private readonly List<Call> calls = new();
    private readonly HashSet<(Type, string)> reported = new();

    internal DelayedCalls(Engine engine) => this.engine = engine;

    internal void Schedule(Component owner, string operation, float delay, float period)
    {
        var method = Operations.Find(owner.GetType(), operation, 0);
        if (method == null)
        {
            if (reported.Add((owner.GetType(), operation)))
                engine.Log.SetupError($"{owner.GetType().Name} on '{owner.GameObject.Name}' has no operation '{operation}' to call later");
            return;
        }
        var bound = !method.IsStatic && method.ReturnType == typeof(void) ? method.CreateDelegate<Action>(owner) : null;
        calls.Add(new Call { Owner = owner, Operation = operation, Method = method, Bound = bound, Due = engine.Time.Now + delay, Period = period });
    }

    /// <summary>
    /// A null operation cancels every call of the owner.
    /// </summary>
    internal void Cancel(Component owner, string? operation)
    {
        foreach (var c in calls)
            if (c.Owner == owner && (operation == null || c.Operation == operation)) c.Cancelled = true;
    }

    internal bool IsPending(Component owner, string operation) =>
        calls.Any(c => !c.Cancelled && c.Owner == owner && c.Operation == operation);

    internal void RunFrame()
    {
        var count = calls.Count;
        for (var i = 0; i < count; i++)
        {
            var c = calls[i];
            if (c.Cancelled) continue;
            if (!c.Owner.IsAlive) { c.Cancelled = true; continue; }
            if (engine.Time.Now < c.Due - 1e-7) continue;
            if (c.Period > 0) c.Due += c.Period;
            else c.Cancelled = true;
            if (c.Bound is { } bound)
            {
                try
                {
                    bound();
                }
                catch (Exception e)
                {
                    engine.Log.Error($"delayed call {c.Operation} of {c.Owner} failed: {e}");
                }
                continue;
            }
            try
            {
                c.Method!.Invoke(c.Owner, null);
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                engine.Log.Error($"delayed call {c.Operation} of {c.Owner} failed: {e.InnerException}");
            }
        }
        calls.RemoveAll(c => c.Cancelled);
    }
}
