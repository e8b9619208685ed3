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

    /// <summary>The smallest text drawn, in window pixels.</summary>
    public const float MinTextPixels = 12f;

    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly TextureCache textures;
    private readonly TextDrawer text;
    private readonly RasterizerState clipped = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly List<WorldItem> drawList = new();
    // The sorted sprites split into those in the still layer and those drawn each frame (indices into the list).
    private readonly List<int> layerItems = new(), liveItems = new();
    private readonly List<SpriteRenderer> layerRenderers = new();
    private readonly List<RectangleF> liveBounds = new();
    private readonly HashSet<SpriteRenderer> keptOut = new();
    private int keptOutCheck = 64;
    private readonly Sprite white = new("white", 1, 1);
    private readonly StaticLayer layer;
    // A frame is first written down, then drawn: an unchanged frame need not be drawn again.
    private DrawRecording frame = new(), last = new();
    private readonly DrawRecording bake = new(), immediate = new();
    private DrawRecording steps;
    private bool layerPainted;
    private SamplerState? sampler;
    private RasterizerState rasterizer;
    private Matrix transform = Matrix.Identity;
    private float textScale = 1f;

    public Renderer(GraphicsDevice device, Action<string> log)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        textures = new TextureCache(device);
        text = new TextDrawer(log);
        layer = new StaticLayer(device);
        rasterizer = clipped;
        steps = frame;
    }

    public TextureCache Textures => textures;

    /// <summary>Glyph pages the fonts hold.</summary>
    public int GlyphPages => text.AtlasCount;

    /// <summary>When set, every draw of the following frames is written here too (the benchmark's bare loop repeats them).</summary>
    public DrawRecording? Recording { get; set; }

    /// <summary>Whether the frame last composed is the very picture of the one before it.</summary>
    public bool Unchanged { get; private set; }

    /// <summary>How often the layer of things that stand still has been painted (once per change of it).</summary>
    public int LayerBakes => layer.Bakes;

    /// <summary>Draws a frame of <paramref name="width"/> x <paramref name="height"/> pixels into the current target.</summary>
    public void Draw(Engine engine, int width, int height)
    {
        Compose(engine, width, height);
        Submit();
    }

    /// <summary>Draws the frame last composed into the current target.</summary>
    public void Submit() => last.Replay(device, batch);

    /// <summary>
    /// Works out a frame of <paramref name="width"/> x <paramref name="height"/> pixels without drawing it yet
    /// (only the still layer is painted, when it changed); <see cref="Unchanged"/> then says whether it is the
    /// picture of the frame before.
    /// </summary>
    public void Compose(Engine engine, int width, int height)
    {
        frame.Steps.Clear();
        steps = frame;
        layerPainted = false;
        ComposeFrame(engine, width, height);
        Unchanged = !layerPainted && frame.SameAs(last);
        (frame, last) = (last, frame);
        Recording?.Steps.AddRange(last.Steps);
    }

    private void ComposeFrame(Engine engine, int width, int height)
    {
        var screen = new Rectangle(0, 0, width, height);
        textScale = engine.Settings.TextScale;
        var cam = engine.MainCamera;
        var view = screen;
        if (cam != null)
        {
            var r = cam.PixelRect;
            var x0 = (int)MathF.Round(r.X);
            var y0 = (int)MathF.Round(r.Y);
            view = Rectangle.Intersect(screen, new Rectangle(x0, y0, (int)MathF.Round(r.X + r.Width) - x0, (int)MathF.Round(r.Y + r.Height) - y0));
        }
        float unitX = 0, unitY = 0;
        var baked = false;
        if (cam != null && view.Width > 0 && view.Height > 0)
        {
            var rect = cam.PixelRect;
            unitX = cam.ViewWidth <= 0 ? 0 : rect.Width / cam.ViewWidth;
            unitY = cam.ViewHeight <= 0 ? 0 : rect.Height / cam.ViewHeight;
            camView = new CameraView(cam);
            SortWorld(engine);
            if (unitX > 0 && unitY > 0)
            {
                // The plain fill under everything asks for its texture first, as it always has: where sprites
                // land in the atlas then stays the same.
                textures.Get(white);
                PlaceAll(cam, unitX, unitY);
                // The still ground under everything is painted once into a picture of the view and copied 1:1.
                SplitLayer();
                if (layerItems.Count > 0)
                {
                    if (!layer.Fresh(cam, view, layerRenderers)) PaintLayer(cam, view);
                    baked = true;
                }
            }
        }

        // Bars only show where the view leaves room; a still layer over the whole window leaves none.
        if (!baked || view != screen) Clear(Xna(BarColor));
        if (view.Width > 0 && view.Height > 0)
        {
            Scissor(view);
            if (baked)
            {
                BeginBatch(BlendState.Opaque, SamplerState.PointClamp, clipped, Matrix.Identity);
                Put(layer.Picture!, new Vector2(view.X, view.Y), null, XnaColor.White, 0, Vector2.Zero, Vector2.One, SpriteEffects.None);
                EndBatch();
            }
            Begin(SamplerState.LinearClamp);
            if (cam != null)
            {
                if (!baked) Fill(view, Premultiply(cam.Background, 1f));
                if (unitX > 0 && unitY > 0)
                {
                    if (baked)
                        for (var i = 0; i < liveItems.Count; i++) DrawPlaced(liveItems[i]);
                    else
                        for (var i = 0; i < drawList.Count; i++) DrawPlaced(i);
                }
            }
            SetSampler(SamplerState.LinearClamp);
            DrawWidgets(engine);
            EndBatch();
        }
        textures.EndFrame();
        text.EndFrame();
    }

    /// <summary>Paints the layer's sprites over the camera's background into the layer's picture, shifted to the view's corner.</summary>
    private void PaintLayer(Camera cam, Rectangle view)
    {
        layerPainted = true;
        var outer = steps;
        bake.Steps.Clear();
        steps = bake;
        Clear(Xna(BarColor));
        var previous = (rasterizer, transform);
        rasterizer = RasterizerState.CullNone;
        transform = Matrix.CreateTranslation(-view.X, -view.Y, 0);
        Begin(SamplerState.LinearClamp);
        Fill(view, Premultiply(cam.Background, 1f));
        for (var i = 0; i < layerItems.Count; i++) DrawPlaced(layerItems[i]);
        EndBatch();
        (rasterizer, transform) = previous;
        steps = outer;
        var targets = device.GetRenderTargets();
        device.SetRenderTarget(layer.Picture);
        bake.Replay(device, batch);
        if (targets.Length == 0) device.SetRenderTarget(null);
        else device.SetRenderTargets(targets);
    }

    /// <summary>Copies a finished picture onto the window, <paramref name="top"/> pixels down.</summary>
    public void Present(Texture2D picture, int top = 0)
    {
        var outer = steps;
        immediate.Steps.Clear();
        steps = immediate;
        if (top != 0) Clear(Xna(BarColor));
        BeginBatch(BlendState.Opaque, SamplerState.PointClamp, RasterizerState.CullNone, Matrix.Identity);
        Put(picture, new Vector2(0, top), null, XnaColor.White, 0, Vector2.Zero, Vector2.One, SpriteEffects.None);
        EndBatch();
        steps = outer;
        immediate.Replay(device, batch);
    }

    private void Begin(SamplerState s)
    {
        BeginBatch(BlendState.AlphaBlend, s, rasterizer, transform);
        sampler = s;
    }

    private void SetSampler(SamplerState s)
    {
        if (sampler == s) return;
        EndBatch();
        Begin(s);
    }

    // ---- the one way to the sprite batch: every draw is written down, then drawn ----------------------

    private void Clear(XnaColor c) => steps.Steps.Add(new DrawRecording.Step { Kind = DrawRecording.StepKind.Clear, Color = c });

    private void Scissor(Rectangle r) => steps.Steps.Add(new DrawRecording.Step { Kind = DrawRecording.StepKind.Scissor, Source = r });

    private void BeginBatch(BlendState blend, SamplerState s, RasterizerState raster, Matrix m) =>
        steps.Steps.Add(new DrawRecording.Step { Kind = DrawRecording.StepKind.Begin, Blend = blend, Sampler = s, Rasterizer = raster, Transform = m });

    private void EndBatch()
    {
        sampler = null;
        steps.Steps.Add(new DrawRecording.Step { Kind = DrawRecording.StepKind.End });
    }

    private void Put(Texture2D tex, Vector2 at, Rectangle? source, XnaColor color, float angle, Vector2 origin, Vector2 scale, SpriteEffects effects) =>
        steps.Steps.Add(new DrawRecording.Step
        {
            Kind = DrawRecording.StepKind.Sprite,
            Texture = tex,
            At = at,
            Source = source,
            Color = color,
            Angle = angle,
            Origin = origin,
            Scale = scale,
            Effects = effects,
        });

    private void PutText(FontStashSharp.SpriteFontBase font, float scale, string line, Vector2 at, XnaColor color) =>
        steps.Steps.Add(new DrawRecording.Step { Kind = DrawRecording.StepKind.Text, Font = font, Angle = scale, Line = line, At = at, Color = color });

    // ---- world -----------------------------------------------------------------------------------

    private CameraView camView;

    /// <summary>The camera's mapping to the screen, read once a frame; the same sums as the camera's own.</summary>
    private readonly struct CameraView(Camera cam)
    {
        private readonly (float X, float Y, float Width, float Height) rect = cam.PixelRect;
        private readonly NVector3 at = cam.GameObject.Position;
        private readonly float viewWidth = cam.ViewWidth, viewHeight = cam.ViewHeight;

        public NVector2 ToScreen(NVector3 world)
        {
            var u = (world.X - at.X) / viewWidth + 0.5f;
            var v = 0.5f - (world.Y - at.Y) / viewHeight;
            return new NVector2(rect.X + u * rect.Width, rect.Y + v * rect.Height);
        }
    }

    /// <summary>A shown sprite renderer with what it sorts by, read once a frame.</summary>
    private readonly record struct WorldItem(SpriteRenderer R, int Order, bool ByY, float Y, int Id, int Seq);

    private sealed class WorldOrder : IComparer<WorldItem>
    {
        public static readonly WorldOrder Instance = new();

        public int Compare(WorldItem a, WorldItem b)
        {
            var c = a.Order.CompareTo(b.Order);
            if (c != 0) return c;
            // Flat things (ground, paths) lie under everything sorted by height of the same order.
            c = a.ByY.CompareTo(b.ByY);
            if (c != 0) return c;
            if (a.ByY)
            {
                // Lower on screen is nearer the viewer: higher y draws first.
                c = b.Y.CompareTo(a.Y);
                if (c != 0) return c;
            }
            c = a.Id.CompareTo(b.Id);
            return c != 0 ? c : a.Seq.CompareTo(b.Seq);
        }
    }

    private UInt128[] sortKeys = new UInt128[256];
    private readonly List<WorldItem> unsorted = new();

    private void SortWorld(Engine engine)
    {
        drawList.Clear();
        foreach (var scene in engine.LoadedScenes)
            foreach (var root in scene.Roots)
                Collect(root);
        var n = drawList.Count;
        if (sortKeys.Length < n) sortKeys = new UInt128[Math.Max(n, 2 * sortKeys.Length)];
        // The order as one number per sprite sorts several times faster than the comparer; orders too far out
        // to fit in it (none the game uses) take the comparer.
        for (var i = 0; i < n; i++)
        {
            if (SortKey(drawList[i]) is not { } key)
            {
                drawList.Sort(WorldOrder.Instance);
                return;
            }
            sortKeys[i] = key;
        }
        var keys = sortKeys.AsSpan(0, n);
        keys.Sort();
        unsorted.Clear();
        unsorted.AddRange(drawList);
        for (var i = 0; i < n; i++) drawList[i] = unsorted[(int)(uint)keys[i]];
    }

    /// <summary>
    /// The world order as a number: order, then flat before sorted by height, then higher y first, then id, then
    /// the place in the list (which is also what the number leads back to).
    /// </summary>
    private static UInt128? SortKey(in WorldItem w)
    {
        const int Reach = 1 << 30;
        if (w.Order < -Reach || w.Order >= Reach) return null;
        uint y = 0;
        if (w.ByY)
        {
            // Float bits made to sort as the numbers do, then turned round: higher y first. NaN, which the
            // comparer puts after every number, goes last too; -0 and 0 are one.
            var bits = BitConverter.SingleToUInt32Bits(w.Y + 0f);
            var up = (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
            y = float.IsNaN(w.Y) ? uint.MaxValue : ~up;
        }
        var hi = ((ulong)(uint)(w.Order + Reach) << 33) | ((w.ByY ? 1UL : 0UL) << 32) | y;
        var lo = ((ulong)((uint)w.Id ^ 0x80000000u) << 32) | (uint)w.Seq;
        return new UInt128(hi, lo);
    }

    /// <summary>Shown renderers of an object and everything under it, depth first; hidden objects hide their children.</summary>
    private void Collect(GameObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is SpriteRenderer { Enabled: true, CurrentSprite: not null } r)
                drawList.Add(new WorldItem(r, r.SortingOrder, r.SortByY, r.SortByY ? o.Position.Y : 0, o.Id, drawList.Count));
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }

    /// <summary>Where and how a sorted sprite is drawn this frame; <c>Texture</c> is null for one that shows nothing.</summary>
    private struct Placement
    {
        public Texture2D? Texture;
        public Vector2 At, Origin, Scale;
        public Rectangle Source;
        public XnaColor Tint;
        public float Angle;
        public SpriteEffects Effects;
        public bool Tiled;

        /// <summary>A box around every pixel the sprite can touch, however it is turned.</summary>
        public readonly RectangleF Bounds()
        {
            float w = Source.Width, h = Source.Height, reach = 0;
            for (var k = 0; k < 4; k++)
            {
                var dx = ((k & 1) == 0 ? -Origin.X : w - Origin.X) * Scale.X;
                var dy = ((k & 2) == 0 ? -Origin.Y : h - Origin.Y) * Scale.Y;
                reach = MathF.Max(reach, dx * dx + dy * dy);
            }
            // A pixel's worth more for the filter's reach and rounding.
            var r = MathF.Sqrt(reach) + 2;
            return new RectangleF(At.X - r, At.Y - r, 2 * r, 2 * r);
        }
    }

    private Placement[] placed = new Placement[256];

    private void PlaceAll(Camera cam, float unitX, float unitY)
    {
        if (placed.Length < drawList.Count) placed = new Placement[Math.Max(drawList.Count, 2 * placed.Length)];
        for (var i = 0; i < drawList.Count; i++) placed[i] = Place(cam, drawList[i].R, unitX, unitY);
    }

    private void DrawPlaced(int i)
    {
        ref readonly var p = ref placed[i];
        if (p.Texture == null) return;
        SetSampler(p.Tiled ? SamplerState.LinearWrap : SamplerState.LinearClamp);
        Put(p.Texture, p.At, p.Source, p.Tint, p.Angle, p.Origin, p.Scale, p.Effects);
    }

    private Placement Place(Camera cam, SpriteRenderer r, float unitX, float unitY)
    {
        var sprite = r.CurrentSprite!;
        var o = r.GameObject;
        var p = o.Position;
        var world = new NVector3(p.X + r.AnimOffset.X + r.DrawOffset.X, p.Y + r.AnimOffset.Y + r.DrawOffset.Y, 0);
        var ls = o.LossyScale;
        var sx = ls.X * r.AnimScale.X;
        var sy = ls.Y * r.AnimScale.Y;
        if (sx == 0 || sy == 0 || !float.IsFinite(sx) || !float.IsFinite(sy)) return default;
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
            if (!cam.Sees(c - new NVector2(reach), c + new NVector2(reach))) return default;
        }

        var tint = Premultiply(r.Color * r.AnimTint, 1f);
        if (tint.A == 0) return default;
        var at = camView.ToScreen(world);
        var effects = (flipX ? SpriteEffects.FlipHorizontally : 0) | (flipY ? SpriteEffects.FlipVertically : 0);
        var angle = -o.Rotation * MathF.PI / 180f;
        var ppu = sprite.PixelsPerUnit;

        Texture2D tex;
        Rectangle source;
        float srcW, srcH, originX, originY;
        if (tiled)
        {
            // The sprite repeats at its own world size over the area; the wrapping sampler does the repeats.
            srcW = MathF.Max(1, MathF.Round(worldW * ppu));
            srcH = MathF.Max(1, MathF.Round(worldH * ppu));
            tex = textures.GetAlone(sprite);
            source = new Rectangle(0, 0, (int)srcW, (int)srcH);
            originX = sprite.Pivot.X * srcW;
            originY = (1 - sprite.Pivot.Y) * srcH;
        }
        else
        {
            // Only the part with something in it is drawn: the same picture with less to fill. The pivot is
            // measured from the bottom-left of the whole sprite.
            var region = textures.Get(sprite);
            if (region.Visible.Width == 0) return default;
            tex = region.Texture;
            source = region.VisibleBounds;
            srcW = source.Width;
            srcH = source.Height;
            originX = sprite.Pivot.X * sprite.Width - region.Visible.X;
            originY = (1 - sprite.Pivot.Y) * sprite.Height - region.Visible.Y;
        }
        // A flip mirrors the picture about the pivot.
        if (flipX) originX = srcW - originX;
        if (flipY) originY = srcH - originY;
        var scale = new Vector2(sx / ppu * unitX, sy / ppu * unitY);
        return new Placement
        {
            Texture = tex,
            At = new Vector2(at.X, at.Y),
            Source = source,
            Tint = tint,
            Angle = angle,
            Origin = new Vector2(originX, originY),
            Scale = scale,
            Effects = effects,
            Tiled = tiled,
        };
    }

    /// <summary>
    /// Which sorted sprites go into the still layer: those that stand still and are not drawn over anything that
    /// moves, which includes those further up the list when what is drawn before them does not touch them (the
    /// picture is the same with them drawn first). One found touching is drawn as it comes from then on, so the
    /// layer is not painted again each time something passes it.
    /// </summary>
    private void SplitLayer()
    {
        layerItems.Clear();
        layerRenderers.Clear();
        liveItems.Clear();
        liveBounds.Clear();
        var lastStill = -1;
        for (var i = drawList.Count - 1; i >= 0 && lastStill < 0; i--)
            if (drawList[i].R.Static && placed[i].Texture != null && !keptOut.Contains(drawList[i].R)) lastStill = i;
        for (var i = 0; i < drawList.Count; i++)
        {
            if (placed[i].Texture == null) continue;
            var r = drawList[i].R;
            var b = i <= lastStill ? placed[i].Bounds() : default;
            if (r.Static && i <= lastStill && !keptOut.Contains(r))
            {
                if (!Touches(b))
                {
                    layerItems.Add(i);
                    layerRenderers.Add(r);
                    continue;
                }
                keptOut.Add(r);
            }
            liveItems.Add(i);
            if (i < lastStill) liveBounds.Add(b);
        }
        if (keptOut.Count > keptOutCheck)
        {
            keptOut.RemoveWhere(r => r.GameObject.IsDestroyed);
            keptOutCheck = Math.Max(64, 2 * keptOut.Count);
        }
    }

    private bool Touches(RectangleF b)
    {
        foreach (var o in liveBounds)
            if (b.X < o.X + o.Width && o.X < b.X + b.Width && b.Y < o.Y + o.Height && o.Y < b.Y + b.Height) return true;
        return false;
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
        layer.Dispose();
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
