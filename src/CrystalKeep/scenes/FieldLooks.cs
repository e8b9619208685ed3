using System.Numerics;
using CrystalKeep.Battle;
using CrystalKeep.Enemies;
using CrystalKeep.Platform;

namespace CrystalKeep.Scenes;

/// <summary>
/// How the battle field reads, without touching what is simulated: walkers are drawn spread across the road's
/// width so a crowd shows as a crowd, and the fallen lie faint under the living.
/// </summary>
public sealed class FieldLooks : Component
{
    public GameplayController? Battle;

    /// <summary>How far from the road's middle a walker may be drawn, in world units.</summary>
    public const float Spread = 0.26f;

    /// <summary>How quickly the drawn offset follows a turn of the road, per second.</summary>
    public const float Follow = 6f;

    /// <summary>Fallen bodies draw below every standing thing of the field.</summary>
    public const int BodyOrder = -3;

    protected internal override void OnFrame()
    {
        var b = Battle;
        if (b == null) return;
        var k = MathF.Min(1f, DeltaTime * Follow);
        var list = b.EnemyList;
        // The fallen are laid down once, in the frame they fall (no one else moves a body's drawing order); while
        // none falls or comes, only the standing are walked.
        if (list.Count != laidListed || b.EnemyChanges != laidChanges)
        {
            laidListed = list.Count;
            laidChanges = b.EnemyChanges;
            foreach (var e in list)
            {
                if (e == null || !e.IsAlive) continue;
                if (!e.isDead) { SpreadWalker(e, k); continue; }
                var body = FirstRenderer(e.GameObject);
                if (body == null || body.SortingOrder == BodyOrder) continue;
                body.SortingOrder = BodyOrder;
                e.GameObject.Find(HaloName)?.SetActive(false);
            }
        }
        else
        {
            foreach (var e in b.Standing())
                if (!e.isDead && e.IsAlive) SpreadWalker(e, k);
        }
    }

    [NotCopied] private int laidListed = -1, laidChanges = -1;

    // A walker drawn toward its own place across the road.
    private void SpreadWalker(EnemyController e, float k)
    {
        var body = FirstRenderer(e.GameObject);
        if (body == null) return;
        if (Heading(e) is not Vector2 dir) return;
        var target = new Vector2(-dir.Y, dir.X) * Lane(e.GameObject.Id);
        var now = body.DrawOffset;
        // The body is the walker's own first renderer; what it carries below takes the same offset.
        var offset = now + (target - now) * k;
        body.DrawOffset = offset;
        var carried = Carried(e);
        for (var i = 0; i < carried.Length; i++) carried[i].DrawOffset = offset;
    }

    // What each walker carries below it (shadow, health bar and its fill), gathered once and again only when
    // something comes to or leaves its subtree: walking the objects every frame touched them all.
    [NotCopied] private readonly List<SpriteRenderer> gathered = new();

    private SpriteRenderer[] Carried(EnemyController e)
    {
        var o = e.GameObject;
        ref var entry = ref e.Carried;
        if (entry.Renderers is { } known && entry.Version == o.TreeVersion) return known;
        gathered.Clear();
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) Gather(children[i]);
        var renderers = gathered.ToArray();
        entry = (o.TreeVersion, renderers);
        return renderers;
    }

    /// <summary>The same offset for the walker and everything drawn with it: each object's first renderer.</summary>
    private void Gather(GameObject o)
    {
        if (FirstRenderer(o) is { } r) gathered.Add(r);
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) Gather(children[i]);
    }

    public const string HaloName = "Halo";

    /// <summary>A light disc under an enemy template, for roads too dark for dark enemies.</summary>
    public static void AddHalo(GameObject template)
    {
        var size = template.GetComponent<SpriteRenderer>()?.Sprite?.WorldSize.X ?? 1f;
        var halo = new GameObject(HaloName) { LocalPosition = new Vector3(0, 0.02f, 0) };
        halo.SetParent(template);
        var k = size * 1.15f / MapArt.Halo.WorldSize.X;
        halo.LocalScale = new Vector3(k, k, 1);
        halo.Add<SpriteRenderer>(r => { r.Sprite = MapArt.Halo; r.SortByY = false; r.SortingOrder = -2; r.Color = Rgba.White.WithAlpha(0.45f); });
    }

    /// <summary>The walker's own place across the road, from -<see cref="Spread"/> to +<see cref="Spread"/>, fixed per walker.</summary>
    public static float Lane(int id)
    {
        var h = unchecked((uint)id * 2654435761u);
        return ((h >> 8) % 1001 / 1000f * 2 - 1) * Spread;
    }

    private static Vector2? Heading(EnemyController e)
    {
        var path = e.PathChooser == 1 ? e.waypoints : e.waypoints1;
        if (path == null) return null;
        var to = e.target < path.Length ? path[Math.Max(e.target, 0)] : e.exitPoint;
        if (to == null) return null;
        var p = e.GameObject.Position;
        var d = new Vector2(to.Position.X - p.X, to.Position.Y - p.Y);
        var len = d.Length();
        return len < 1e-4f ? null : d / len;
    }

    // As GetComponent<SpriteRenderer>, without the generic type test per component.
    private static SpriteRenderer? FirstRenderer(GameObject o)
    {
        var comps = o.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is SpriteRenderer { IsDestroyed: false } r) return r;
        return null;
    }
}

/// <summary>The money tower's payout bolt rises above the press, unless that would put it under the top bar: then it shows beside it.</summary>
public sealed class PayoutOffBars : Component
{
    protected internal override void OnStart()
    {
        var payout = GameObject.Find("Payout");
        var r = payout?.GetComponent<SpriteRenderer>();
        if (payout == null || r?.Sprite == null) return;
        var top = payout.Position.Y + r.Sprite.WorldSize.Y / 2;
        if (top > Hud.WorldTop - 0.05f) payout.LocalPosition = new Vector3(0.62f, 0.35f, 0);
    }
}
