using CrystalKeep.Platform;
using CrystalKeep.Scenes;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace CrystalKeep.Desktop;

// The interface: each canvas's widgets, text and the focus ring, over the world.
public sealed partial class Renderer
{
    private void DrawWidgets(Engine engine)
    {
        var (cx, cy, s) = engine.Ui.CanvasPlacement;
        if (s <= 0) return;
        foreach (var canvas in engine.Ui.Canvases)
            foreach (var w in UiSystem.DrawOrder(canvas))
                DrawWidget(w, cx, cy, s);
        DrawFocusRing(engine.Focus, cx, cy, s);
    }

    /// <summary>The keyboard and gamepad focus, over everything: a dark ring under a light one.</summary>
    private void DrawFocusRing(FocusSystem focus, float cx, float cy, float s)
    {
        if (focus.Ring is not var (x, y, w, h)) return;
        RectangleF Around(float by) => new(cx + (x - by) * s, cy + (y - by) * s, (w + 2 * by) * s, (h + 2 * by) * s);
        var edge = Theme.FocusGap + Theme.FocusWidth;
        DrawSliced(Shapes.Ring, Around(edge + 2), Premultiply(Theme.FocusShadow, 1f), s);
        DrawSliced(Shapes.Ring, Around(edge), Premultiply(Theme.FocusColor, 1f), s);
    }

    private void DrawWidget(Widget w, float cx, float cy, float s)
    {
        if (w is Canvas) return;
        var alpha = w.EffectiveAlpha;
        if (alpha <= 0.004f) return;
        var owner = OwningButton(w);
        var disabled = owner != null && owner.LooksDisabled;
        var pressed = owner != null && !disabled && owner.IsHeldDown && owner.IsHovered;
        var hovered = owner != null && !disabled && !pressed && owner.IsHovered;
        var (x, y, width, height) = w.DesignRect;
        if (pressed) y += Theme.PressedDrop;
        var rect = new RectangleF(cx + x * s, cy + y * s, width * s, height * s);

        switch (w)
        {
            case Image img:
                {
                    var color = Tinted(img.Color, img.AnimTint);
                    var onButton = img.GameObject.GetComponent<Button>();
                    var sprite = img.Sprite;
                    if (onButton != null && sprite == null && img.Color == Rgba.White)
                    {
                        // A plain button image takes the button's look.
                        if (Theme.ButtonColor(onButton.Look) is not Rgba look) break;
                        color = Tinted(look, img.AnimTint);
                    }
                    if (disabled && onButton?.DisabledSprite is { } greyed) sprite = greyed;
                    else if (disabled) color = Theme.Greyed(color);
                    else if (hovered && sprite == null) color = color.Shade(Theme.HoverLighten);
                    if (sprite != null)
                    {
                        DrawImageSprite(sprite, rect, Premultiply(color, alpha), s, img.PreserveAspect);
                        // A picture cannot be tinted lighter; drawn again additively it gains some of its own light.
                        if (hovered) DrawImageSprite(sprite, rect, Glow(color, alpha), s, img.PreserveAspect);
                    }
                    else if (onButton != null) DrawSliced(Shapes.Button, rect, Premultiply(color, alpha), s);
                    else Fill(rect, Premultiply(color, alpha));
                    break;
                }
            case Button b when b.Image == null:
                {
                    var look = Theme.ButtonColor(b.Look);
                    if (look is Rgba lc) DrawSliced(Shapes.Button, rect, Premultiply(disabled ? Theme.Greyed(lc) : hovered ? lc.Shade(Theme.HoverLighten) : lc, alpha), s);
                    break;
                }
            case Label l:
                DrawLabel(l, rect, s, alpha, disabled);
                break;
            case Slider sl:
                {
                    DrawSliced(Shapes.Rounded, rect, Premultiply(Tinted(sl.BackColor, sl.AnimTint), alpha), s);
                    var f = Math.Clamp(sl.Fraction, 0f, 1f);
                    if (f > 0)
                    {
                        var fill = rect with { Width = MathF.Max(MathF.Min(rect.Height, rect.Width), rect.Width * f) };
                        DrawSliced(Shapes.Rounded, fill, Premultiply(Tinted(sl.FillColor, sl.AnimTint), alpha), s);
                    }
                    break;
                }
            case ScrollBar bar:
                {
                    DrawSliced(Shapes.Rounded, rect, Premultiply(BarColor.WithAlpha(0.6f), alpha), s);
                    var handleW = MathF.Min(rect.Width, MathF.Max(rect.Height * 2, rect.Width * 0.15f));
                    var handle = rect with { X = rect.X + (rect.Width - handleW) * bar.Value, Width = handleW };
                    DrawSliced(Shapes.Rounded, handle, Premultiply(ScrollHandleColor, alpha), s);
                    break;
                }
        }

        // A switched-off button carries a small lock in its corner; one that only lacks the price does not.
        if (owner != null && !owner.Interactable && w is Button)
        {
            var size = MathF.Min(28 * s, MathF.Min(rect.Width, rect.Height) * 0.45f);
            var lockRect = new RectangleF(rect.X + rect.Width - size * 1.15f, rect.Y + size * 0.15f, size, size);
            DrawImageSprite(Shapes.Lock, lockRect, Premultiply(Rgba.White, alpha), s, preserveAspect: true);
        }
    }

