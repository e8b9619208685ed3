using CrystalKeep.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace CrystalKeep.Desktop;

/// <summary>
/// Where a sprite's pixels are on the graphics card: a texture and the sprite's rectangle in it, and the part of
/// the sprite that shows anything (with a margin for filtering), in the sprite's own pixels.
/// </summary>
public readonly record struct TextureRegion(Texture2D Texture, Rectangle Bounds, Rectangle Visible)
{
    /// <summary>The visible part as a rectangle of the texture.</summary>
    public Rectangle VisibleBounds => new(Bounds.X + Visible.X, Bounds.Y + Visible.Y, Visible.Width, Visible.Height);
}

/// <summary>
/// The visible part of a sprite kept at about the size it is drawn at: <c>Source</c> in <c>Texture</c> spans the
/// sprite's pixels from (<c>X</c>, <c>Y</c>) at <c>TexelsX</c> x <c>TexelsY</c> texels per pixel.
/// </summary>
public readonly record struct ScaledRegion(Texture2D Texture, Rectangle Source, int X, int Y, float TexelsX, float TexelsY);

/// <summary>
/// Sprites as textures, made from their pixels on first use with premultiplied alpha and a mip chain (the art is
/// painted at twice its drawn size, so it is mostly shrunk). Small sprites share atlas pages, so one batch of the
/// sprite batcher covers many of them; sprites made at run time join a page when first drawn. Each sprite in a page
/// sits in a gutter of its own edge pixels, so filtering at its edges sees what a clamped texture of its own would.
/// Large sprites keep a texture each. A sprite the world draws at one scale frame after frame is also kept at that
/// size in pages of their own without mip levels (see <see cref="GetScaled"/>). Pages and textures no frame has
/// asked for in a while are let go, so sprites of scenes long gone do not pile up.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private const int FramesToKeepUnused = 600;
    private const int LargeSprite = 512 * 512;

    /// <summary>Side of an atlas page; sprites up to <see cref="MaxPackedSide"/> on a side go in pages.</summary>
    public const int PageSize = 2048;

    public const int MaxPackedSide = 512;

    /// <summary>Pages alive at once; past that, the page used longest ago makes way.</summary>
    public const int MaxPages = 4;

    // Blocks start and end on 16-pixel lines, so the first four halvings of a page are the halvings of each block.
    private const int Align = 16;
    private const int Gutter = 8;
    private const int ExactLevels = 4;

    private readonly GraphicsDevice device;
    private readonly Dictionary<Sprite, (Texture2D Texture, long LastUsed)> alone = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Sprite, (Page Page, Rectangle Bounds, Rectangle Visible)> packed = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Sprite, Rectangle> visibleAlone = new(ReferenceEqualityComparer.Instance);
    private readonly List<Page> pages = new();
    private long frame;

    // Sprites drawn at one scale frame after frame are kept at that size in pages without mip levels, so they
    // are sampled 1:1 with a plain bilinear filter: under software drawing the filtering across two mip levels
    // costs more than anything else in a frame. The camera's scale only changes with the window, so few
    // scales are ever in use; a scale that keeps changing (an animation) stays on the mip-mapped pages.
    private const int FramesBeforeScaled = 8;
    private const int ScaleSteps = 64;
    private const int ScaledGutter = 2;
    private const int ScaledAlign = 4;
    private const int NewScaledPerFrame = 16;
    private const int MaxScaledPages = 2;
    // Shrinks that blend levels up to the last one kept exactly (past it, a level mixes neighbouring blocks); a
    // small walker's shadow in a small window needs the fourth.
    private const int MaxScaledLevel = ExactLevels;
    private readonly Dictionary<(Sprite, float, float), Scaled> scaled = new();
    private readonly List<Page> scaledPages = new();
    private int scaledThisFrame;

    public TextureCache(GraphicsDevice device) => this.device = device;

    /// <summary>Textures alive: atlas pages and sprites with a texture of their own.</summary>
    public int Count => alone.Count + pages.Count;

    public int PageCount => pages.Count + scaledPages.Count;

    /// <summary>Sprites kept at the size they are drawn at.</summary>
    public int ScaledCount { get; private set; }

    /// <summary>
    /// The sprite as drawn at <paramref name="scaleX"/> x <paramref name="scaleY"/> window pixels per sprite pixel,
    /// from a page without mip levels, once it has been drawn at about that scale for a few frames: shrunk to the
    /// drawn size rounded up to the next of <see cref="ScaleSteps"/> steps an octave (so it is drawn at between 99
    /// and 100 % of the size it is kept at, and a bar that shortens as health drops takes a few sizes, not one
    /// each frame), and kept at its own size on an axis drawn at 1:1 or larger. Null when the sprite is to be
    /// drawn from its mip-mapped region.
    /// </summary>
    public ScaledRegion? GetScaled(Sprite sprite, float scaleX, float scaleY)
    {
        if (sprite.Width > MaxPackedSide || sprite.Height > MaxPackedSide) return null;
        if (!(scaleX > 0 && scaleY > 0)) return null;
        float kx = Step(scaleX), ky = Step(scaleY);
        if (Lod(kx, ky) >= MaxScaledLevel) return null;
        ref var entry = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(scaled, (sprite, kx, ky), out var existed);
        if (!existed) entry = new Scaled();
        var e = entry!;
        if (e.LastFrame != frame)
        {
            e.LastFrame = frame;
            e.Seen++;
        }
        if (e.Page == null)
        {
            if (e.Blank || e.Seen < FramesBeforeScaled || scaledThisFrame >= NewScaledPerFrame) return null;
            scaledThisFrame++;
            if (!PlaceScaled(sprite, kx, ky, e)) return null;
        }
        e.Page!.LastUsed = frame;
        return e.Region;
    }

    private static float Lod(float sx, float sy) => MathF.Log2(MathF.Max(1 / sx, 1 / sy));

    /// <summary>The scale rounded up to the next step (1 at most).</summary>
    private static float Step(float s) => s >= 1 ? 1 : MathF.Min(1, MathF.Pow(2, MathF.Ceiling(MathF.Log2(s) * ScaleSteps) / ScaleSteps));

    /// <summary>
    /// Keeps the visible part of the sprite at kx x ky in a whole number of texels that span it exactly, so the
    /// drawn quad keeps its size to the fraction of a pixel (a bar's edge stays where it was).
    /// </summary>
    private bool PlaceScaled(Sprite sprite, float kx, float ky, Scaled e)
    {
        var v = Visible(sprite);
        if (v.Width == 0)
        {
            // Nothing to keep; asked again, it spends none of the frame's share.
            e.Blank = true;
            return false;
        }
        int w = Math.Max(1, (int)MathF.Round(v.Width * kx)), h = Math.Max(1, (int)MathF.Round(v.Height * ky));
        int bw = RoundUp(w + 2 * ScaledGutter, ScaledAlign), bh = RoundUp(h + 2 * ScaledGutter, ScaledAlign);
        Page? page = null;
        Point spot = default;
        foreach (var p in scaledPages)
            if (p.TryPlace(bw, bh, out spot))
            {
                page = p;
                break;
            }
        if (page == null)
        {
            if (scaledPages.Count >= MaxScaledPages)
            {
                if (OldestIdle(scaledPages) is not { } oldest) return false;
                DropScaled(oldest);
            }
            var tex = new Texture2D(device, PageSize, PageSize, mipmap: false, SurfaceFormat.Color) { Name = "atlas at drawn size" };
            tex.SetData(new XnaColor[PageSize * PageSize]);
            page = new Page(tex, keepLow: false);
            scaledPages.Add(page);
            if (!page.TryPlace(bw, bh, out spot)) return false;
        }
        // Texels per sprite pixel, on each axis.
        float tx = (float)w / v.Width, ty = (float)h / v.Height;
        var block = ShrunkBlock(sprite, v, tx, ty, MathF.Max(0, Lod(kx, ky)), bw, bh);
        page.Texture.SetData(0, new Rectangle(spot.X, spot.Y, bw, bh), block, 0, bw * bh);
        e.Page = page;
        e.Region = new ScaledRegion(page.Texture, new Rectangle(spot.X + ScaledGutter, spot.Y + ScaledGutter, w, h), v.X, v.Y, tx, ty);
        page.Scaled.Add(e);
        page.LastUsed = frame;
        ScaledCount++;
        return true;
    }

    private void DropScaled(Page page)
    {
        foreach (var e in page.Scaled)
        {
            e.Page = null;
            ScaledCount--;
        }
        page.Texture.Dispose();
        scaledPages.Remove(page);
    }

    /// <summary>
    /// The visible part <paramref name="v"/> of the sprite at tx x ty texels per pixel: each texel is what the
    /// mip-mapped block gives at its centre at <paramref name="lod"/>, sampled as the graphics card samples it
    /// (bilinear on the two levels around it, blended between them), so the sprite drawn about 1:1 from here
    /// looks as it did drawn shrunk from there. At lod 0 and one texel a pixel it is the sprite's own pixels.
    /// </summary>
    private static XnaColor[] ShrunkBlock(Sprite sprite, Rectangle v, float tx, float ty, float lod, int bw, int bh)
    {
        var lo = (int)MathF.Floor(lod);
        var t = lod - lo;
        int w = RoundUp(sprite.Width + 2 * Gutter), h = RoundUp(sprite.Height + 2 * Gutter);
        var levels = new List<(XnaColor[] Px, int W, int H)> { (Block(sprite, w, h), w, h) };
        for (var l = 1; l <= lo + (t > 0 ? 1 : 0); l++)
        {
            var (px, pw, ph) = levels[^1];
            levels.Add(Halve(px, pw, ph));
        }
        var block = new XnaColor[bw * bh];
        for (var y = 0; y < bh; y++)
        {
            var sv = v.Y + (y - ScaledGutter + 0.5f) / ty + Gutter;
            for (var x = 0; x < bw; x++)
            {
                var su = v.X + (x - ScaledGutter + 0.5f) / tx + Gutter;
                var a = Bilinear(levels[lo], su, sv, lo);
                var c = t > 0 ? Bilinear(levels[lo + 1], su, sv, lo + 1) : a;
                block[y * bw + x] = new XnaColor(
                    (byte)MathF.Round(a.X + (c.X - a.X) * t), (byte)MathF.Round(a.Y + (c.Y - a.Y) * t),
                    (byte)MathF.Round(a.Z + (c.Z - a.Z) * t), (byte)MathF.Round(a.W + (c.W - a.W) * t));
            }
        }
        return block;
    }

    /// <summary>A bilinear sample of a mip level at (u, v) in level-0 pixels, edges clamped.</summary>
    private static System.Numerics.Vector4 Bilinear((XnaColor[] Px, int W, int H) level, float u, float v, int l)
    {
        var d = 1f / (1 << l);
        var fx = u * d - 0.5f;
        var fy = v * d - 0.5f;
        var ix = (int)MathF.Floor(fx);
        var iy = (int)MathF.Floor(fy);
        fx -= ix;
        fy -= iy;
        int x0 = Math.Clamp(ix, 0, level.W - 1), x1 = Math.Clamp(ix + 1, 0, level.W - 1);
        int y0 = Math.Clamp(iy, 0, level.H - 1), y1 = Math.Clamp(iy + 1, 0, level.H - 1);
        static System.Numerics.Vector4 V(XnaColor c) => new(c.R, c.G, c.B, c.A);
        var top = System.Numerics.Vector4.Lerp(V(level.Px[y0 * level.W + x0]), V(level.Px[y0 * level.W + x1]), fx);
        var bottom = System.Numerics.Vector4.Lerp(V(level.Px[y1 * level.W + x0]), V(level.Px[y1 * level.W + x1]), fx);
        return System.Numerics.Vector4.Lerp(top, bottom, fy);
    }

    /// <summary>The sprite's region: in an atlas page when it is small, else a texture of its own.</summary>
    public TextureRegion Get(Sprite sprite)
    {
        if (packed.TryGetValue(sprite, out var at))
        {
            at.Page.LastUsed = frame;
            return new TextureRegion(at.Page.Texture, at.Bounds, at.Visible);
        }
        if (sprite.Width <= MaxPackedSide && sprite.Height <= MaxPackedSide && Pack(sprite) is { } region) return region;
        // The visible part first: making the texture lets a large sprite's pixels go.
        if (!visibleAlone.TryGetValue(sprite, out var visible)) visibleAlone[sprite] = visible = Visible(sprite);
        var tex = GetAlone(sprite);
        return new TextureRegion(tex, new Rectangle(0, 0, sprite.Width, sprite.Height), visible);
    }

    /// <summary>A texture of the sprite alone, for samplers that repeat it.</summary>
    public Texture2D GetAlone(Sprite sprite)
    {
        if (alone.TryGetValue(sprite, out var entry))
        {
            alone[sprite] = (entry.Texture, frame);
            return entry.Texture;
        }
        var tex = Make(sprite);
        alone[sprite] = (tex, frame);
        return tex;
    }

    /// <summary>Called once a frame after drawing.</summary>
    public void EndFrame()
    {
        frame++;
        scaledThisFrame = 0;
        if (frame % 120 != 0) return;
        // Scales seen now and then (an animation passing through) are forgotten; those kept stay while their page does.
        foreach (var (key, e) in scaled)
            if (frame - e.LastFrame > FramesToKeepUnused || (e.Page == null && frame - e.LastFrame > 120)) scaled.Remove(key);
        for (var i = scaledPages.Count - 1; i >= 0; i--)
            if (frame - scaledPages[i].LastUsed > FramesToKeepUnused) DropScaled(scaledPages[i]);
        foreach (var (sprite, entry) in alone.ToArray())
            if (frame - entry.LastUsed > FramesToKeepUnused)
            {
                entry.Texture.Dispose();
                alone.Remove(sprite);
                visibleAlone.Remove(sprite);
            }
        for (var i = pages.Count - 1; i >= 0; i--)
            if (frame - pages[i].LastUsed > FramesToKeepUnused) Drop(pages[i]);
    }

    private TextureRegion? Pack(Sprite sprite)
    {
        int bw = RoundUp(sprite.Width + 2 * Gutter), bh = RoundUp(sprite.Height + 2 * Gutter);
        foreach (var p in pages)
            if (p.TryPlace(bw, bh, out var spot)) return Put(p, sprite, spot, bw, bh);
        if (pages.Count >= MaxPages)
        {
            if (OldestIdle(pages) is not { } oldest) return null;
            Drop(oldest);
        }
        var page = new Page(NewPage());
        pages.Add(page);
        return page.TryPlace(bw, bh, out var first) ? Put(page, sprite, first, bw, bh) : null;
    }

    /// <summary>A page cleared to see-through on every level: filtering past a gutter finds nothing left over.</summary>
    // The least recently used page not drawn from this frame: a page drawn from this frame still has draws
    // waiting in the batch, so when every page is, the sprite goes alone.
    private Page? OldestIdle(List<Page> list)
    {
        Page? oldest = null;
        foreach (var p in list)
            if (p.LastUsed < frame && (oldest == null || p.LastUsed < oldest.LastUsed)) oldest = p;
        return oldest;
    }

    private Texture2D NewPage()
    {
        var tex = new Texture2D(device, PageSize, PageSize, mipmap: true, SurfaceFormat.Color) { Name = "atlas" };
        var clear = new XnaColor[PageSize * PageSize];
        for (int l = 0, side = PageSize; l < tex.LevelCount; l++, side = Math.Max(1, side / 2))
            tex.SetData(l, null, clear, 0, side * side);
        return tex;
    }

    private TextureRegion Put(Page page, Sprite sprite, Point spot, int bw, int bh)
    {
        var block = Block(sprite, bw, bh);
        int w = bw, h = bh;
        for (var l = 0; ; l++)
        {
            page.Texture.SetData(l, new Rectangle(spot.X >> l, spot.Y >> l, w, h), block, 0, w * h);
            if (l == ExactLevels)
            {
                page.KeepLow(block, spot.X >> l, spot.Y >> l, w, h);
                break;
            }
            (block, w, h) = Halve(block, w, h);
        }
        // The levels below the exact ones are halvings of the whole page's low level.
        var low = page.Low;
        int lw = PageSize >> ExactLevels, lh = lw;
        for (var l = ExactLevels + 1; l < page.Texture.LevelCount; l++)
        {
            (low, lw, lh) = Halve(low, lw, lh);
            page.Texture.SetData(l, null, low, 0, low.Length);
        }
        var bounds = new Rectangle(spot.X + Gutter, spot.Y + Gutter, sprite.Width, sprite.Height);
        var visible = Visible(sprite);
        page.Sprites.Add(sprite);
        page.LastUsed = frame;
        packed[sprite] = (page, bounds, visible);
        return new TextureRegion(page.Texture, bounds, visible);
    }

    private void Drop(Page page)
    {
        foreach (var s in page.Sprites) packed.Remove(s);
        page.Texture.Dispose();
        pages.Remove(page);
    }

    /// <summary>The sprite's premultiplied pixels in a block of bw x bh, its edge pixels repeated out to the block's edges.</summary>
    private static XnaColor[] Block(Sprite sprite, int bw, int bh)
    {
        var src = sprite.Pixels;
        int w = sprite.Width, h = sprite.Height;
        var block = new XnaColor[bw * bh];
        for (var y = 0; y < bh; y++)
        {
            var sy = Math.Clamp(y - Gutter, 0, h - 1) * w;
            for (var x = 0; x < bw; x++)
                block[y * bw + x] = Premultiplied(src[sy + Math.Clamp(x - Gutter, 0, w - 1)]);
        }
        return block;
    }

    /// <summary>
    /// The part with something in it, widened by a gutter so filtering of the shrunk levels still finds every
    /// coloured texel: drawing only this box leaves the picture as it was and spares filling empty corners (most
    /// sprites are figures in a square).
    /// </summary>
    private static Rectangle Visible(Sprite sprite)
    {
        var (x, y, w, h) = sprite.VisibleBounds(Gutter);
        return new Rectangle(x, y, w, h);
    }

    private static int RoundUp(int n, int align = Align) => (n + align - 1) / align * align;

    private static XnaColor Premultiplied(Rgba c) =>
        new((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);

    private Texture2D Make(Sprite sprite)
    {
        var src = sprite.Pixels;
        int w = sprite.Width, h = sprite.Height;
        var level = new XnaColor[w * h];
        for (var i = 0; i < src.Length; i++) level[i] = Premultiplied(src[i]);
        var tex = new Texture2D(device, w, h, mipmap: true, SurfaceFormat.Color) { Name = sprite.Name };
        tex.SetData(0, null, level, 0, level.Length);
        for (var l = 1; l < tex.LevelCount; l++)
        {
            (level, w, h) = Halve(level, w, h);
            tex.SetData(l, null, level, 0, level.Length);
        }
        // A backdrop or road layer is megabytes that the texture now holds; a sprite kept for later scenes
        // (each region keeps its backdrop) must not hold a second copy.
        if (sprite.Width * sprite.Height >= LargeSprite) sprite.ReleasePixels();
        return tex;
    }

    /// <summary>The next mip level: a 2x2 box filter over premultiplied pixels (odd edges repeat).</summary>
    private static (XnaColor[], int, int) Halve(XnaColor[] src, int w, int h)
    {
        int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
        var dst = new XnaColor[nw * nh];
        for (var y = 0; y < nh; y++)
            for (var x = 0; x < nw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                XnaColor a = src[y0 * w + x0], b = src[y0 * w + x1], c = src[y1 * w + x0], d = src[y1 * w + x1];
                dst[y * nw + x] = new XnaColor(
                    (byte)((a.R + b.R + c.R + d.R + 2) / 4),
                    (byte)((a.G + b.G + c.G + d.G + 2) / 4),
                    (byte)((a.B + b.B + c.B + d.B + 2) / 4),
                    (byte)((a.A + b.A + c.A + d.A + 2) / 4));
            }
        return (dst, nw, nh);
    }

    public void Dispose()
    {
        foreach (var e in alone.Values) e.Texture.Dispose();
        alone.Clear();
        visibleAlone.Clear();
        foreach (var p in pages) p.Texture.Dispose();
        pages.Clear();
        packed.Clear();
        foreach (var p in scaledPages) p.Texture.Dispose();
        scaledPages.Clear();
        scaled.Clear();
    }

    /// <summary>An atlas page filled shelf by shelf, left to right.</summary>
    private sealed class Page(Texture2D texture, bool keepLow = true)
    {
        private int shelfY, shelfHeight, cursorX;

        public Texture2D Texture { get; } = texture;
        public List<Sprite> Sprites { get; } = new();
        public List<Scaled> Scaled { get; } = new();
        public long LastUsed;

        /// <summary>The page at its last exactly-kept mip level, from which the smaller levels are made.</summary>
        public XnaColor[] Low { get; } = keepLow ? new XnaColor[(PageSize >> ExactLevels) * (PageSize >> ExactLevels)] : [];

        public bool TryPlace(int w, int h, out Point spot)
        {
            spot = default;
            if (w > PageSize || h > PageSize) return false;
            if (cursorX + w > PageSize)
            {
                shelfY += shelfHeight;
                shelfHeight = 0;
                cursorX = 0;
            }
            if (shelfY + h > PageSize) return false;
            spot = new Point(cursorX, shelfY);
            cursorX += w;
            shelfHeight = Math.Max(shelfHeight, h);
            return true;
        }

        public void KeepLow(XnaColor[] block, int x, int y, int w, int h)
        {
            const int side = PageSize >> ExactLevels;
            for (var j = 0; j < h; j++) Array.Copy(block, j * w, Low, (y + j) * side + x, w);
        }
    }

    /// <summary>A sprite at one drawn scale: how often it has been asked for, and where it is once kept.</summary>
    private sealed class Scaled
    {
        public int Seen;
        public bool Blank;
        public long LastFrame = -1;
        public Page? Page;
        public ScaledRegion Region;
    }
}
