using CrystalKeep.Platform;
using CrystalKeep.Scenes;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace CrystalKeep.Desktop;

/// <summary>
/// Draws what the engine holds: bars outside the main camera's rectangle, the camera's background, every shown
/// sprite renderer in sorting order, then each shown canvas's widgets over the world. No game rule lives here.
/// </summary>
public sealed partial class Renderer : IDisposable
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

    /// <summary>
    /// Multiplying by white changes nothing, so that step is skipped.
    /// </summary>
    private static Rgba Tinted(Rgba color, Rgba tint) => tint == Rgba.White ? color : color * tint;

    /// <summary>
    /// Multiplies the colour by its combined alpha: red 200 with alpha 128 at a widget alpha of 0.5
    /// becomes red 50, alpha 64. The clamp keeps the results within a byte.
    /// </summary>
    private static XnaColor Premultiply(Rgba c, float alpha)
    {
        var a = Math.Clamp(c.A / 255f * alpha, 0f, 1f);
        return new XnaColor((byte)MathF.Round(c.R * a), (byte)MathF.Round(c.G * a), (byte)MathF.Round(c.B * a), (byte)MathF.Round(a * 255));
    }

    /// <summary>
    /// Copies the channels without multiplying by alpha, for Clear, which does not blend.
    /// </summary>
    private static XnaColor Xna(Rgba c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        batch.Dispose();
        textures.Dispose();
        text.Dispose();
        clipped.Dispose();
        layer.Dispose();
    }

    /// <summary>
    /// Keeps fractions of a pixel, which the whole-number Rectangle would drop when design sizes
    /// are scaled.
    /// </summary>
    private readonly record struct RectangleF(float X, float Y, float Width, float Height);
}
