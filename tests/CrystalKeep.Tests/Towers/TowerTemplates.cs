/*
 * Builds complete tower and projectile objects in code for tests to use as templates. Each tower
 * builder follows the same path: create a root, add the component of the tower kind, hang named
 * level objects below it with the parts that kind needs, then store those levels on the kind
 * component. The archer's levels are stored directly in its builder, the other kinds go through a
 * shared switch. A shooting tower takes its projectile from a template, so that template has to
 * exist first.
 */
using System.Numerics;
using CrystalKeep.Enemies;
using CrystalKeep.Platform;
using CrystalKeep.Towers;

namespace CrystalKeep.Tests.Towers;

/// <summary>
/// Tower and projectile templates as a level scene would hold them. All three level objects are shown in the
/// template, so a level value that selects nothing is told apart from one that selects level 1.
/// </summary>
internal static class TowerTemplates
{
    public static readonly AudioClip ShotClip = new("shot", 0.1f);

    /// <summary>
    /// The object is named after the projectile type. Passing false for selfDestroy leaves out
    /// DestroyProjectile.
    /// </summary>
    public static GameObject Projectile(ProType type, int strength = 1, float radius = 0.1f, bool selfDestroy = true)
    {
        var p = new GameObject(type.ToString()) { Tag = "Projectile" };
        p.Add<projectile>(c => { c.projectileType = type; c.attackStrength = strength; });
        p.Add<CircleCollider>(c => c.Radius = radius);
        if (selfDestroy) p.AddComponent<DestroyProjectile>();
        return p;
    }

    /// <summary>
    /// Radius feeds both the tower's AttackRadius and the circle of its range area, so the two
    /// agree within a level.
    /// </summary>
    public sealed record ShooterValues(float Radius = 3f, float Reload = 1f, float Speed = 12f);

    /// <summary>A shooting tower: each level object carries its own <see cref="Tower"/> with its range area.</summary>
    public static GameObject Shooter<TKind>(GameObject projectileTemplate, ShooterValues? values = null) where TKind : Component, new()
    {
        values ??= new ShooterValues();
        var root = new GameObject(typeof(TKind).Name);
        var kind = root.AddComponent<TKind>();
        var levels = new List<GameObject>();
        foreach (var name in new[] { "Level1", "Level2", "Level3", "Guildmaster" })
        {
            // Works as a filter only because "Guildmaster" is last in the array: other kinds stop
            // with three levels, an archer gets four.
            if (name == "Guildmaster" && kind is not ArcherTower) break;
            var level = Child(root, name);
            var spawn = Child(level, "Spawn");
            spawn.LocalPosition = new Vector3(0, 0.5f, 0);
            var audio = level.AddComponent<AudioSource>();
            level.Add<Tower>(t =>
            {
                t.AttackRadius = values.Radius;
                t.TimeBetweenAttacks = values.Reload;
                t.ProjetileSpeed = values.Speed;
                // All levels are given the same component, taken from the one template.
                t.Projectile = projectileTemplate.GetComponent<projectile>();
                t.spawnPoint = spawn;
                t.audioClip = ShotClip;
                t.audioSource = audio;
            });
            // The range area only catches "Speed " areas; presses go through it to the build sites.
            level.Add<CircleCollider>(c => { c.Radius = values.Radius; c.Queryable = false; });
            levels.Add(level);
        }
        // The archer has a fourth level and no case in SetLevels, which would throw for it. Its
        // Guildmaster level starts inactive, while the other three are left shown.
        if (kind is ArcherTower archer)
        {
            (archer.Level1, archer.Level2, archer.Level3, archer.Guildmaster) = (levels[0], levels[1], levels[2], levels[3]);
            archer.Guildmaster.SetActive(false);
        }
        else SetLevels(kind, levels[0], levels[1], levels[2]);
        return root;
    }

    /// <summary>A freeze tower: each level holds a "Freeze" area.</summary>
    public static GameObject Freeze(float areaRadius = 1.5f, float sceneValue = 0.05f)
    {
        var root = new GameObject("FreezeTower");
        var kind = root.AddComponent<FreezeTower>();
        var levels = Levels(root, level =>
        {
            var area = Child(level, "FreezeArea");
            area.Tag = "Freeze";
            area.Add<CircleCollider>(c => { c.Radius = areaRadius; c.Queryable = false; });
            // Each level gets the same value, so a difference between levels cannot come from the
            // template.
            area.Add<FreezeEffect>(f => f.FreezeMovement = sceneValue);
        });
        SetLevels(kind, levels[0], levels[1], levels[2]);
        return root;
    }

