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
/// Sprites as textures, made from their pixels on first use with premultiplied alpha and a mip chain (the art is
/// painted at twice its drawn size, so it is mostly shrunk). Small sprites share atlas pages, so one batch of the
/// sprite batcher covers many of them; sprites made at run time join a page when first drawn. Each sprite in a page
/// sits in a gutter of its own edge pixels, so filtering at its edges sees what a clamped texture of its own would.
/// Large sprites keep a texture each. Pages and textures no frame has asked for in a while are let go, so sprites of
/// scenes long gone do not pile up.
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

    public TextureCache(GraphicsDevice device) => this.device = device;

    /// <summary>Textures alive: atlas pages and sprites with a texture of their own.</summary>
    public int Count => alone.Count + pages.Count;

    public int PageCount => pages.Count;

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
        if (frame % 120 != 0) return;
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
            // A page drawn from this frame still has draws waiting in the batch; then the sprite goes alone.
            Page? oldest = null;
            foreach (var p in pages)
                if (p.LastUsed < frame && (oldest == null || p.LastUsed < oldest.LastUsed)) oldest = p;
            if (oldest == null) return null;
            Drop(oldest);
        }
        var page = new Page(NewPage());
        pages.Add(page);
        return page.TryPlace(bw, bh, out var first) ? Put(page, sprite, first, bw, bh) : null;
    }

    /// <summary>A page cleared to see-through on every level: filtering past a gutter finds nothing left over.</summary>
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

    private static int RoundUp(int n) => (n + Align - 1) / Align * Align;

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
    }

    /// <summary>An atlas page filled shelf by shelf, left to right.</summary>
    private sealed class Page(Texture2D texture)
    {
        private int shelfY, shelfHeight, cursorX;

        public Texture2D Texture { get; } = texture;
        public List<Sprite> Sprites { get; } = new();
        public long LastUsed;

        /// <summary>The page at its last exactly-kept mip level, from which the smaller levels are made.</summary>
        public XnaColor[] Low { get; } = new XnaColor[(PageSize >> ExactLevels) * (PageSize >> ExactLevels)];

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
}
