using System.Numerics;
using CrystalKeep.Enemies;
using CrystalKeep.Platform;
using CrystalKeep.Rules;
using CrystalKeep.Scenes.Art;

namespace CrystalKeep.Scenes;

/// <summary>
/// The enemy templates a level scene copies: the body's trigger circle first (the collider switched off at death),
/// the sprite, the animation with "Walk", "Hurt" (a white flash of 0.1 s) and the "Died" trigger (falls over, fades
/// and shrinks over 0.5 s), the enemy behaviour with the kind's values, a shadow and a health bar.
/// </summary>
public static class EnemyTemplates
{
    /// <summary>Enemies never meet each other: a crowd at the spawn point would otherwise cost a pair test per two.</summary>
    public const int EnemyLayer = 8;

    public const float HurtSeconds = 0.1f, DeathSeconds = 0.5f;

    /// <summary>
    /// How tall an enemy stands: from half a unit for the frailest kind to one and a quarter for the toughest, by
    /// the logarithm of its health, so a troll towers over a scout whatever their tiers.
    /// </summary>
    public static float StandingHeight(int healthPoints)
    {
        var kinds = GameContent.Default.Enemies;
        float lo = MathF.Log(Math.Max(1, kinds.Min(k => k.healthPoints))), hi = MathF.Log(Math.Max(2, kinds.Max(k => k.healthPoints)));
        var t = hi > lo ? Math.Clamp((MathF.Log(Math.Max(1, healthPoints)) - lo) / (hi - lo), 0, 1) : 0.5f;
        return 0.5f + 0.75f * t;
    }

    /// <summary>How much of a fallen body still shows: enough to see where it fell, faint beside the living.</summary>
    public const float BodyAlpha = 0.25f;

    /// <summary>
    /// An enemy template of a kind, its health times <paramref name="health"/> (it looks the same at any factor), paying
    /// <paramref name="reward"/> energy for a kill where given, else its record's reward.
    /// </summary>
    public static GameObject Build(EnemyKindData kind, float health = 1f, int? reward = null)
    {
        var t = Engine.Template(kind.Name);
        t.Tag = "Enemy";
        t.Add<CircleCollider>(c =>
        {
            c.Radius = GameContent.EnemyRadius - 0.05f + 0.025f * kind.Tier;
            c.Layer = EnemyLayer;
            c.Queryable = false; // presses go through to the build sites
        });
        var look = GameArt.StandingEnemyKind(kind.Kind, StandingHeight(kind.healthPoints));
        t.Add<SpriteRenderer>(r => r.Sprite = look);
        t.AddComponent(Animation(look));
        var controller = t.Add<EnemyController>(e =>
        {
            e.healthPoints = Math.Max(1, (int)MathF.Round(kind.healthPoints * health));
            e.moveSpeed = kind.moveSpeed;
            e.RewardAmount = reward ?? kind.RewardAmount;
        });

        var size = look.WorldSize.X;
        var shadow = Child(t, "Shadow", new Vector3(0, -0.02f, 0));
        shadow.LocalScale = new Vector3(size * 0.8f, size * 0.8f, 1);
        shadow.Add<SpriteRenderer>(r => { r.Sprite = GameArt.Shadow; r.SortByY = false; r.SortingOrder = -1; });

        var bar = Child(t, "HealthBar", new Vector3(0, look.WorldSize.Y * 0.95f + 0.08f, 0));
        bar.Add<SpriteRenderer>(r => { r.Sprite = GameArt.HealthBarBack; r.SortByY = false; r.SortingOrder = 10; });
        var fill = Child(bar, "Fill", Vector3.Zero);
        var fillRenderer = fill.Add<SpriteRenderer>(r => { r.Sprite = GameArt.HealthBarFill; r.SortByY = false; r.SortingOrder = 11; });
        bar.SetActive(false);
        t.Add<EnemyHealthBar>(h => { h.Enemy = controller; h.Bar = bar; h.Fill = fillRenderer; });
        return t;
    }