    /// <summary>
    /// A flame or shock tower: a reach area on the tower, and per level a damage area that the attack animation
    /// shows for a moment, so an enemy in reach is hurt once per attack.
    /// </summary>
    public static GameObject Striker<TKind>(float reach = 1.5f, int sceneDamage = 1, float attackLength = 0.5f) where TKind : Component, new()
    {
        // A kind other than FlameTower is built with the shock parts.
        var flame = typeof(TKind) == typeof(FlameTower);
        var (tag, trigger) = flame ? ("Flame", "Flame") : ("Shock", "Shock");
        var root = new GameObject(typeof(TKind).Name);
        var kind = root.AddComponent<TKind>();
        root.AddComponent<TowerAnim>();
        root.Add<CircleCollider>(c => { c.Radius = reach; c.Queryable = false; });
        var levels = Levels(root, level =>
        {
            var area = Child(level, "DamageArea");
            area.Tag = tag;
            // Same radius as the reach area on the root, so the damage area covers the whole reach
            // once it is shown.
            area.Add<CircleCollider>(c => { c.Radius = reach; c.Queryable = false; });
            if (flame) area.Add<FlameDamage>(d => d.fireDamage = sceneDamage);
            else area.Add<ShockDamage>(d => d.shockDamage = sceneDamage);
            area.SetActive(false);
        });
        // The clip length sets how long the damage area stays on: with 0.5 it appears at time 0 of
        // the attack and goes when Idle follows and plays its own key.
        var show = new AnimClip("attack", attackLength);
        var hide = new AnimClip("idle", 0.1f);
        foreach (var l in new[] { "Level1", "Level2", "Level3" })
        {
            // The path is relative to the root and must match the child names used above, such as
            // "Level1/DamageArea". Both clips switch all three levels, so the animation does not
            // depend on which level is selected.
            show.SwitchKeys((0f, $"{l}/DamageArea", true));
            hide.SwitchKeys((0f, $"{l}/DamageArea", false));
        }
        root.Add<Animator>(a => a.AddState("Idle", hide).AddState("Attack", show, "Idle").AddTransition("Idle", "Attack", trigger));
        SetLevels(kind, levels[0], levels[1], levels[2]);
        return root;
    }

    /// <summary>
    /// Income sits on the root component, and the levels stay empty because only their selection
    /// matters here. Idle has no clip.
    /// </summary>
    public static GameObject Money(int sceneIncome = 1)
    {
        var root = new GameObject("MoneyTower");
        var kind = root.Add<MoneyTower>(m => m.MoneyPer60Secs = sceneIncome);
        root.AddComponent<TowerAnim>();
        root.Add<Animator>(a => a.AddState("Idle"));
        var levels = Levels(root, _ => { });
        SetLevels(kind, levels[0], levels[1], levels[2]);
        return root;
    }

    /// <summary>
    /// List order follows the names, so index 0 is Level1. The fill callback runs once per level,
    /// after the level is attached to the root.
    /// </summary>
    private static List<GameObject> Levels(GameObject root, Action<GameObject> fill)
    {
        var list = new List<GameObject>();
        foreach (var name in new[] { "Level1", "Level2", "Level3" })
        {
            var level = Child(root, name);
            fill(level);
            list.Add(level);
        }
        return list;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var o = new GameObject(name);
        o.SetParent(parent);
        return o;
    }

    /// <summary>
    /// Each kind declares its own level members, so a new kind needs its own case here. Without
    /// one, its builder throws at this last step.
    /// </summary>
    private static void SetLevels(Component kind, GameObject l1, GameObject l2, GameObject l3)
    {
        switch (kind)
        {
            case crossbowTower k: (k.Level1, k.Level2, k.Level3) = (l1, l2, l3); break;
            case LongBowTower k: (k.Level1, k.Level2, k.Level3) = (l1, l2, l3); break;
            case RedTower k: (k.Level1, k.Level2, k.Level3) = (l1, l2, l3); break;
            case FreezeTower k: (k.Level1, k.Level2, k.Level3) = (l1, l2, l3); break;
            case FlameTower k: (k.Level1, k.Level2, k.Level3) = (l1, l2, l3); break;
            case ShockTower k: (k.Level1, k.Level2, k.Level3) = (l1, l2, l3); break;
            case MoneyTower k: (k.Level1, k.Level2, k.Level3) = (l1, l2, l3); break;
            default: throw new ArgumentException($"no level objects on {kind.GetType().Name}");
        }
    }
}
