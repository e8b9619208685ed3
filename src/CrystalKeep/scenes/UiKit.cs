using CrystalKeep.Platform;
using CrystalKeep.Scenes.Art;
using static CrystalKeep.Scenes.Theme;

namespace CrystalKeep.Scenes;

/// <summary>
/// Styled interface pieces for the scenes: canvases, panels, buttons, labels, icons, sliders, currency
/// read-outs and the small animators the menus and the battle screen share. Rectangles are left, top, width
/// and height in design pixels of the 1920 x 960 canvas, relative to the parent widget.
/// </summary>
public static partial class UiKit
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
}
