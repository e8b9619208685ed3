using System.Numerics;

namespace CrystalKeep.Platform;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// An interface element laid out on the 1920 x 960 design canvas: its rectangle is relative to the nearest
/// parent widget (or the canvas), and the canvas is scaled into the main camera's drawing rectangle.
/// </summary>
public class Widget : Component
{
    public const float DesignWidth = 1920f;
    public const float DesignHeight = 960f;

    /// <summary>Left, top, width and height in design pixels, relative to the parent widget.</summary>
    public float X, Y, Width = 100, Height = 100;

    /// <summary>Whether the pointer counts as over this widget (and presses stop here).</summary>
    public bool BlocksPointer;

    public float Alpha = 1f;

    [NotCopied] public Vector2 AnimOffset;
    [NotCopied] public Vector2 AnimScale = Vector2.One;
    [NotCopied] public Rgba AnimTint = Rgba.White;

    public Widget SetRect(float x, float y, float w, float h)
    {
        X = x; Y = y; Width = w; Height = h;
        return this;
    }

    /// <summary>The parent widget, if any.</summary>
    public Widget? ParentWidget => Above(GameObject);

    /// <summary>The widget of the nearest object above <paramref name="o"/> that has one.</summary>
    internal static Widget? Above(GameObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            var w = p.GetComponent<Widget>();
            if (w != null) return w;
        }
        return null;
    }

    /// <summary>
    /// The rectangle on the design canvas, with parents' positions, animation offsets and scales applied. A widget's
    /// scale (its object's scale times the animation's) grows it about its centre and carries over to its children.
    /// </summary>
    public (float X, float Y, float W, float H) DesignRect => Layout().Rect;

    /// <summary>How much larger than designed this widget's content is drawn (text sizes follow it).</summary>
    public float ContentScale => Layout().ScaleY;

    internal ((float X, float Y, float W, float H) Rect, float ScaleX, float ScaleY) Layout()
    {
        var parent = ParentWidget;
        return parent == null ? LayoutIn(OnCanvas) : LayoutIn(parent.Layout());
    }

    // Where a widget without a parent widget is laid out from: the canvas's corner, at scale 1.
    internal static readonly ((float X, float Y, float W, float H) Rect, float ScaleX, float ScaleY) OnCanvas = ((0, 0, 0, 0), 1, 1);

    /// <summary>The layout within the given layout of the parent widget (<see cref="OnCanvas"/> for none).</summary>
    internal ((float X, float Y, float W, float H) Rect, float ScaleX, float ScaleY) LayoutIn(in ((float X, float Y, float W, float H) Rect, float ScaleX, float ScaleY) pl)
    {
        var (px, py, psx, psy) = (pl.Rect.X, pl.Rect.Y, pl.ScaleX, pl.ScaleY);
        var ls = GameObject.LocalScale;
        var grow = ButtonGrowth();
        var ox = AnimScale.X * ls.X * grow;
        var oy = AnimScale.Y * ls.Y * grow;
        var bw = Width * psx;
        var bh = Height * psy;
        var w = bw * ox;
        var h = bh * oy;
        var x = px + (X + AnimOffset.X) * psx + (bw - w) / 2;
        var y = py + (Y + AnimOffset.Y) * psy + (bh - h) / 2;
        return ((x, y, w, h), psx * ox, psy * oy);
    }

    /// <summary>How much the player's interface size grows a button (every widget on its object), about its centre.</summary>
    private float ButtonGrowth()
    {
        var g = GameObject?.Engine?.Settings.ButtonScale ?? 1f;
        return g == 1f || GameObject!.GetComponent<Button>() == null ? 1f : g;
    }

    /// <summary>Alpha with every parent's alpha multiplied in.</summary>
    public float EffectiveAlpha
    {
        get
        {
            var a = Alpha * AnimTint.A / 255f;
            for (var p = ParentWidget; p != null; p = p.ParentWidget) a *= p.Alpha * p.AnimTint.A / 255f;
            return a;
        }
    }

    public bool ContainsDesignPoint(Vector2 p) => Holds(DesignRect, p);

    internal static bool Holds((float X, float Y, float W, float H) r, Vector2 p) =>
        p.X >= r.X && p.X <= r.X + r.W && p.Y >= r.Y && p.Y <= r.Y + r.H;

    protected internal override void CopyFrom(Component source, CopyMap map)
    {
        base.CopyFrom(source, map);
        AnimOffset = default;
        AnimScale = Vector2.One;
        AnimTint = Rgba.White;
    }
}

