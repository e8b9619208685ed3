using System.Numerics;
using CrystalKeep.Enemies;
using CrystalKeep.Platform;
using CrystalKeep.Rules;
using CrystalKeep.Towers;

namespace CrystalKeep.Tests.Towers;

/// <summary>
/// Tower and projectile templates as a level scene would hold them. All three level objects are shown in the
/// template, so a level value that selects nothing is told apart from one that selects level 1.
/// </summary>
internal static class TowerTemplates
{
    public static readonly AudioClip ShotClip = new("shot", 0.1f);

    public static GameObject Projectile(ProType type, int strength = 1, float radius = 0.1f, bool selfDestroy = true)
    {
        var p = new GameObject(type.ToString()) { Tag = "Projectile" };
        p.Add<projectile>(c => { c.projectileType = type; c.attackStrength = strength; });
        p.Add<CircleCollider>(c => c.Radius = radius);
        if (selfDestroy) p.AddComponent<DestroyProjectile>();
        return p;
    }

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
                t.Projectile = projectileTemplate.GetComponent<projectile>();
                t.spawnPoint = spawn;
                t.audioClip = ShotClip;
                t.audioSource = audio;
            });
            // The range area only catches "Speed " areas; presses go through it to the build sites.
            level.Add<CircleCollider>(c => { c.Radius = values.Radius; c.Queryable = false; });
            levels.Add(level);
        }
        if (kind is ArcherTower archer)
        {
            (archer.Level1, archer.Level2, archer.Level3, archer.Guildmaster) = (levels[0], levels[1], levels[2], levels[3]);
            archer.Guildmaster.SetActive(false);
        }
        else SetLevels(kind, levels[0], levels[1], levels[2]);
        return root;
    }

    private static TowerRules Kind(TowerKind kind) => GameRules.Default[kind];

    /// <summary>The game's freeze tower with the area and the template's own slowing value given here.</summary>
    public static GameObject Freeze(float areaRadius = 1.5f, float sceneValue = 0.05f) =>
        CrystalKeep.Scenes.TowerTemplates.Build(Kind(TowerKind.Freeze) with { Area = areaRadius, AreaValue = sceneValue });

    /// <summary>
    /// The game's flame or shock tower with the reach, the template's own damage and the attack period given here:
    /// while an enemy is in reach each attack puts the damage area out for a moment. The shock tower's lightning is
    /// left out, so what an enemy loses is the area's doing alone.
    /// </summary>
    public static GameObject Striker<TKind>(float reach = 1.5f, int sceneDamage = 1, float attackLength = 0.5f) where TKind : Component, new()
    {
        var kind = typeof(TKind) == typeof(FlameTower) ? TowerKind.Flame : TowerKind.Shock;
        return CrystalKeep.Scenes.TowerTemplates.Build(Kind(kind) with { Area = reach, AreaValue = sceneDamage, AttackPeriod = attackLength, Projectile = null });
    }

    /// <summary>The game's money tower with the template's own income given here.</summary>
    public static GameObject Money(int sceneIncome = 1) =>
        CrystalKeep.Scenes.TowerTemplates.Build(Kind(TowerKind.Money) with { Income = sceneIncome });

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
