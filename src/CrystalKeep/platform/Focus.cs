using System.Numerics;

namespace CrystalKeep.Platform;

/// <summary>
/// A spot in the world that the keyboard or gamepad focus can land on (a build site); pressing it is a click of
/// the pointer on that spot, so it does whatever a click there does.
/// </summary>
public sealed class FocusPoint : Component
{
    /// <summary>The ring's radius in world units.</summary>
    public float Radius = 0.5f;
}

/// <summary>
/// Keyboard and gamepad focus. The arrow keys (and the pad's directions, fed as the same keys) move it to the
/// nearest target in that direction; Enter or the pad's A presses it. Targets are the shown, pressable buttons a
/// click on their middle would reach, and the shown focus points no widget covers, so a covered or hidden button
/// is never focused. The focus shows once a direction is pressed and hides when the pointer is used; when its
/// target goes away (a panel closes or opens over it) it moves to the nearest target left.
/// </summary>
public sealed class FocusSystem
{
    private static readonly (Key Key, Vector2 Direction)[] Directions =
    [
        (Key.Left, new Vector2(-1, 0)), (Key.Right, new Vector2(1, 0)), (Key.Up, new Vector2(0, -1)), (Key.Down, new Vector2(0, 1)),
    ];

    // Sideways distance counts this much more than distance along the pressed direction.
    private const float SidewaysWeight = 2f;

    private readonly Engine engine;
    private readonly List<(Component Target, Vector2 At)> candidates = new();
    private Vector2 lastPointer = new(float.NaN);
    private Vector2 lastAt;
    // Where the focus itself last put the pointer; pointer events there are its own and keep it showing.
    private Vector2? ownPointer;

    internal FocusSystem(Engine engine) => this.engine = engine;

    /// <summary>The focused button or focus point, or null.</summary>
    public Component? Focused { get; private set; }

    /// <summary>Whether the focus is in use and drawn: the player moved it and has not used the pointer since.</summary>
    public bool Showing { get; private set; }

    /// <summary>The focused target's rectangle on the design canvas, for the ring; null while hidden.</summary>
    public (float X, float Y, float W, float H)? Ring
    {
        get
        {
            if (!Showing || Focused == null) return null;
            if (Focused is Widget w) return w.DesignRect;
            var p = (FocusPoint)Focused;
            var cam = engine.MainCamera;
            if (cam == null) return null;
            var centre = engine.Ui.ToDesign(cam.WorldToScreen(p.GameObject.Position));
            var edge = engine.Ui.ToDesign(cam.WorldToScreen(p.GameObject.Position + new Vector3(p.Radius, 0, 0)));
            var r = MathF.Abs(edge.X - centre.X);
            return (centre.X - r, centre.Y - r, 2 * r, 2 * r);
        }
    }

    /// <summary>Puts the focus on a target and shows it (the scenes' own choice of a starting point).</summary>
    public void FocusOn(Component target)
    {
        SetFocus(target);
        Showing = true;
    }

    internal void Process()
    {
        var input = engine.Input;
        if (PointerUsed(input))
        {
            Showing = false;
            SetFocus(null);
        }

        Vector2? direction = null;
        foreach (var (key, d) in Directions)
            if (input.WasKeyPressed(key)) direction = d;
        var press = input.WasKeyPressed(Key.GamepadA) || (input.WasKeyPressed(Key.Enter) && !input.IsKeyHeld(Key.LeftAlt) && !input.IsKeyHeld(Key.RightAlt));
        if (direction == null && !press)
        {
            if (!Showing) return;
            // Kept up every frame while shown: one hit test, unless the target went away.
            if (Focused != null && IsTarget(Focused) is { } still)
            {
                lastAt = still;
                if (Focused is Button shown) shown.IsHovered = true;
                return;
            }
        }

        Gather();
        var current = Focused != null ? candidates.FindIndex(c => c.Target == Focused) : -1;
        if (current < 0)
        {
            // Lost or never set: the nearest target to where it was, or to the middle of the canvas. The first
            // press of a direction only shows where the focus is.
            var from = Showing ? lastAt : new Vector2(Widget.DesignWidth / 2, Widget.DesignHeight / 2);
            SetFocus(Nearest(from));
            Showing = Focused != null;
        }
        else
        {
            lastAt = candidates[current].At;
            if (direction != null)
            {
                if (Toward(lastAt, direction.Value) is { } next) SetFocus(next);
            }
            else if (press) Activate(Focused!);
        }
        if (Focused is Button b) b.IsHovered = true;
    }

