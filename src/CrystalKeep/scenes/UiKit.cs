using System.Numerics;
using CrystalKeep.Platform;
using CrystalKeep.Scenes.Art;
using static CrystalKeep.Scenes.Theme;

namespace CrystalKeep.Scenes;

/// <summary>
/// Styled interface pieces for the scenes: canvases, panels, buttons, labels, icons, sliders, currency
/// read-outs and the small animators the menus and the battle screen share. Rectangles are left, top, width
/// and height in design pixels of the 1920 x 960 canvas, relative to the parent widget.
/// </summary>
public static class UiKit
{
    // ---- type sizes on the design canvas ------------------------------------------------------------

    public const float TitleSize = 56;
    public const float HeadingSize = 36;
    public const float ButtonSize = 28;
    public const float BodySize = 22;
    // 21 on the design canvas is 14 pixels in a 1280 x 640 window: nothing is drawn smaller.
    public const float SmallSize = 21;

    public const float DesignWidth = Widget.DesignWidth;
    public const float DesignHeight = Widget.DesignHeight;

    /// <summary>Panels slide in and out in this time.</summary>
    public const float SlideSeconds = 0.35f;

    public const float PulseSeconds = 0.3f;
    public const float PopSeconds = 0.3f;

    // ---- building blocks ----------------------------------------------------------------------------

    /// <summary>A root object with a canvas; higher orders draw on top.</summary>
    public static GameObject Canvas(Scene scene, string name, int order)
    {
        var o = scene.Create(name);
        o.Add<Canvas>(c => c.Order = order);
        return o;
    }

    /// <summary>A plain widget that only groups and places its children (it catches no pointer).</summary>
    public static GameObject Group(Scene scene, GameObject parent, string name, float x, float y, float w, float h)
    {
        var o = scene.Create(name, parent);
        o.Add<Widget>(g => g.SetRect(x, y, w, h));
        return o;
    }

    /// <summary>A rounded panel with outline and shadow; it catches presses so they do not reach what lies below.</summary>
    public static GameObject Panel(Scene scene, GameObject parent, string name, float x, float y, float w, float h)
    {
        var o = scene.Create(name, parent);
        o.Add<Image>(i =>
        {
            i.SetRect(x, y, w, h);
            i.Sprite = GameArt.Panel;
        });
        return o;
    }

    /// <summary>A panel centred on its parent (the canvas by default).</summary>
    public static GameObject CentredPanel(Scene scene, GameObject parent, string name, float w, float h, float parentW = DesignWidth, float parentH = DesignHeight) =>
        Panel(scene, parent, name, (parentW - w) / 2, (parentH - h) / 2, w, h);

    /// <summary>A flat tinted rectangle (badges, bars, dimmers).</summary>
    public static Image Block(Scene scene, GameObject parent, string name, float x, float y, float w, float h, Rgba color, bool blocksPointer = false)
    {
        var o = scene.Create(name, parent);
        return o.Add<Image>(i =>
        {
            i.SetRect(x, y, w, h);
            i.Sprite = GameArt.White;
            i.Color = color;
            i.BlocksPointer = blocksPointer;
        });
    }

    /// <summary>A full-canvas darkening layer that keeps presses off the menus behind a notice.</summary>
    public static GameObject Dim(Scene scene, GameObject parent, string name) =>
        Block(scene, parent, name, 0, 0, DesignWidth, DesignHeight, Dimmer, blocksPointer: true).GameObject;

    /// <summary>
    /// A modal notice: a dimming layer named <paramref name="name"/> holding a centred notice panel "{name}Panel"
    /// (see <see cref="NoticePanel"/>). Returns the layer (show or hide it) and the panel (add buttons to it).
    /// </summary>
    public static (GameObject Root, GameObject Panel) Notice(Scene scene, GameObject parent, string name, float w, float h,
        string heading, string body, Sprite? icon = null)
    {
        var root = Dim(scene, parent, name);
        var panel = NoticePanel(scene, root, name + "Panel", w, h, heading, body, icon);
        return (root, panel);
    }

