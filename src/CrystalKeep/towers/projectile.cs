using CrystalKeep.Enemies;
using CrystalKeep.Platform;
using CrystalKeep.Progress;

namespace CrystalKeep.Towers;

// The game names this class in lower case; scenes and the other parts refer to it so.
#pragma warning disable CS8981
/// <summary>
/// A fired shot: its strength and kind. The enemy it meets deals itself the strength; the shot then removes itself.
/// </summary>
public sealed class projectile : Component, IProjectile
{
#pragma warning restore CS8981
    public int attackStrength;
    public ProType projectileType;

    /// <summary>The tower that fired this copy, credited with what the shot does.</summary>
    [NotCopied] public TowerScore? Source;

    public int AttackStrength => attackStrength;
    public ProType ProjectileType => projectileType;

    // Read as each copy starts, so a level bought in the shop applies to every later shot.
    protected internal override void OnStart()
    {
        if (StrengthFor(projectileType) is int s) attackStrength = s;
    }

    /// <summary>The strength a shot of this kind has at the level bought in the shop; null keeps the template's.</summary>
    public static int? StrengthFor(ProType type)
    {
        var record = GameManager.instance;
        if (record == null) return null;
        return type switch
        {
            ProType.Arrow => ByLevel(record.ArcherTown, 7, 14, 40),
            ProType.CrossbowArrow => ByLevel(record.CrossbowTower, 90, 180, 260),
            ProType.LongArrow => ByLevel(record.LongbowTower, 60, 120, 220),
            ProType.lightning => ByLevel(record.ShockTower, 100, 150, 200),
            ProType.RedBall => ByLevel(record.RedTower, 20, 30, 40),
            _ => null, // flame keeps the template's strength
        };
    }

    /// <summary>A level value outside 0 to 2 keeps the template's value.</summary>
    private static int? ByLevel(int level, int level1, int level2, int level3) => level switch
    {
        0 => level1,
        1 => level2,
        2 => level3,
        _ => null,
    };

    protected internal override void OnMeet(Collider other)
    {
        if (other.Tag == "Enemy") Destroy(GameObject);
    }
}
