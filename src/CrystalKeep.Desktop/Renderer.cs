using CrystalKeep.Platform;
using CrystalKeep.Scenes;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace CrystalKeep.Desktop;

/// <summary>
/// Draws what the engine holds: bars outside the main camera's rectangle, the camera's background, every shown
/// sprite renderer in sorting order, then each shown canvas's widgets over the world. No game rule lives here.
/// </summary>
public sealed class Renderer : IDisposable
{
    public static readonly Rgba BarColor = Theme.Ink;
    private static readonly Rgba OutlineColor = Theme.Ink;
    private static readonly Rgba ScrollHandleColor = Theme.NeutralColor;
    private const float OutlineDesignPixels = 2f;

    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly TextureCache textures;
    private readonly TextDrawer text;
    private readonly RasterizerState clipped = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly List<(SpriteRenderer R, int Seq)> drawList = new();
    private readonly Sprite white = new("white", 1, 1);
    private SamplerState? sampler;
    private float textScale = 1f;

    public Renderer(GraphicsDevice device, Action<string> log)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        textures = new TextureCache(device);
        text = new TextDrawer(log);
    }

    public TextureCache Textures => textures;

    /// <summary>Draws a frame of <paramref name="width"/> x <paramref name="height"/> pixels into the current target.</summary>
    public void Draw(Engine engine, int width, int height)
    {
        var screen = new Rectangle(0, 0, width, height);
        textScale = engine.Settings.TextScale;
        device.Clear(Xna(BarColor));
        var cam = engine.MainCamera;
        var view = screen;
        if (cam != null)
        {
            var r = cam.PixelRect;
            var x0 = (int)MathF.Round(r.X);
            var y0 = (int)MathF.Round(r.Y);
            view = Rectangle.Intersect(screen, new Rectangle(x0, y0, (int)MathF.Round(r.X + r.Width) - x0, (int)MathF.Round(r.Y + r.Height) - y0));
        }
        if (view.Width > 0 && view.Height > 0)
        {
            device.ScissorRectangle = view;
            Begin(SamplerState.LinearClamp);
            if (cam != null)
            {
                Fill(view, Premultiply(cam.Background, 1f));
                DrawWorld(engine, cam);
            }
            SetSampler(SamplerState.LinearClamp);
            DrawWidgets(engine);
            batch.End();
            sampler = null;
        }
        textures.EndFrame();
        text.EndFrame();
    }

    /// <summary>Copies a finished picture onto the window.</summary>
    public void Present(Texture2D picture)
    {
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(picture, Vector2.Zero, XnaColor.White);
        batch.End();
    }

    private void Begin(SamplerState s)
    {
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, s, DepthStencilState.None, clipped);
        sampler = s;
    }

    private void SetSampler(SamplerState s)
    {
        if (sampler == s) return;
        batch.End();
        Begin(s);
    }

    // ---- world -----------------------------------------------------------------------------------

    private void DrawWorld(Engine engine, Camera cam)
    {
        drawList.Clear();
        var seq = 0;
        foreach (var r in engine.FindAll<SpriteRenderer>())
            if (r.Enabled && r.CurrentSprite != null) drawList.Add((r, seq++));
        drawList.Sort(static (a, b) =>
        {
            var c = a.R.SortingOrder.CompareTo(b.R.SortingOrder);
            if (c != 0) return c;
            // Flat things (ground, paths) lie under everything sorted by height of the same order.
            c = a.R.SortByY.CompareTo(b.R.SortByY);
            if (c != 0) return c;
            if (a.R.SortByY)
            {
                // Lower on screen is nearer the viewer: higher y draws first.
                c = b.R.GameObject.Position.Y.CompareTo(a.R.GameObject.Position.Y);
                if (c != 0) return c;
            }
            c = a.R.GameObject.Id.CompareTo(b.R.GameObject.Id);
            return c != 0 ? c : a.Seq.CompareTo(b.Seq);
        });

        var rect = cam.PixelRect;
        var unitX = cam.ViewWidth <= 0 ? 0 : rect.Width / cam.ViewWidth;
        var unitY = cam.ViewHeight <= 0 ? 0 : rect.Height / cam.ViewHeight;
        if (unitX <= 0 || unitY <= 0) return;
        foreach (var (r, _) in drawList) DrawSprite(cam, r, unitX, unitY);
    }

    private void DrawSprite(Camera cam, SpriteRenderer r, float unitX, float unitY)
    {
        var sprite = r.CurrentSprite!;
        var o = r.GameObject;
        var p = o.Position;
        var world = new NVector3(p.X + r.AnimOffset.X, p.Y + r.AnimOffset.Y, 0);
        var ls = o.LossyScale;
        var sx = ls.X * r.AnimScale.X;
        var sy = ls.Y * r.AnimScale.Y;
        if (sx == 0 || sy == 0 || !float.IsFinite(sx) || !float.IsFinite(sy)) return;
        var flipX = r.FlipX ^ (sx < 0);
        var flipY = r.FlipY ^ (sy < 0);
        sx = MathF.Abs(sx);
        sy = MathF.Abs(sy);

        var tiled = r.TiledSize is { X: > 0, Y: > 0 };
        var worldW = tiled ? r.TiledSize!.Value.X : sprite.WorldSize.X;
        var worldH = tiled ? r.TiledSize!.Value.Y : sprite.WorldSize.Y;
        if (cam.UseOcclusionCulling)
        {
            var reach = MathF.Max(worldW * sx, worldH * sy);
            var c = new NVector2(world.X, world.Y);
            if (!cam.Sees(c - new NVector2(reach), c + new NVector2(reach))) return;
        }

        var tint = Premultiply(r.Color * r.AnimTint, 1f);
        if (tint.A == 0) return;
        var tex = textures.Get(sprite);
        var at = cam.WorldToScreen(world);
        var effects = (flipX ? SpriteEffects.FlipHorizontally : 0) | (flipY ? SpriteEffects.FlipVertically : 0);
        var angle = -o.Rotation * MathF.PI / 180f;
        var ppu = sprite.PixelsPerUnit;

        Rectangle? source = null;
        float srcW = sprite.Width, srcH = sprite.Height;
        if (tiled)
        {
            // The sprite repeats at its own world size over the area; the wrapping sampler does the repeats.
            srcW = MathF.Max(1, MathF.Round(worldW * ppu));
            srcH = MathF.Max(1, MathF.Round(worldH * ppu));
            source = new Rectangle(0, 0, (int)srcW, (int)srcH);
            SetSampler(SamplerState.LinearWrap);
        }
        else SetSampler(SamplerState.LinearClamp);

        // The pivot is measured from the bottom-left; a flip mirrors the picture about it.
        var originX = sprite.Pivot.X * srcW;
        var originY = (1 - sprite.Pivot.Y) * srcH;
        if (flipX) originX = srcW - originX;
        if (flipY) originY = srcH - originY;
        var scale = new Vector2(sx / ppu * unitX, sy / ppu * unitY);
        batch.Draw(tex, new Vector2(at.X, at.Y), source, tint, angle, new Vector2(originX, originY), scale, effects, 0f);
    }

    // ---- interface -------------------------------------------------------------------------------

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

    private void DrawLabel(Label l, RectangleF rect, float s, float alpha, bool disabled)
    {
        if (string.IsNullOrEmpty(l.Text) && l.Icon == null) return;
        // The player's text size grows only the letters; the layout keeps its places.
        var got = text.Get(l.Bold, l.FontSize * s * MathF.Abs(l.ContentScale) * textScale);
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
                            TextDrawer.Draw(batch, font, fscale, lines[i], at + new Vector2(dx * o, dy * o), outline);
            }
            TextDrawer.Draw(batch, font, fscale, lines[i], at, fill);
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
        var tex = textures.Get(sprite);
        batch.Draw(tex, new Vector2(rect.X, rect.Y), null, color, 0, Vector2.Zero,
            new Vector2(rect.Width / sprite.Width, rect.Height / sprite.Height), SpriteEffects.None, 0);
    }

    /// <summary>Nine-slice: corners keep their size on the design canvas (scaled like everything else), edges and middle stretch.</summary>
    private void DrawSliced(Sprite sprite, RectangleF rect, XnaColor color, float s)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var tex = textures.Get(sprite);
        var b = sprite.Border;
        if (b <= 0 || 2 * b >= sprite.Width || 2 * b >= sprite.Height)
        {
            batch.Draw(tex, new Vector2(rect.X, rect.Y), null, color, 0, Vector2.Zero,
                new Vector2(rect.Width / sprite.Width, rect.Height / sprite.Height), SpriteEffects.None, 0);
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
                var src = new Rectangle(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]);
                batch.Draw(tex, new Vector2(xs[i], ys[j]), src, color, 0, Vector2.Zero,
                    new Vector2(dw / src.Width, dh / src.Height), SpriteEffects.None, 0);
            }
    }

    private void Fill(Rectangle r, XnaColor color) => Fill(new RectangleF(r.X, r.Y, r.Width, r.Height), color);

    private void Fill(RectangleF r, XnaColor color)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A == 0 && color.R == 0 && color.G == 0 && color.B == 0) return;
        batch.Draw(textures.Get(white), new Vector2(r.X, r.Y), null, color, 0, Vector2.Zero, new Vector2(r.Width, r.Height), SpriteEffects.None, 0);
    }

    private static Rgba Tinted(Rgba color, Rgba tint) => tint == Rgba.White ? color : color * tint;

    private static XnaColor Premultiply(Rgba c, float alpha)
    {
        var a = Math.Clamp(c.A / 255f * alpha, 0f, 1f);
        return new XnaColor((byte)MathF.Round(c.R * a), (byte)MathF.Round(c.G * a), (byte)MathF.Round(c.B * a), (byte)MathF.Round(a * 255));
    }

    private static XnaColor Xna(Rgba c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        batch.Dispose();
        textures.Dispose();
        text.Dispose();
        clipped.Dispose();
    }

    private readonly record struct RectangleF(float X, float Y, float Width, float Height);

    /// <summary>The shapes of the interface look: rounded buttons with a darker bottom edge, rounded bars, the lock.</summary>
    private static class Shapes
    {
        // Painted at twice the design size, like the rest of the art.
        public static readonly Sprite Button = RoundedRect("button", 96, 28, 8, 32);
        public static readonly Sprite Rounded = RoundedRect("rounded", 64, 16, 0, 20);
        public static readonly Sprite Lock = PaintLock();
        public static readonly Sprite Ring = RoundedRing("focus-ring", 96, 28, 2 * Theme.FocusWidth, 32);

        private static Sprite RoundedRect(string name, int size, float radius, int bottomEdge, int border) =>
            new(name, size, size, () =>
            {
                var p = new Rgba[size * size];
                var edge = Rgba.White.Shade(-0.3f);
                for (var y = 0; y < size; y++)
                    for (var x = 0; x < size; x++)
                    {
                        var cover = RoundedCover(x + 0.5f, y + 0.5f, size, size, radius);
                        if (cover <= 0) continue;
                        var c = y >= size - bottomEdge ? edge : Rgba.White;
                        p[y * size + x] = c.WithAlpha(cover);
                    }
                return p;
            }, 200f)
            { Border = border };

        private static Sprite RoundedRing(string name, int size, float radius, float width, int border) =>
            new(name, size, size, () =>
            {
                var p = new Rgba[size * size];
                for (var y = 0; y < size; y++)
                    for (var x = 0; x < size; x++)
                    {
                        var outer = RoundedCover(x + 0.5f, y + 0.5f, size, size, radius);
                        var inner = RoundedCover(x + 0.5f - width, y + 0.5f - width, size - 2 * width, size - 2 * width, radius - width);
                        var cover = outer - inner;
                        if (cover > 0) p[y * size + x] = Rgba.White.WithAlpha(cover);
                    }
                return p;
            }, 200f)
            { Border = border };

        private static float RoundedCover(float x, float y, float w, float h, float r)
        {
            var qx = MathF.Max(MathF.Abs(x - w / 2) - (w / 2 - r), 0);
            var qy = MathF.Max(MathF.Abs(y - h / 2) - (h / 2 - r), 0);
            var d = MathF.Sqrt(qx * qx + qy * qy) - r;
            return Math.Clamp(0.5f - d, 0, 1);
        }

        private static Sprite PaintLock()
        {
            const int n = 64;
            return new Sprite("lock", n, n, () =>
            {
                var p = new Rgba[n * n];
                var body = Rgba.Hex("#E6E9F0");
                var dark = Theme.Ink;
                for (var y = 0; y < n; y++)
                    for (var x = 0; x < n; x++)
                    {
                        float fx = x + 0.5f, fy = y + 0.5f;
                        // Shackle: a ring's upper half; body: a rounded block with a key hole.
                        var ring = MathF.Abs(MathF.Sqrt((fx - 32) * (fx - 32) + (fy - 28) * (fy - 28)) - 14) - 4.5f;
                        var shackle = fy <= 34 ? Math.Clamp(0.5f - ring, 0, 1) : 0;
                        var block = RoundedCover(fx - 10, fy - 30, 44, 30, 6);
                        var hole = MathF.Sqrt((fx - 32) * (fx - 32) + (fy - 42) * (fy - 42)) < 4.5f;
                        var a = MathF.Max(shackle, block);
                        if (a <= 0) continue;
                        var c = block > 0 && hole ? dark : body;
                        p[y * n + x] = c.WithAlpha(a);
                    }
                return p;
            }, 200f);
        }
    }
}