    /// <summary>
    /// A panel centred on the canvas that pops in when shown, with an optional icon, a heading and a body text;
    /// its buttons go on the row at <see cref="NoticeButtonY"/>.
    /// </summary>
    public static GameObject NoticePanel(Scene scene, GameObject parent, string name, float w, float h, string heading, string body, Sprite? icon = null)
    {
        var panel = CentredPanel(scene, parent, name, w, h);
        PopAnimator(panel);
        var top = 28f;
        if (icon != null)
        {
            Icon(scene, panel, name + "Icon", (w - 96) / 2, 24, 96, 96, icon);
            top = 128;
        }
        Label(scene, panel, name + "Heading", 24, top, w - 48, 48, heading, HeadingSize, bold: true);
        Label(scene, panel, name + "Body", 40, top + 60, w - 80, h - top - 60 - 110, body, BodySize, color: MutedText);
        return panel;
    }

    /// <summary>Where a notice panel's button row starts (buttons 72 high).</summary>
    public static float NoticeButtonY(float panelHeight) => panelHeight - 96;

    /// <summary>The plate picture of a look; a plain button has none.</summary>
    private static Sprite? Plate(ButtonLook look) => look == ButtonLook.Plain ? null : GameArt.Button(look);

    /// <summary>
    /// A button: an image with the art's button sprite for its look, the button itself bound to
    /// <paramref name="operation"/> of <paramref name="target"/> (when given), and a child label "{name}Text".
    /// A <see cref="ButtonLook.Plain"/> button draws no plate, only its label.
    /// </summary>
    public static GameObject Button(Scene scene, GameObject parent, string name, float x, float y, float w, float h, string text,
        ButtonLook look, Component? target, string? operation, object? arg = null, float textSize = ButtonSize)
    {
        var o = ButtonBase(scene, parent, name, x, y, w, h, look, Plate(look));
        if (target != null && operation != null) o.GetComponent<Button>()!.Bind(target, operation, arg);
        Label(scene, o, name + "Text", 8, 0, w - 16, h - 4, text, textSize, bold: true);
        return o;
    }

    /// <summary>A button that shows an icon on its plate (or only the icon, for <see cref="ButtonLook.Plain"/>).</summary>
    public static GameObject IconButton(Scene scene, GameObject parent, string name, float x, float y, float w, float h, Sprite icon,
        ButtonLook look, Component? target, string? operation, object? arg = null)
    {
        GameObject o;
        if (look == ButtonLook.Plain)
            o = ButtonBase(scene, parent, name, x, y, w, h, look, icon);
        else
        {
            o = ButtonBase(scene, parent, name, x, y, w, h, look, Plate(look));
            var s = MathF.Min(w, h) * 0.7f;
            Icon(scene, o, name + "Icon", (w - s) / 2, (h - s) / 2 - 2, s, s, icon);
        }
        if (target != null && operation != null) o.GetComponent<Button>()!.Bind(target, operation, arg);
        return o;
    }

    /// <summary>A button with an icon left of its text (claim buttons, links, purchases).</summary>
    public static GameObject IconTextButton(Scene scene, GameObject parent, string name, float x, float y, float w, float h, Sprite icon,
        string text, ButtonLook look, Component? target, string? operation, object? arg = null, float textSize = ButtonSize)
    {
        var o = ButtonBase(scene, parent, name, x, y, w, h, look, Plate(look));
        var s = MathF.Min(h * 0.62f, 48);
        Icon(scene, o, name + "Icon", 16, (h - s) / 2 - 2, s, s, icon);
        Label(scene, o, name + "Text", 16 + s + 8, 0, w - s - 40, h - 4, text, textSize, bold: true);
        if (target != null && operation != null) o.GetComponent<Button>()!.Bind(target, operation, arg);
        return o;
    }

    /// <summary>The round close button in a panel's top-right corner, named "Close" (Esc presses the topmost one).</summary>
    public static GameObject CloseButton(Scene scene, GameObject panel, float panelWidth, Component target, string operation, object? arg = null) =>
        IconButton(scene, panel, "Close", panelWidth - 76, 16, 60, 60, GameArt.Icons.Close, ButtonLook.Neutral, target, operation, arg);

