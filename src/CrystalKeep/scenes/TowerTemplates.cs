using System.Numerics;
using CrystalKeep.Audio;
using CrystalKeep.Enemies;
using CrystalKeep.Platform;
using CrystalKeep.Rules;
using CrystalKeep.Scenes.Art;
using CrystalKeep.Towers;

namespace CrystalKeep.Scenes;

/// <summary>
/// The tower and projectile templates of a level scene. Each tower holds three level objects (the kind component
/// shows the one the shop has bought): shooting kinds carry the shooting behaviour on each level object, area
/// kinds their "Freeze", "Flame" or "Shock" areas. Trigger areas never take presses, so build sites under a
/// placed tower's reach stay pressable.
/// </summary>
public static class TowerTemplates
{
    /// <summary>Where shots leave a tower, above its plinth.</summary>
    public static readonly Vector3 Muzzle = new(0, 0.62f, 0);

    /// <summary>A placed tower's own trigger area (a "Speed " area meeting it shortens its reload).</summary>
    public const float BodyRadius = 0.4f;

    /// <summary>Part of an attack during which a flame or shock area is out; an enemy in it is hurt once per attack.</summary>
    public const float StrikeShare = 0.4f;

    /// <summary>One template per kind, in the rules' order.</summary>
    public static IReadOnlyDictionary<TowerKind, GameObject> BuildAll(IEnumerable<TowerRules> kinds)
    {
        var all = new Dictionary<TowerKind, GameObject>();
        foreach (var k in kinds) all[k.Kind] = Build(k);
        return all;
    }

    /// <summary>A kind's template, shaped by what its rules give it: income, a slowing area, pulsing areas or shots.</summary>
    public static GameObject Build(TowerRules d)
    {
        var root = d.Pays ? Money(d) : d.Slows ? Freeze(d) : d.Pulses ? Striker(d) : Shooter(d);
        root.AddComponent<TowerScore>();
        return root;
    }

    // ---- projectiles -------------------------------------------------------------------------------

    public static GameObject Projectile(ProType type, int strength, TowerRules? kind = null)
    {
        var p = Engine.Template(type.ToString());
        p.Tag = "Projectile";
        p.Add<CircleCollider>(c => { c.Radius = 0.18f; c.Queryable = false; c.Layer = ProjectileLayer; });
        p.Add<SpriteRenderer>(r =>
        {
            r.Sprite = type switch
            {
                ProType.Arrow => GameArt.Arrow,
                ProType.CrossbowArrow => GameArt.Bolt,
                ProType.LongArrow => GameArt.LongArrow,
                ProType.RedBall => GameArt.RedOrb,
                ProType.flame => GameArt.FlameOrb,
                _ => GameArt.Lightning,
            };
            r.SortingOrder = 5;
            r.SortByY = false;
        });
        p.Add<projectile>(c => { c.projectileType = type; c.attackStrength = strength; c.Kind = kind; });
        p.AddComponent<DestroyProjectile>();
        return p;
    }

    /// <summary>Shots never meet each other.</summary>
    public const int ProjectileLayer = 9;

    // ---- shooting kinds ----------------------------------------------------------------------------

    private static (GameObject Root, TowerKindComponent Kind) Root(TowerRules d)
    {
        var root = Engine.Template(d.Component);
        var kind = (TowerKindComponent)root.AddComponent(TowerComponents.Create(d.Component));
        kind.Kind = d;
        return (root, kind);
    }

    private static GameObject Shot(TowerRules d) => Projectile(d.Projectile!.Value, d.ProjectileStrength, d);

    private static GameObject Shooter(TowerRules d)
    {
        var (root, kind) = Root(d);
        var shot = Shot(d);
        var levels = Enumerable.Range(0, 3).Select(l => ShooterLevel(root, $"Level{l + 1}", d, shot, GameArt.Tower(d.Kind, l))).ToArray();
        SetLevels(kind, levels);
        if (kind is ArcherTower archer)
        {
            // The guild-master look is a look: it shoots like any archer, and the arrows follow the archer level.
            archer.Guildmaster = ShooterLevel(root, "Guildmaster", d, shot, GameArt.ArcherGuildmaster);
            archer.Guildmaster.SetActive(false);
        }
        return root;
    }

    private static GameObject ShooterLevel(GameObject root, string name, TowerRules d, GameObject shot, Sprite look)
    {
        var level = Child(root, name);
        level.Add<SpriteRenderer>(r => r.Sprite = look);
        var muzzle = Child(level, "Muzzle");
        muzzle.LocalPosition = Muzzle;
        var audio = level.AddComponent<AudioSource>();
        level.Add<Tower>(t =>
        {
            t.ProjetileSpeed = d.ProjectileSpeed;
            t.TimeBetweenAttacks = d.Reload;
            t.AttackRadius = d.Range;
            t.Projectile = shot.GetComponent<projectile>();
            t.spawnPoint = muzzle;
            t.isArcher = d.Component == nameof(ArcherTower);
            t.audioClip = GameSounds.Shot(d.Kind);
            t.audioSource = audio;
        });
        level.Add<CircleCollider>(c => { c.Radius = BodyRadius; c.Queryable = false; });
        return level;
    }

    // ---- area kinds --------------------------------------------------------------------------------

    private static GameObject Freeze(TowerRules d)
    {
        var (root, kind) = Root(d);
        var levels = new GameObject[3];
        for (var l = 0; l < 3; l++)
        {
            var level = Child(root, $"Level{l + 1}");
            var look = GameArt.Tower(d.Kind, l);
            level.Add<SpriteRenderer>(r => r.Sprite = look);
            var area = Area(level, "FreezeArea", TowerRules.FreezeTag, d.Area, GameArt.FreezeArea);
            area.Add<FreezeEffect>(f => { f.FreezeMovement = d.AreaValue; f.Kind = d; });
            Voice(area, d.Kind);
            levels[l] = level;
        }
        SetLevels(kind, levels);
        return root;
    }