    private static Animator Animation(Sprite look)
    {
        var flash = Flash(look);
        var walk = new AnimClip("Walk", 0.5f, loop: true)
            .FrameKeys((0f, look))
            .OffsetKeys((0f, 0f, 0f), (0.25f, 0f, 0.035f), (0.5f, 0f, 0f));
        var hurt = new AnimClip("Hurt", HurtSeconds).FrameKeys((0f, flash));
        // Bodies stay faintly visible, so a field left with the despawn setting off still shows them, but the living read first.
        var died = new AnimClip("Died", DeathSeconds)
            .FrameKeys((0f, look))
            .RotationKeys((0f, 0f), (DeathSeconds, 80f))
            .ScaleKeys((0f, 1f, 1f), (DeathSeconds, 0.7f, 0.7f))
            .TintKeys((0f, Rgba.White), (DeathSeconds, Rgba.White.WithAlpha(BodyAlpha)))
            // A body lying down casts no standing shadow; turned over with it, the shadow was a dark blot.
            .SwitchKeys((0f, "Shadow", false));
        var anim = new Animator();
        anim.AddState("Walk", walk)
            .AddState("Hurt", hurt, next: "Walk")
            .AddState("Dead", died)
            .AddTransition(null, "Dead", trigger: "Died");
        return anim;
    }

    private static readonly Dictionary<string, Sprite> flashes = new();

    /// <summary>The sprite lit up white with its own outline shape, for the hurt flash.</summary>
    public static Sprite Flash(Sprite look)
    {
        lock (flashes)
        {
            if (flashes.TryGetValue(look.Name, out var s)) return s;
            s = new Sprite(look.Name + "/flash", look.Width, look.Height, () =>
                look.Pixels.Select(p => Rgba.Lerp(p, Rgba.White, 0.85f) with { A = p.A }).ToArray(), look.PixelsPerUnit)
            { Pivot = look.Pivot };
            flashes[look.Name] = s;
            return s;
        }
    }

    private static GameObject Child(GameObject parent, string name, Vector3 at)
    {
        var o = new GameObject(name) { LocalPosition = at };
        o.SetParent(parent);
        return o;
    }
}

/// <summary>Shows a health bar over its enemy once it is hurt, green to red; hidden again when it dies.</summary>
public sealed class EnemyHealthBar : Component
{
    public EnemyController? Enemy;
    public GameObject? Bar;
    public SpriteRenderer? Fill;

    [NotCopied] private int full;
    [NotCopied] private int shown = -1;

    private static readonly Rgba Healthy = Rgba.Hex("#5BD16A"), Hurt = Rgba.Hex("#F2C14E"), Low = Theme.LifeColor;

    protected internal override void OnStart() => full = Enemy?.healthPoints ?? 0;

    protected internal override void OnFrame()
    {
        if (Enemy == null || Bar == null) return;
        var hp = Enemy.healthPoints;
        var visible = !Enemy.isDead && hp < full && full > 0;
        if (Bar.ActiveSelf != visible) Bar.SetActive(visible);
        // A fallen enemy's bar stays hidden.
        if (Enemy.isDead) RestFrames();
        if (!visible) return;
        // The body is mirrored to face its way; the bar is not.
        var facing = GameObject.LocalScale.X < 0 ? -1f : 1f;
        if (Bar.LocalScale != new Vector3(facing, 1, 1)) Bar.LocalScale = new Vector3(facing, 1, 1);
        if (hp == shown || Fill == null) return;
        shown = hp;
        var f = Math.Clamp(hp / (float)full, 0f, 1f);
        var fill = Fill.GameObject;
        fill.LocalScale = new Vector3(f, 1, 1);
        fill.LocalPosition = new Vector3(-(1 - f) * Fill.Sprite!.WorldSize.X / 2, 0, 0);
        Fill.Color = f > 0.5f ? Rgba.Lerp(Hurt, Healthy, (f - 0.5f) * 2) : Rgba.Lerp(Low, Hurt, f * 2);
    }
}