    /// <summary>An image-only toggle (on/off switch); its sprite is set by the component it is bound to.</summary>
    public static GameObject Toggle(Scene scene, GameObject parent, string name, float x, float y, Component? target, string? operation, bool on = false)
    {
        var o = ButtonBase(scene, parent, name, x, y, 96, 52, ButtonLook.Plain, on ? GameArt.ToggleOn : GameArt.ToggleOff);
        if (target != null && operation != null) o.GetComponent<Button>()!.Bind(target, operation);
        return o;
    }

    private static GameObject ButtonBase(Scene scene, GameObject parent, string name, float x, float y, float w, float h, ButtonLook look, Sprite? sprite)
    {
        var o = scene.Create(name, parent);
        o.Add<Image>(i =>
        {
            i.SetRect(x, y, w, h);
            i.Sprite = sprite;
            if (sprite == null) i.Color = Rgba.Transparent;
            i.PreserveAspect = look == ButtonLook.Plain && sprite != null;
        });
        o.Add<Button>(b =>
        {
            b.SetRect(x, y, w, h);
            b.Look = look;
            if (look != ButtonLook.Plain) b.DisabledSprite = GameArt.Button(look, disabled: true);
        });
        return o;
    }

    /// <summary>A text label.</summary>
    public static Label Label(Scene scene, GameObject parent, string name, float x, float y, float w, float h, string text,
        float size = BodySize, bool bold = false, Rgba? color = null, TextAlign align = TextAlign.Center)
    {
        var o = scene.Create(name, parent);
        return o.Add<Label>(l =>
        {
            l.SetRect(x, y, w, h);
            l.Text = text;
            l.FontSize = size;
            l.Bold = bold;
            l.Color = color ?? TextColor;
            l.Align = align;
        });
    }

    /// <summary>An image that keeps its sprite's proportions; it lets presses through.</summary>
    public static Image Icon(Scene scene, GameObject parent, string name, float x, float y, float w, float h, Sprite sprite, Rgba? tint = null)
    {
        var o = scene.Create(name, parent);
        return o.Add<Image>(i =>
        {
            i.SetRect(x, y, w, h);
            i.Sprite = sprite;
            i.Color = tint ?? Rgba.White;
            i.PreserveAspect = true;
            i.BlocksPointer = false;
        });
    }

    /// <summary>A progress bar.</summary>
    public static Slider Slider(Scene scene, GameObject parent, string name, float x, float y, float w, float h, float value = 0, float min = 0, float max = 1)
    {
        var o = scene.Create(name, parent);
        return o.Add<Slider>(s =>
        {
            s.SetRect(x, y, w, h);
            s.Min = min;
            s.Max = max;
            s.Value = value;
            s.FillColor = CrystalColor;
            s.BackColor = Ink;
        });
    }

    /// <summary>A number with its currency icon (gem, bolt, heart) in the currency's colour, bold with a dark outline.</summary>
    public static Label CurrencyLabel(Scene scene, GameObject parent, string name, float x, float y, float w, float h, Sprite icon, Rgba color,
        string text = "0", float size = HeadingSize)
    {
        var l = Label(scene, parent, name, x, y, w, h, text, size, bold: true, color: color, align: TextAlign.Left);
        l.Icon = icon;
        l.Outline = true;
        return l;
    }

    /// <summary>
    /// A lock cover over the whole of its parent (a locked button): a dark veil with a lock icon. Presses on it
    /// still reach the button below, whose operation decides that a locked entry does nothing.
    /// </summary>
    /// <param name="opacity">below 1 what is under the cover shows through, greyed</param>
    /// <param name="iconY">the lock icon's centre from the top; the middle when not given</param>
    public static GameObject LockCover(Scene scene, GameObject parent, string name, float w, float h, float opacity = 0.88f, float? iconY = null)
    {
        var o = scene.Create(name, parent);
        o.Add<Image>(i =>
        {
            i.SetRect(0, 0, w, h);
            i.Sprite = GameArt.Button(ButtonLook.Neutral, disabled: true);
            i.Color = Rgba.White.WithAlpha(opacity);
        });
        var s = MathF.Min(MathF.Min(w, h) * 0.6f, 64);
        Icon(scene, o, name + "Icon", (w - s) / 2, (iconY ?? h / 2) - s / 2, s, s, GameArt.Icons.Lock);
        return o;
    }

    // ---- animators ----------------------------------------------------------------------------------