/// <summary>A text label.</summary>
public sealed class Label : Widget
{
    public string Text = "";
    public float FontSize = 22;
    public bool Bold;
    public Rgba Color = Rgba.White;
    public TextAlign Align = TextAlign.Center;

    /// <summary>A dark outline for numbers over the world.</summary>
    public bool Outline;

    /// <summary>An icon drawn left of the text (currency marks).</summary>
    public Sprite? Icon;
}

/// <summary>An image; also the look of a button.</summary>
public sealed class Image : Widget
{
    public Sprite? Sprite;
    public Rgba Color = Rgba.White;
    public bool PreserveAspect;

    public Image() => BlocksPointer = true;
}

/// <summary>An operation of a component that a button calls, with an optional argument.</summary>
public sealed class Binding
{
    public Binding(Component target, string operation, object? argument = null)
    {
        Target = target;
        Operation = operation;
        Argument = argument;
    }

    public Component Target { get; internal set; }
    public string Operation { get; }
    public object? Argument { get; }
    public override string ToString() => $"{Target.GetType().Name}.{Operation}({Argument})";
}

/// <summary>How a button's plate looks: the game's theme gives each look its colour; a plain button has no plate.</summary>
public enum ButtonLook { Primary, Neutral, Danger, Plain }

/// <summary>
/// A button: pressing it calls its bound operations in order. Its image is the <see cref="Image"/> on the same object.
/// It is drawn lighter under the pointer, sunk while held, and greyed while it cannot be used.
/// </summary>
public sealed class Button : Widget
{
    public List<Binding> OnClick = new();

    /// <summary>Off: presses do nothing and the button is greyed with a lock.</summary>
    public bool Interactable = true;

    /// <summary>Greyed but still pressable: a buy the player cannot pay for, whose press explains why.</summary>
    public bool Unavailable;

    public ButtonLook Look = ButtonLook.Neutral;

    /// <summary>The image's picture while the button is greyed, when the plain one cannot simply be tinted grey.</summary>
    public Sprite? DisabledSprite;

    /// <summary>Whether it is drawn greyed.</summary>
    public bool LooksDisabled => !Interactable || Unavailable;

    [NotCopied] public bool IsHovered;
    [NotCopied] public bool IsHeldDown;

    public Button() => BlocksPointer = true;

    /// <summary>The button's image (its sprite shows the state of toggles).</summary>
    public Image? Image => GameObject.GetComponent<Image>();

    public Button Bind(Component target, string operation, object? argument = null)
    {
        OnClick.Add(new Binding(target, operation, argument));
        return this;
    }

    /// <summary>Presses the button: calls every bound operation. A name that matches no operation is a set-up error, reported once.</summary>
    public void Press()
    {
        if (!Interactable) return;
        foreach (var b in OnClick.ToArray())
        {
            var m = Operations.FindFor(b.Target.GetType(), b.Operation, b.Argument);
            if (m == null)
            {
                Game.Log.SetupError($"button '{GameObject.Name}' is bound to {b.Target.GetType().Name}.{b.Operation}, which does not exist");
                continue;
            }
            if (!b.Target.IsAlive) continue;
            try
            {
                m.Invoke(b.Target, m.GetParameters().Length == 0 ? null : new[] { Operations.ConvertArgument(m, b.Argument) });
            }
            catch (System.Reflection.TargetInvocationException e) when (!Game.StrictErrors)
            {
                Game.Log.Error($"button '{GameObject.Name}' operation {b} failed: {e.InnerException}");
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException!).Throw();
            }
        }
    }

    protected internal override void CopyFrom(Component source, CopyMap map)
    {
        base.CopyFrom(source, map);
        OnClick = ((Button)source).OnClick.Select(b => new Binding(map.Remap(b.Target), b.Operation, b.Argument)).ToList();
    }
}

/// <summary>A bar showing a value from <see cref="Min"/> to <see cref="Max"/> (the loading bar).</summary>
public sealed class Slider : Widget
{
    public float Min;
    public float Max = 1f;
    private float value;
    public Rgba FillColor = Rgba.White;
    public Rgba BackColor = Rgba.Black;