    /// <summary>
    /// Flame and shock: while an enemy stays in the tower's reach the attack animation repeats, and each attack
    /// puts the damage area out for a moment, so every enemy inside is hurt once per attack. The shock tower
    /// also fires lightning at the nearest enemy.
    /// </summary>
    private static GameObject Striker(TowerRules d)
    {
        var tag = d.AreaTag!;
        var flame = tag == TowerRules.FlameTag;
        var (root, kind) = Root(d);
        root.AddComponent<TowerAnim>();
        root.Add<CircleCollider>(c => { c.Radius = d.Area; c.Queryable = false; });
        var shot = d.Shoots ? Shot(d) : null;
        var levels = new GameObject[3];
        var show = new AnimClip("Attack", d.AttackPeriod);
        var hide = new AnimClip("Idle", 0.05f);
        // A clip applies its switch keys in time order and stops at the first one still to come, so every
        // level's "shown" key goes before any "hidden" key.
        var shownKeys = new List<(float, string, bool)>();
        var hiddenKeys = new List<(float, string, bool)>();
        for (var l = 0; l < 3; l++)
        {
            var name = $"Level{l + 1}";
            var look = GameArt.Tower(d.Kind, l);
            var level = shot != null ? ShooterLevel(root, name, d, shot, look) : Child(root, name);
            if (shot == null) level.Add<SpriteRenderer>(r => r.Sprite = look);
            var area = Area(level, tag + "Area", tag, d.Area, flame ? GameArt.FlameArea : GameArt.ShockArea);
            if (flame) area.Add<FlameDamage>(f => { f.fireDamage = (int)d.AreaValue; f.Kind = d; });
            else area.Add<ShockDamage>(s => { s.shockDamage = (int)d.AreaValue; s.Kind = d; });
            // A kind that shoots is heard through its shots; one that only strikes, through its strikes.
            if (!d.Shoots) Voice(area, d.Kind);
            area.SetActive(false);
            shownKeys.Add((0f, $"{name}/{tag}Area", true));
            hiddenKeys.Add((d.AttackPeriod * StrikeShare, $"{name}/{tag}Area", false));
            hide.SwitchKeys((0f, $"{name}/{tag}Area", false));
            levels[l] = level;
        }
        show.SwitchKeys([.. shownKeys, .. hiddenKeys]);
        root.Add<Animator>(a => a.AddState("Idle", hide).AddState("Attack", show, next: "Idle").AddTransition("Idle", "Attack", trigger: tag));
        SetLevels(kind, levels);
        return root;
    }

    private static GameObject Area(GameObject level, string name, string tag, float radius, Sprite look)
    {
        var area = Child(level, name);
        area.Tag = tag;
        area.Add<CircleCollider>(c => { c.Radius = radius; c.Queryable = false; });
        var scale = 2 * radius / look.WorldSize.X;
        var picture = Child(area, "Look");
        picture.LocalScale = new Vector3(scale, scale, 1);
        // A freeze area is always there, so it stays faint (and still: it can go with the ground); flame and shock
        // areas only flash while they strike, over it: drawn under them, it is never under something that comes
        // and goes, and stays in the ground's picture.
        var still = tag == "Freeze";
        var tint = still ? Rgba.White.WithAlpha(0.45f) : Rgba.White;
        picture.Add<SpriteRenderer>(r => { r.Sprite = look; r.SortByY = false; r.SortingOrder = still ? -6 : -5; r.Color = tint; r.Static = still; });
        return area;
    }

    private static void Voice(GameObject area, TowerKind kind)
    {
        var source = area.AddComponent<AudioSource>();
        area.Add<AreaSound>(a => { a.clip = GameSounds.Shot(kind); a.source = source; });
    }

    // ---- money -------------------------------------------------------------------------------------

    private static GameObject Money(TowerRules d)
    {
        var (root, kind) = Root(d);
        // An income that the shop level does not select: a kind component other than the money tower's has none.
        if (kind is MoneyTower money) money.MoneyPer60Secs = d.Income;
        root.AddComponent<TowerAnim>();
        var levels = Enumerable.Range(0, 3).Select(l =>
        {
            var level = Child(root, $"Level{l + 1}");
            var look = GameArt.Tower(d.Kind, l);
            level.Add<SpriteRenderer>(r => r.Sprite = look);
            return level;
        }).ToArray();
        // A bolt rises from the press at each payment.
        var coin = Child(root, "Payout");
        coin.LocalPosition = new Vector3(0, 0.9f, 0);
        coin.Add<SpriteRenderer>(r => { r.Sprite = GameArt.Icons.Bolt; r.SortingOrder = 6; r.SortByY = false; });
        coin.SetActive(false);
        root.AddComponent<PayoutOffBars>();
        var pay = new AnimClip("Pay", 0.6f).SwitchKeys((0f, "Payout", true), (0.6f, "Payout", false));
        root.Add<Animator>(a => a.AddState("Idle").AddState("Pay", pay, next: "Idle").AddTransition(null, "Pay", trigger: "AddMoney"));
        SetLevels(kind, levels);
        return root;
    }

    // ---- helpers -----------------------------------------------------------------------------------

    private static GameObject Child(GameObject parent, string name)
    {
        var o = new GameObject(name);
        o.SetParent(parent);
        return o;
    }

    private static void SetLevels(TowerKindComponent kind, GameObject[] l) => (kind.Level1, kind.Level2, kind.Level3) = (l[0], l[1], l[2]);
}