    /// <summary>
    /// Slides the widget on <paramref name="animatorObject"/> between <paramref name="fromOffset"/> (out) and its
    /// place (in): states "Out", "SlidingIn", "In" and "SlidingOut", each slide 0.35 s with ease-out, toggled by one
    /// trigger. The direction follows the current state; a trigger set mid-slide waits for the slide to end.
    /// When <paramref name="body"/> names a child, that child is hidden while the panel is out, so nothing of
    /// it is drawn or pressed off-screen, and its "Close" button is hidden while it slides out, so a second
    /// press (or Esc) does not queue a slide straight back in.
    /// </summary>
    public static Animator SlideAnimator(GameObject animatorObject, string trigger, Vector2 fromOffset, string? body = null)
    {
        var (fx, fy) = (fromOffset.X, fromOffset.Y);
        var outClip = new AnimClip("Out", 0).OffsetKeys((0, fx, fy));
        var slideIn = new AnimClip("SlidingIn", SlideSeconds) { EaseOut = true }.OffsetKeys((0, fx, fy), (SlideSeconds, 0, 0));
        var inClip = new AnimClip("In", 0).OffsetKeys((0, 0, 0));
        var slideOut = new AnimClip("SlidingOut", SlideSeconds) { EaseOut = true }.OffsetKeys((0, 0, 0), (SlideSeconds, fx, fy));
        if (body != null)
        {
            var close = body + "/Close";
            outClip.SwitchKeys((0, body, false));
            slideIn.SwitchKeys((0, body, true), (0, close, true));
            inClip.SwitchKeys((0, body, true), (0, close, true));
            slideOut.SwitchKeys((0, body, true), (0, close, false), (SlideSeconds, body, false));
        }
        var anim = animatorObject.AddComponent<Animator>()
            .AddState("Out", outClip)
            .AddState("SlidingIn", slideIn, next: "In")
            .AddState("In", inClip)
            .AddState("SlidingOut", slideOut, next: "Out")
            .AddTransition("Out", "SlidingIn", trigger: trigger)
            .AddTransition("In", "SlidingOut", trigger: trigger);
        if (body != null) animatorObject.FindPath(body)?.SetActive(false);
        animatorObject.AddComponent<FinishWhilePaused>();
        return anim;
    }

    /// <summary>
    /// The panel flag "On" drives this one: "Closed" (at <paramref name="fromOffset"/>), "Opening", "Open" and
    /// "Closing", 0.35 s ease-out slides. <paramref name="body"/> as for <see cref="SlideAnimator"/>.
    /// </summary>
    public static Animator HubAnimator(GameObject animatorObject, Vector2 fromOffset, string? body = null)
    {
        var (fx, fy) = (fromOffset.X, fromOffset.Y);
        var closed = new AnimClip("Closed", 0).OffsetKeys((0, fx, fy));
        var opening = new AnimClip("Opening", SlideSeconds) { EaseOut = true }.OffsetKeys((0, fx, fy), (SlideSeconds, 0, 0));
        var open = new AnimClip("Open", 0).OffsetKeys((0, 0, 0));
        var closing = new AnimClip("Closing", SlideSeconds) { EaseOut = true }.OffsetKeys((0, 0, 0), (SlideSeconds, fx, fy));
        if (body != null)
        {
            closed.SwitchKeys((0, body, false));
            opening.SwitchKeys((0, body, true));
            open.SwitchKeys((0, body, true));
            closing.SwitchKeys((0, body, true), (SlideSeconds, body, false));
        }
        var anim = animatorObject.AddComponent<Animator>()
            .AddState("Closed", closed)
            .AddState("Opening", opening, next: "Open")
            .AddState("Open", open)
            .AddState("Closing", closing, next: "Closed")
            .AddTransition("Closed", "Opening", flag: "On", flagValue: true)
            .AddTransition("Open", "Closing", flag: "On", flagValue: false);
        if (body != null) animatorObject.FindPath(body)?.SetActive(false);
        animatorObject.AddComponent<FinishWhilePaused>();
        return anim;
    }