    private bool PointerUsed(InputState input)
    {
        var moved = input.PointerPosition != lastPointer;
        lastPointer = input.PointerPosition;
        if (ownPointer is { } own && input.PointerPosition == own && (!input.PointerPressed || input.PressPosition == own)) return false;
        ownPointer = null;
        return input.PointerPressed || (moved && !float.IsNaN(input.PointerPosition.X) && Showing);
    }

    private void SetFocus(Component? target)
    {
        if (target == Focused) return;
        if (Focused is Button old) old.IsHovered = false;
        Focused = target;
        if (target is FocusPoint p && engine.MainCamera is { } cam)
        {
            // The pointer follows onto world spots, so what trails the pointer (a tower being placed) trails the focus.
            var at = cam.WorldToScreen(p.GameObject.Position);
            engine.Input.MovePointer(at);
            ownPointer = at;
        }
        if (target != null) lastAt = CentreOf(target) ?? lastAt;
    }

    private void Activate(Component target)
    {
        if (target is Button b)
        {
            b.Press();
            return;
        }
        if (engine.MainCamera is not { } cam) return;
        var at = cam.WorldToScreen(target.GameObject.Position);
        ownPointer = at;
        engine.Input.PressPointer(at);
        engine.Input.ReleasePointer(at);
    }

    /// <summary>The best target in a direction: far along it beats far beside it; null when there is none.</summary>
    private Component? Toward(Vector2 from, Vector2 direction)
    {
        Component? best = null;
        var bestScore = float.MaxValue;
        foreach (var (target, at) in candidates)
        {
            if (target == Focused) continue;
            var v = at - from;
            var along = Vector2.Dot(v, direction);
            if (along <= 1f) continue;
            var sideways = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            var score = along + SidewaysWeight * sideways;
            if (score < bestScore)
            {
                bestScore = score;
                best = target;
            }
        }
        return best;
    }

    private Component? Nearest(Vector2 from)
    {
        Component? best = null;
        var bestDistance = float.MaxValue;
        foreach (var (target, at) in candidates)
        {
            var d = Vector2.DistanceSquared(at, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = target;
            }
        }
        return best;
    }

    /// <summary>Every target the focus may land on now, with its centre on the design canvas.</summary>
    public IReadOnlyList<(Component Target, Vector2 At)> Targets()
    {
        Gather();
        return candidates.ToArray();
    }

    private void Gather()
    {
        candidates.Clear();
        foreach (var canvas in engine.Ui.Canvases)
            foreach (var w in UiSystem.DrawOrder(canvas))
                if (w is Button b && IsTarget(b) is { } at) candidates.Add((b, at));
        if (engine.MainCamera == null) return;
        foreach (var p in engine.FindAll<FocusPoint>())
            if (IsTarget(p) is { } at) candidates.Add((p, at));
    }

    /// <summary>Where a target sits on the design canvas if the focus may land on it now, else null.</summary>
    private Vector2? IsTarget(Component target)
    {
        if (!target.IsActive || CentreOf(target) is not { } at) return null;
        var ui = engine.Ui;
        var screen = ui.ToScreen(at);
        return target switch
        {
            Button b => b.Interactable && ui.ButtonAt(screen) == b ? at : null,
            FocusPoint => ui.HitTest(screen) == null ? at : null,
            _ => null,
        };
    }

    /// <summary>A target's centre on the design canvas, or null when it lies off the canvas.</summary>
    private Vector2? CentreOf(Component target)
    {
        Vector2 at;
        if (target is Widget w)
        {
            var r = w.DesignRect;
            at = new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
        }
        else if (engine.MainCamera is { } cam) at = engine.Ui.ToDesign(cam.WorldToScreen(target.GameObject.Position));
        else return null;
        return at.X < 0 || at.Y < 0 || at.X > Widget.DesignWidth || at.Y > Widget.DesignHeight ? null : at;
    }
}
