namespace CrystalKeep.Platform;

/// <summary>
/// An image. Pixels are produced on first use by the game's own painter code and kept;
/// backends turn them into a texture once.
/// </summary>
public sealed class Sprite
{
    private readonly Func<Rgba[]>? paint;
    private Rgba[]? pixels;

    /// <param name="width">pixel width of the sprite's rectangle</param>
    /// <param name="height">pixel height of the sprite's rectangle</param>
    /// <param name="paint">returns width x height pixels, row by row from the top</param>
    public Sprite(string name, int width, int height, Func<Rgba[]>? paint = null, float pixelsPerUnit = 100f)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "sprite size must be positive");
        Name = name;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
        this.paint = paint;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>How many pixels make one world unit (the art is drawn at twice the layout size and scaled down).</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Pivot in 0..1 from the bottom-left corner; the centre by default.</summary>
    public System.Numerics.Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>Nine-slice border in pixels for stretched widgets (0 = plain stretch).</summary>
    public int Border { get; init; }

    /// <summary>The sprite's pixel rectangle size.</summary>
    public (int Width, int Height) Rect => (Width, Height);

    /// <summary>Size in world units at scale 1.</summary>
    public System.Numerics.Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    public bool HasPixels => paint != null;

    /// <summary>The pixels, painted once on first request. A sprite without a painter is a plain white block.</summary>
    public Rgba[] Pixels
    {
        get
        {
            if (pixels != null) return pixels;
            var p = paint?.Invoke() ?? Enumerable.Repeat(Rgba.White, Width * Height).ToArray();
            if (p.Length != Width * Height)
                throw new InvalidOperationException($"sprite '{Name}' painted {p.Length} pixels, expected {Width * Height}");
            return pixels = p;
        }
    }

    /// <summary>Lets go of painted pixels once a texture holds them; asked for again, they are painted anew.</summary>
    public void ReleasePixels()
    {
        if (paint != null) pixels = null;
    }

    /// <summary>
    /// The smallest box holding every pixel that is not fully see-through, widened by <paramref name="margin"/>
    /// pixels and kept inside the sprite; empty (0 x 0) for a sprite with nothing to show.
    /// </summary>
    public (int X, int Y, int Width, int Height) VisibleBounds(int margin)
    {
        var px = Pixels;
        int x0 = Width, y0 = Height, x1 = -1, y1 = -1;
        for (var y = 0; y < Height; y++)
        {
            var row = y * Width;
            for (var x = 0; x < Width; x++)
                if (px[row + x].A != 0)
                {
                    if (x < x0) x0 = x;
                    if (x > x1) x1 = x;
                    if (y < y0) y0 = y;
                    y1 = y;
                }
        }
        if (x1 < 0) return (0, 0, 0, 0);
        x0 = Math.Max(0, x0 - margin);
        y0 = Math.Max(0, y0 - margin);
        x1 = Math.Min(Width - 1, x1 + margin);
        y1 = Math.Min(Height - 1, y1 + margin);
        return (x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    public override string ToString() => $"Sprite({Name} {Width}x{Height})";
}
