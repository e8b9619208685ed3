using CrystalKeep.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace CrystalKeep.Desktop;

// The world: what the camera sees, sorted, placed and split between the still layer and the frame.
public sealed partial class Renderer
{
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
        Vector2 scale;
        float srcW, srcH, originX, originY;
        if (tiled)
        {
            scale = new Vector2(sx / ppu * unitX, sy / ppu * unitY);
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
            // measured from the bottom-left of the whole sprite. A sprite kept at the size it is drawn at is
            // drawn from there, 1:1.
            scale = new Vector2(sx / ppu * unitX, sy / ppu * unitY);
            if (textures.GetScaled(sprite, scale.X, scale.Y) is { } kept)
            {
                tex = kept.Texture;
                source = kept.Source;
                originX = (sprite.Pivot.X * sprite.Width - kept.X) * kept.TexelsX;
                originY = ((1 - sprite.Pivot.Y) * sprite.Height - kept.Y) * kept.TexelsY;
                scale = new Vector2(scale.X / kept.TexelsX, scale.Y / kept.TexelsY);
            }
            else
            {
                var region = textures.Get(sprite);
                if (region.Visible.Width == 0) return default;
                tex = region.Texture;
                source = region.VisibleBounds;
                originX = sprite.Pivot.X * sprite.Width - region.Visible.X;
                originY = (1 - sprite.Pivot.Y) * sprite.Height - region.Visible.Y;
            }
            srcW = source.Width;
            srcH = source.Height;
        }
        // A flip mirrors the picture about the pivot.
        if (flipX) originX = srcW - originX;
        if (flipY) originY = srcH - originY;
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
}
