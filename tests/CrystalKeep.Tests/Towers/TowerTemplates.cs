using System.Numerics;
using CrystalKeep.Enemies;
using CrystalKeep.Platform;
using CrystalKeep.Rules;
using CrystalKeep.Towers;

namespace CrystalKeep.Tests.Towers;

/// <summary>
/// The game's tower templates, built from the kinds' records with the values a test chooses, and a plain
/// projectile to shoot. All three level objects are shown in a template, so a level value that selects nothing is
/// told apart from one that selects level 1.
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

    /// <summary>
    /// The game's template of a shooting kind with the range, reload and shot speed given here, shooting the given
    /// projectile (so a test can tell its shots and their strength apart) with the test's shot sound.
    /// </summary>
    public static GameObject Shooter<TKind>(GameObject projectileTemplate, ShooterValues? values = null) where TKind : Component, new()
    {
        values ??= new ShooterValues();
        var rules = GameRules.Default.ByComponent(typeof(TKind).Name) ?? throw new ArgumentException($"no kind with the component {typeof(TKind).Name}");
        var root = CrystalKeep.Scenes.TowerTemplates.Build(rules with { Range = values.Radius, Reload = values.Reload, ProjectileSpeed = values.Speed });
        var shot = projectileTemplate.GetComponent<projectile>();
        foreach (var tower in root.SelfAndDescendants().Select(o => o.GetComponent<Tower>()).OfType<Tower>())
        {
            tower.Projectile = shot;
            tower.audioClip = ShotClip;
        }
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
}