    public float Value
    {
        get => value;
        set => this.value = Math.Clamp(value, Min, Max);
    }

    public float Fraction => Max <= Min ? 0 : (value - Min) / (Max - Min);
}

/// <summary>
/// A horizontal scroll bar with a value from 0 to 1. Dragging across its drag area moves the value; the content
/// object, when set, slides so that value 0 shows its left end and 1 its right end.
/// </summary>
public sealed class ScrollBar : Widget
{
    private float value;

    public float Value
    {
        get => value;
        set => this.value = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The widget whose rectangle catches drags (the visible row); the bar itself when null.</summary>
    public Widget? DragArea;

    /// <summary>The row that the value slides.</summary>
    public Widget? Content;

    /// <summary>How far the content slides from value 0 to 1, in design pixels.</summary>
    public float ContentTravel;

    /// <summary>Design pixels of drag for the whole range.</summary>
    public float DragSpan = 800;

    [NotCopied] internal bool dragging;
    [NotCopied] internal float dragStartValue;
    [NotCopied] internal Vector2 dragStart;

    protected internal override void OnFrame()
    {
        var ui = Game.Ui;
        var input = Game.Input;
        var p = ui.ToDesign(input.PointerPosition);
        if (input.PointerPressed && (DragArea ?? this).ContainsDesignPoint(ui.ToDesign(input.PressPosition)))
        {
            dragging = true;
            dragStart = p;
            dragStartValue = Value;
        }
        if (dragging && input.PointerHeld && DragSpan > 0)
            Value = dragStartValue - (p.X - dragStart.X) / DragSpan;
        if (!input.PointerHeld) dragging = false;
        if (Content != null) Content.AnimOffset = new Vector2(-Value * ContentTravel, Content.AnimOffset.Y);
    }
}

/// <summary>The root of an interface: its widgets are drawn over the world in child order.</summary>
public sealed class Canvas : Widget
{
    /// <summary>Canvases with a higher order draw over those with a lower one.</summary>
    public int Order;

    public Canvas()
    {
        Width = DesignWidth;
        Height = DesignHeight;
    }
}

/// <summary>Widget hit testing, button presses and the "pointer is over a widget" answer.</summary>
public sealed class UiSystem
{
    private readonly Engine engine;
    private readonly List<Widget> widgets = new();
    private Button? pressed;
    private Vector2 lastPointer = new(float.NaN);
    private int framesToRefresh;
    private bool overWidget;

    internal UiSystem(Engine engine) => this.engine = engine;

    private readonly List<Canvas> canvases = new();

    // Set when a widget is removed: the list is swept of the removed only then, not every frame.
    private bool widgetsGone;

    internal void WidgetGone() => widgetsGone = true;

    internal void Register(Widget w)
    {
        widgets.Add(w);
        if (w is Canvas c) canvases.Add(c);
    }

    /// <summary>The design-canvas rectangle on screen: the main camera's drawing rectangle, or the whole screen.</summary>
    public (float X, float Y, float Scale) CanvasPlacement
    {
        get
        {
            var cam = engine.MainCamera;
            float x = 0, y = 0, w = engine.Screen.Width, h = engine.Screen.Height;
            if (cam != null) (x, y, w, h) = cam.PixelRect;
            var scale = MathF.Min(w / Widget.DesignWidth, h / Widget.DesignHeight);
            return (x + (w - Widget.DesignWidth * scale) / 2, y + (h - Widget.DesignHeight * scale) / 2, scale);
        }
    }

    public Vector2 ToDesign(Vector2 screen)
    {
        var (x, y, s) = CanvasPlacement;
        return s <= 0 ? Vector2.Zero : new Vector2((screen.X - x) / s, (screen.Y - y) / s);
    }

    public Vector2 ToScreen(Vector2 design)
    {
        var (x, y, s) = CanvasPlacement;
        return new Vector2(x + design.X * s, y + design.Y * s);
    }

    /// <summary>Shown canvases in drawing order, lowest first (then in order of creation).</summary>
    public IEnumerable<Canvas> Canvases => ShownCanvases().ToArray();

    private readonly List<Canvas> shownCanvases = new();