    /// <summary>The energy display's pulse: scale 1.0 to 1.25 and back over 0.3 s on <paramref name="trigger"/>, from any state.</summary>
    public static Animator PulseAnimator(GameObject animatorObject, string trigger = "Energy")
    {
        var pulse = new AnimClip("Pulse", PulseSeconds).ScaleKeys((0, 1, 1), (PulseSeconds / 2, 1.25f, 1.25f), (PulseSeconds, 1, 1));
        var anim = animatorObject.AddComponent<Animator>()
            .AddState("Idle")
            .AddState("Pulse", pulse, next: "Idle")
            .AddTransition(null, "Pulse", trigger: trigger);
        animatorObject.AddComponent<FinishWhilePaused>();
        return anim;
    }

    /// <summary>
    /// Notices pop in each time they are shown: they grow from 85% past their size by a little and settle,
    /// fading in at the start. States "Pop" and "Shown".
    /// </summary>
    public static Animator PopAnimator(GameObject animatorObject)
    {
        var pop = new AnimClip("Pop", PopSeconds)
            .ScaleKeys((0, 0.85f, 0.85f), (PopSeconds * 0.6f, 1.05f, 1.05f), (PopSeconds, 1, 1))
            .TintKeys((0, Rgba.White.WithAlpha(0.3f)), (PopSeconds * 0.4f, Rgba.White), (PopSeconds, Rgba.White));
        var anim = animatorObject.AddComponent<Animator>()
            .AddState("Pop", pop, next: "Shown")
            .AddState("Shown");
        animatorObject.AddComponent<PopOnShow>();
        animatorObject.AddComponent<FinishWhilePaused>();
        return anim;
    }
}

/// <summary>
/// Interface animations run on game time, which stands still while the battle is paused; a panel shown then
/// would hang half-way. While paused this jumps a playing clip to the state it leads to.
/// </summary>
public sealed class FinishWhilePaused : Component
{
    protected internal override void OnFrame()
    {
        if (DeltaTime > 0) return;
        var anim = GetComponent<Animator>();
        if (anim?.CurrentState is not string name) return;
        var state = anim.States.FirstOrDefault(s => s.Name == name);
        if (state?.Clip is { Loop: false, Length: > 0 } && state.Next != null) anim.Play(state.Next);
    }
}

/// <summary>Draws its object's widgets only while <see cref="Target"/> is shown: a dimmer behind a sliding panel.</summary>
public sealed class ShownWith : Component
{
    public GameObject? Target;

    protected internal override void OnStart() => Follow();

    protected internal override void OnFrame() => Follow();

    private void Follow()
    {
        var shown = Target != null && Target.ActiveInHierarchy;
        foreach (var w in GameObject.GetComponents<Widget>()) w.Enabled = shown;
    }
}

/// <summary>Replays the "Pop" state whenever its object comes back after being hidden.</summary>
public sealed class PopOnShow : Component
{
    [NotCopied] private long lastFrame = -10;

    protected internal override void OnStart() => lastFrame = Game.Time.Frame;

    protected internal override void OnFrame()
    {
        var now = Game.Time.Frame;
        if (now - lastFrame > 1) GetComponent<Animator>()?.Play("Pop");
        lastFrame = now;
    }
}

/// <summary>Shows or hides a panel from a button, with the click sound (panels that no game component opens).</summary>
public sealed class PanelSwitch : Component
{
    public void Show(GameObject panel)
    {
        panel.SetActive(true);
        CrystalKeep.Audio.AudioManager.instance?.ClickButtonSound();
    }

    public void Hide(GameObject panel)
    {
        panel.SetActive(false);
        CrystalKeep.Audio.AudioManager.instance?.ClickButtonSound();
    }
}

/// <summary>
/// The handling of a snapping row of entries (a <see cref="CrystalKeep.Menus.SwipeMenu"/> over a scroll bar):
/// <list type="bullet">
/// <item>a drag that starts on the row does not also press the card under the finger when it ends;</item>
/// <item><see cref="Previous"/> and <see cref="Next"/> (buttons, and the Left and Right keys) step one entry.</item>
/// </list>
/// </summary>
public sealed class Carousel : Component
{
    public CrystalKeep.Menus.SwipeMenu? Menu;
    public ScrollBar? Bar;

    /// <summary>Design pixels the pointer may travel before a press counts as a drag.</summary>
    public float DragThreshold = 24f;

    /// <summary>The step buttons, dead at their end of the row.</summary>
    public Button? PreviousButton, NextButton;

