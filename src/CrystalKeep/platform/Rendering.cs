using System.Numerics;

namespace CrystalKeep.Platform;

/// <summary>A normalised rectangle: 0..1 across the screen, measured from the bottom-left corner.</summary>
public readonly record struct NormalRect(float X, float Y, float Width, float Height)
{
    public static readonly NormalRect Full = new(0, 0, 1, 1);
}

/// <summary>An orthographic camera drawing the world into a normalised rectangle of the screen.</summary>
public sealed class Camera : Component
{
    private float? aspect;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize = 5f;

    public NormalRect Rect = NormalRect.Full;

    public bool UseOcclusionCulling;

    /// <summary>Colour behind the world inside the camera's rectangle.</summary>
    public Rgba Background = Rgba.Black;

    /// <summary>Width over height of the view; follows the drawing rectangle unless set.</summary>
    public float Aspect
    {
        get => aspect ?? PixelRectAspect;
        set => aspect = value;
    }

    public void ResetAspect() => aspect = null;

    /// <summary>The drawing rectangle in screen pixels, origin top-left.</summary>
    public (float X, float Y, float Width, float Height) PixelRect
    {
        get
        {
            var sw = Game.Screen.Width;
            var sh = Game.Screen.Height;
            var w = Rect.Width * sw;
            var h = Rect.Height * sh;
            return (Rect.X * sw, sh - (Rect.Y * sh) - h, w, h);
        }
    }

    private float PixelRectAspect
    {
        get
        {
            var r = PixelRect;
            return r.Height <= 0 ? 1f : r.Width / r.Height;
        }
    }

    public float ViewHeight => OrthographicSize * 2f;
    public float ViewWidth => ViewHeight * Aspect;

    /// <summary>Screen pixels (origin top-left) to a world point on the plane.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var r = PixelRect;
        var u = r.Width <= 0 ? 0 : (screen.X - r.X) / r.Width - 0.5f;
        var v = r.Height <= 0 ? 0 : 0.5f - (screen.Y - r.Y) / r.Height;
        var p = GameObject.Position;
        return new Vector3(p.X + u * ViewWidth, p.Y + v * ViewHeight, 0);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var r = PixelRect;
        var p = GameObject.Position;
        var u = (world.X - p.X) / ViewWidth + 0.5f;
        var v = 0.5f - (world.Y - p.Y) / ViewHeight;
        return new Vector2(r.X + u * r.Width, r.Y + v * r.Height);
    }

    /// <summary>Pixels per world unit on screen.</summary>
    public float PixelsPerUnit => PixelRect.Height / ViewHeight;

    /// <summary>Whether a world-space box can be seen (used for culling when switched on).</summary>
    public bool Sees(Vector2 min, Vector2 max)
    {
        var p = GameObject.Position;
        var hw = ViewWidth / 2;
        var hh = ViewHeight / 2;
        return max.X >= p.X - hw && min.X <= p.X + hw && max.Y >= p.Y - hh && min.Y <= p.Y + hh;
    }
}

/// <summary>Draws a sprite at its object's place in the world.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite;
    public Rgba Color = Rgba.White;

    /// <summary>Higher orders draw on top; ties by the object's height on screen (lower y in front), then order of creation.</summary>
    public int SortingOrder;

    /// <summary>Sorting by y gives the 3/4 view its depth; flat things (ground, paths) switch it off.</summary>
    public bool SortByY = true;

    public bool FlipX;
    public bool FlipY;

    /// <summary>
    /// Says the picture stands still (ground, road): a backend may keep such sprites, when nothing that moves is
    /// drawn under them, in a picture it paints once. It still notices when one of them changes.
    /// </summary>
    public bool Static;

    /// <summary>When set, the sprite is tiled over this world-size area instead of drawn once.</summary>
    public Vector2? TiledSize;

    // Driven by animation clips on top of the object's own transform.
    [NotCopied] public Vector2 AnimScale = Vector2.One;
    [NotCopied] public Vector2 AnimOffset;
    [NotCopied] public Rgba AnimTint = Rgba.White;
    [NotCopied] public Sprite? AnimSprite;

    /// <summary>A world offset for the picture only: where the object is and what it meets stay as they are.</summary>
    [NotCopied] public Vector2 DrawOffset;

    /// <summary>The sprite drawn now (an animation frame, if a clip shows one).</summary>
    public Sprite? CurrentSprite => AnimSprite ?? Sprite;

    protected internal override void CopyFrom(Component source, CopyMap map)
    {
        base.CopyFrom(source, map);
        AnimScale = Vector2.One;
        AnimOffset = default;
        AnimTint = Rgba.White;
        AnimSprite = null;
    }
}
