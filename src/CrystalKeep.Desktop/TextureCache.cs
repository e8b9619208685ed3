using CrystalKeep.Platform;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace CrystalKeep.Desktop;

/// <summary>
/// One texture per sprite, made from its pixels on first use with premultiplied alpha and a mip chain (the art is
/// painted at twice its drawn size, so it is mostly shrunk). Textures no frame has asked for in a while are let go,
/// so sprites of scenes long gone do not pile up.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private const int FramesToKeepUnused = 600;
    private const int LargeSprite = 512 * 512;

    private readonly GraphicsDevice device;
    private readonly Dictionary<Sprite, (Texture2D Texture, long LastUsed)> textures = new(ReferenceEqualityComparer.Instance);
    private long frame;

    public TextureCache(GraphicsDevice device) => this.device = device;

    public int Count => textures.Count;

    public Texture2D Get(Sprite sprite)
    {
        if (textures.TryGetValue(sprite, out var entry))
        {
            textures[sprite] = (entry.Texture, frame);
            return entry.Texture;
        }
        var tex = Make(sprite);
        textures[sprite] = (tex, frame);
        return tex;
    }

    /// <summary>Called once a frame after drawing.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var (sprite, entry) in textures.ToArray())
            if (frame - entry.LastUsed > FramesToKeepUnused)
            {
                entry.Texture.Dispose();
                textures.Remove(sprite);
            }
    }

    private Texture2D Make(Sprite sprite)
    {
        var src = sprite.Pixels;
        int w = sprite.Width, h = sprite.Height;
        var level = new XnaColor[w * h];
        for (var i = 0; i < src.Length; i++)
        {
            var c = src[i];
            level[i] = new XnaColor((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);
        }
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
        foreach (var e in textures.Values) e.Texture.Dispose();
        textures.Clear();
    }
}