    // Shown canvases by order, stable, into a list kept for the purpose: hit tests run often.
    private List<Canvas> ShownCanvases()
    {
        canvases.RemoveAll(static c => c.IsDestroyed);
        shownCanvases.Clear();
        foreach (var c in canvases)
        {
            if (!c.IsActive) continue;
            var at = shownCanvases.Count;
            while (at > 0 && shownCanvases[at - 1].Order > c.Order) at--;
            shownCanvases.Insert(at, c);
        }
        return shownCanvases;
    }

    /// <summary>Shown widgets of a canvas in drawing order (parents before children).</summary>
    public static IEnumerable<Widget> DrawOrder(Canvas canvas)
    {
        foreach (var o in canvas.GameObject.SelfAndDescendantsShown())
            foreach (var w in o.GetComponents<Widget>())
                if (w.Enabled) yield return w;
    }

    /// <summary>The topmost widget under a screen point that catches the pointer, or null.</summary>
    public Widget? HitTest(Vector2 screen)
    {
        var p = ToDesign(screen);
        Widget? hit = null;
        foreach (var canvas in ShownCanvases())
        {
            var o = canvas.GameObject;
            var parent = Widget.Above(o);
            HitWalk(o, p, parent == null ? Widget.OnCanvas : parent.Layout(), ref hit);
        }
        return hit;
    }

    // The widgets in drawing order, as DrawOrder gives them, without an enumerator per object; each object's layout
    // is worked out once, from its parent widget's passed down, rather than up the parents again for every widget.
    private static void HitWalk(GameObject o, Vector2 p, in ((float X, float Y, float W, float H) Rect, float ScaleX, float ScaleY) parentLayout, ref Widget? hit)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        Widget? first = null;
        foreach (var c in o.components)
        {
            if (c is not Widget w || c.IsDestroyed) continue;
            first ??= w;
            if (w.Enabled && w.BlocksPointer && Widget.Holds(w.LayoutIn(parentLayout).Rect, p) && w.EffectiveAlpha > 0.01f) hit = w;
        }
        var children = o.ChildList;
        if (children.Count == 0) return;
        var layout = first == null ? parentLayout : first.LayoutIn(parentLayout);
        foreach (var child in children) HitWalk(child, p, layout, ref hit);
    }

    public Button? ButtonAt(Vector2 screen) => ButtonOf(HitTest(screen));

    /// <summary>The button a hit widget belongs to: itself, or the button whose image or label it is.</summary>
    private static Button? ButtonOf(Widget? w)
    {
        if (w == null) return null;
        // A press on a button's image or label counts for the button.
        for (var o = w.GameObject; o != null; o = o.Parent)
        {
            var b = o.GetComponent<Button>();
            if (b != null) return b.Enabled ? b : null;
            if (o.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    internal void ProcessPointer()
    {
        if (widgetsGone)
        {
            widgets.RemoveAll(w => w.IsDestroyed);
            widgetsGone = false;
        }
        var input = engine.Input;
        // Hit testing walks every shown widget, so a still pointer is looked at again only now and then
        // (panels slide under it); a move, press or release always looks.
        if (input.PointerPosition != lastPointer || input.PointerPressed || input.PointerReleased || --framesToRefresh <= 0)
        {
            lastPointer = input.PointerPosition;
            framesToRefresh = 6;
            var hit = widgets.Count == 0 ? null : HitTest(input.PointerPosition);
            overWidget = hit != null;
            var hover = ButtonOf(hit);
            foreach (var w in widgets)
                if (w is Button b) b.IsHovered = b == hover;
        }
        input.PointerOverWidget = overWidget;
        if (input.PointerPressed)
        {
            pressed = widgets.Count == 0 ? null : ButtonAt(input.PressPosition);
            input.PointerOverWidget = widgets.Count != 0 && HitTest(input.PressPosition) != null;
            if (pressed != null) pressed.IsHeldDown = true;
        }
        if (input.PointerReleased)
        {
            var target = pressed;
            pressed = null;
            if (target != null)
            {
                target.IsHeldDown = false;
                if (target.IsActive && ButtonAt(input.ReleasePosition) == target) target.Press();
            }
        }
    }
}

internal static class GameObjectUiExtensions
{
    public static IEnumerable<GameObject> SelfAndDescendantsShown(this GameObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) yield break;
        yield return o;
        foreach (var c in o.ChildList)
            foreach (var d in c.SelfAndDescendantsShown())
                yield return d;
    }
}