    /// <summary>
    /// The window the entries show in, in design pixels of the canvas; an entry fades as it leaves it and is
    /// hidden (and out of reach) once wholly outside. No window when both are 0.
    /// </summary>
    public float ViewLeft, ViewRight;

    [NotCopied] private bool dragging;
    [NotCopied] private Button? followed;

    private IReadOnlyList<GameObject> Entries => Menu?.GameObject.Children ?? Array.Empty<GameObject>();

    /// <summary>The entry the row snaps to.</summary>
    public int Current
    {
        get
        {
            var n = Entries.Count;
            return n < 2 || Menu == null ? 0 : Math.Clamp((int)MathF.Round(Menu.scrollPos * (n - 1)), 0, n - 1);
        }
    }

    public void Previous() => Step(-1);

    public void Next() => Step(1);

    private void Step(int by)
    {
        var n = Entries.Count;
        if (n < 2 || Menu == null) return;
        Menu.scrollPos = Math.Clamp(Current + by, 0, n - 1) / (n - 1f);
        CrystalKeep.Audio.AudioManager.instance?.SwishNoises();
    }

    protected internal override void OnFrame()
    {
        var input = Game.Input;
        var focus = Game.Focus;
        // While the keyboard or pad focus is in use the arrows move it, and the row follows it to a card.
        if (!focus.Showing)
        {
            if (input.WasKeyPressed(Key.Left)) Previous();
            if (input.WasKeyPressed(Key.Right)) Next();
        }
        else if (focus.Focused is Button focused && focused != followed && Menu != null)
        {
            followed = focused;
            var entries = Entries;
            for (var i = 0; i < entries.Count; i++)
                if (entries[i] == focused.GameObject && entries.Count > 1) Menu.scrollPos = i / (entries.Count - 1f);
        }

        if (input.PointerHeld && Bar != null)
        {
            var ui = Game.Ui;
            var start = ui.ToDesign(input.PressPosition);
            if ((Bar.DragArea ?? Bar).ContainsDesignPoint(start) && Vector2.Distance(ui.ToDesign(input.PointerPosition), start) > DragThreshold)
                dragging = true;
        }
        else dragging = false;

        // Switched-off buttons ignore the release that ends a drag; the frame after, they work again.
        foreach (var entry in Entries)
            foreach (var b in entry.GetComponents<Button>())
                b.Enabled = !dragging;

        var n = Entries.Count;
        var at = Current;
        if (PreviousButton != null) PreviousButton.Interactable = n > 1 && at > 0;
        if (NextButton != null) NextButton.Interactable = n > 1 && at < n - 1;
        if (ViewRight > ViewLeft)
            foreach (var entry in Entries)
                if (entry.GetComponent<Widget>() is { } card)
                {
                    var alpha = Visibility(card);
                    // Every widget of the card, so a hidden card's button is out of reach too.
                    foreach (var w in entry.GetComponents<Widget>()) w.Alpha = alpha;
                }
    }

    /// <summary>1 for an entry wholly inside the view, falling to 0 as its outside part reaches half its width.</summary>
    private float Visibility(Widget card)
    {
        var r = card.DesignRect;
        var outside = MathF.Max(ViewLeft - r.X, 0) + MathF.Max(r.X + r.W - ViewRight, 0);
        return r.W <= 0 ? 1 : Math.Clamp(1 - outside / (r.W / 2), 0, 1);
    }
}

/// <summary>
/// Rows stacked from <see cref="Top"/> down in order, each as high as it says; a row none of whose members is
/// shown takes no room, so the rows below move up into its place.
/// </summary>
public sealed class StackRows : Component
{
    public sealed class Row
    {
        public List<GameObject> Members = new();
        public float Height;
    }

    public float Top, Gap;
    public List<Row> Rows = new();

    protected internal override void OnStart() => Layout();

    protected internal override void OnFrame() => Layout();

    private void Layout()
    {
        var y = Top;
        foreach (var row in Rows)
        {
            if (!row.Members.Any(m => m.ActiveSelf)) continue;
            foreach (var m in row.Members)
                foreach (var w in m.GetComponents<Widget>())
                    if (w.Y != y) w.Y = y;
            y += row.Height + Gap;
        }
    }
}