    /// <summary>An additive tint (no coverage) that adds <see cref="Theme.HoverGlow"/> of what it is drawn over with.</summary>
    private static XnaColor Glow(Rgba tint, float alpha)
    {
        var k = Theme.HoverGlow * Math.Clamp(tint.A / 255f * alpha, 0f, 1f);
        return new XnaColor((byte)MathF.Round(tint.R * k), (byte)MathF.Round(tint.G * k), (byte)MathF.Round(tint.B * k), (byte)0);
    }

    /// <summary>The button whose look this widget shares: its own, or the nearest one above it under the canvas.</summary>
    private static Button? OwningButton(Widget w)
    {
        for (var o = w.GameObject; o != null; o = o.Parent)
        {
            var b = o.GetComponent<Button>();
            if (b != null && b.Enabled) return b;
            if (o.GetComponent<Canvas>() != null) return null;
        }
        return null;
    }

    /// <summary>
    /// With CRYSTALKEEP_TEXT_REPORT set, each label drawn is reported on standard error with its pixel size and
    /// whether it wrapped (more lines than its text asks for): the window tests' check that text is legible and fits.
    /// </summary>
    private static readonly bool TextReport = Environment.GetEnvironmentVariable("CRYSTALKEEP_TEXT_REPORT") is { Length: > 0 };

    private readonly HashSet<(int, string, int)> reported = new();

