using CrystalKeep.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;

namespace CrystalKeep.Desktop;

/// <summary>
/// The ground that stands still (backdrop, road, props and what else is marked still and drawn over nothing that
/// moves), painted once into an opaque picture of the camera's view and copied 1:1 each frame: under software
/// drawing, layers covering the whole window cost the most. The picture is painted again when any of its sprites,
/// the camera or the view changes.
/// </summary>
internal sealed class StaticLayer(GraphicsDevice device) : IDisposable
{
    private readonly List<Piece> pieces = new();
    private View? view;

    public RenderTarget2D? Picture { get; private set; }

    public int Bakes { get; private set; }

    /// <summary>
    /// Whether the picture already shows these sprites, in this order, as they are now. When not, it remembers
    /// them and makes the picture ready to be painted again.
    /// </summary>
    public bool Fresh(Camera cam, Rectangle rect, List<SpriteRenderer> list)
    {
        var now = View.Of(cam, rect);
        var same = Picture != null && view == now && pieces.Count == list.Count;
        for (var i = 0; same && i < list.Count; i++) same = pieces[i] == Piece.Of(list[i]);
        if (same) return true;

        view = now;
        pieces.Clear();
        foreach (var r in list) pieces.Add(Piece.Of(r));
        if (Picture == null || Picture.Width != rect.Width || Picture.Height != rect.Height)
        {
            Picture?.Dispose();
            Picture = new RenderTarget2D(device, rect.Width, rect.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        Bakes++;
        return false;
    }

    public void Dispose() => Picture?.Dispose();

    private readonly record struct View(Rectangle Rect, (float, float, float, float) PixelRect, NVector3 Position, float Size, float Aspect, Rgba Background, bool Culling)
    {
        public static View Of(Camera c, Rectangle rect) =>
            new(rect, c.PixelRect, c.GameObject.Position, c.OrthographicSize, c.Aspect, c.Background, c.UseOcclusionCulling);
    }

    private readonly record struct Piece(
        SpriteRenderer R, Sprite? Sprite, NVector3 Position, NVector3 Scale, float Rotation, NVector2 AnimOffset, NVector2 DrawOffset,
        NVector2 AnimScale, Rgba Color, Rgba Tint, bool FlipX, bool FlipY, NVector2? Tiled)
    {
        public static Piece Of(SpriteRenderer r)
        {
            var o = r.GameObject;
            return new(r, r.CurrentSprite, o.Position, o.LossyScale, o.Rotation, r.AnimOffset, r.DrawOffset, r.AnimScale, r.Color, r.AnimTint, r.FlipX, r.FlipY, r.TiledSize);
        }
    }
}