    private void Report(Label l, float px, int lines)
    {
        // Again whenever the size moves by half a pixel: panels pop in from smaller, the tests take the settled size.
        if (!reported.Add((l.GameObject.Id, l.Text, (int)(px * 2)))) return;
        var asked = l.Text.Split('\n').Length;
        var path = l.GameObject.Name;
        for (var o = l.GameObject.Parent; o != null; o = o.Parent) path = o.Name + "/" + path;
        Console.Error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"text: {px:0.0} px{(lines > asked ? " wraps" : "")} {path} \"{l.Text.Replace('\n', ' ')}\""));
    }

    /// <summary>
    /// The player's text size grows only the letters, and only into the room the label has: a text whose lines fit
    /// its width at the designed size grows no wider than the label, so button captions stay on their plates.
    /// </summary>
    private float RoomToGrow(Label l, float width, float s)
    {
        if (textScale <= 1f || string.IsNullOrEmpty(l.Text)) return 1f;
        var designed = text.Get(l.Bold, l.FontSize * s * MathF.Abs(l.ContentScale));
        if (designed == null) return textScale;
        var (font, fscale) = designed.Value;
        var widest = 0f;
        foreach (var line in l.Text.Split('\n')) widest = MathF.Max(widest, TextDrawer.Width(font, fscale, line));
        // The icon before the text grows with the letters too.
        var needed = widest + (l.Icon == null ? 0 : font.LineHeight * fscale * 1.45f);
        if (widest <= 0 || needed > width) return textScale;
        // Glyphs do not scale quite linearly at other pixel sizes: keep a little slack.
        return Math.Clamp(width * 0.96f / needed, 1f, textScale);
    }

    private void DrawLabel(Label l, RectangleF rect, float s, float alpha, bool disabled)
    {
        if (string.IsNullOrEmpty(l.Text) && l.Icon == null) return;
        // However small the window, text stays readable: below the floor it keeps the floor's size.
        var px = MathF.Max(l.FontSize * s * MathF.Abs(l.ContentScale) * RoomToGrow(l, rect.Width, s), MinTextPixels);
        var got = text.Get(l.Bold, px);
        if (got == null)
        {
            if (l.Icon != null) DrawImageSprite(l.Icon, rect with { Width = rect.Height }, Premultiply(Rgba.White, alpha), s, true);
            return;
        }
        var (font, fscale) = got.Value;
        var color = Tinted(l.Color, l.AnimTint);
        if (disabled) color = Theme.Greyed(color);
        var fill = Premultiply(color, alpha);
        var outline = Premultiply(OutlineColor, alpha * color.A / 255f);

        var iconSize = l.Icon == null ? 0 : font.LineHeight * fscale * 1.15f;
        var iconGap = iconSize * 0.25f;
        var lines = TextDrawer.Wrap(font, fscale, l.Text, rect.Width - (iconSize + iconGap));
        if (TextReport) Report(l, px, lines.Count);
        var lineHeight = font.LineHeight * fscale;
        var top = rect.Y + (rect.Height - lineHeight * lines.Count) / 2;
        var o = OutlineDesignPixels * s * MathF.Abs(l.ContentScale);
        for (var i = 0; i < lines.Count; i++)
        {
            var lineW = TextDrawer.Width(font, fscale, lines[i]);
            var lead = i == 0 && l.Icon != null ? iconSize + iconGap : 0;
            var total = lead + lineW;
            var x = l.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - total,
                _ => rect.X + (rect.Width - total) / 2,
            };
            var y = top + i * lineHeight;
            if (lead > 0)
            {
                var iconRect = new RectangleF(x, y + (lineHeight - iconSize) / 2, iconSize, iconSize);
                DrawImageSprite(l.Icon!, iconRect, Premultiply(disabled ? Theme.Greyed(Rgba.White) : Rgba.White, alpha), s, true);
            }
            if (lines[i].Length == 0) continue;
            var at = new Vector2(MathF.Round(x + lead), MathF.Round(y));
            if (l.Outline && o >= 0.5f)
            {
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                        if (dx != 0 || dy != 0)
                            PutText(font, fscale, lines[i], at + new Vector2(dx * o, dy * o), outline);
            }
            PutText(font, fscale, lines[i], at, fill);
        }
    }

    // ---- primitives ------------------------------------------------------------------------------

    private void DrawImageSprite(Sprite sprite, RectangleF rect, XnaColor color, float s, bool preserveAspect)
    {
        if (sprite.Border > 0 && !preserveAspect)
        {
            DrawSliced(sprite, rect, color, s);
            return;
        }
        if (preserveAspect)
        {
            var k = MathF.Min(rect.Width / sprite.Width, rect.Height / sprite.Height);
            var w = sprite.Width * k;
            var h = sprite.Height * k;
            rect = new RectangleF(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
        }
        var (tex, bounds, _) = textures.Get(sprite);
        Put(tex, new Vector2(rect.X, rect.Y), bounds, color, 0, Vector2.Zero,
            new Vector2(rect.Width / sprite.Width, rect.Height / sprite.Height), SpriteEffects.None);
    }

    /// <summary>Nine-slice: corners keep their size on the design canvas (scaled like everything else), edges and middle stretch.</summary>
    private void DrawSliced(Sprite sprite, RectangleF rect, XnaColor color, float s)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var (tex, bounds, _) = textures.Get(sprite);
        var b = sprite.Border;
        if (b <= 0 || 2 * b >= sprite.Width || 2 * b >= sprite.Height)
        {
            Put(tex, new Vector2(rect.X, rect.Y), bounds, color, 0, Vector2.Zero,
                new Vector2(rect.Width / sprite.Width, rect.Height / sprite.Height), SpriteEffects.None);
            return;
        }
        // Sprite pixels to screen: PixelsPerUnit 100 is one design pixel per sprite pixel.
        var k = 100f / sprite.PixelsPerUnit * s;
        var bs = MathF.Min(b * k, MathF.Min(rect.Width, rect.Height) / 2);
        float[] xs = { rect.X, rect.X + bs, rect.X + rect.Width - bs, rect.X + rect.Width };
        float[] ys = { rect.Y, rect.Y + bs, rect.Y + rect.Height - bs, rect.Y + rect.Height };
        int[] us = { 0, b, sprite.Width - b, sprite.Width };
        int[] vs = { 0, b, sprite.Height - b, sprite.Height };
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                var dw = xs[i + 1] - xs[i];
                var dh = ys[j + 1] - ys[j];
                if (dw <= 0 || dh <= 0) continue;
                var src = new Rectangle(bounds.X + us[i], bounds.Y + vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]);
                Put(tex, new Vector2(xs[i], ys[j]), src, color, 0, Vector2.Zero,
                    new Vector2(dw / src.Width, dh / src.Height), SpriteEffects.None);
            }
    }

    private void Fill(Rectangle r, XnaColor color) => Fill(new RectangleF(r.X, r.Y, r.Width, r.Height), color);

    private void Fill(RectangleF r, XnaColor color)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A == 0 && color.R == 0 && color.G == 0 && color.B == 0) return;
        var (tex, bounds, _) = textures.Get(white);
        Put(tex, new Vector2(r.X, r.Y), bounds, color, 0, Vector2.Zero, new Vector2(r.Width, r.Height), SpriteEffects.None);
    }
}
