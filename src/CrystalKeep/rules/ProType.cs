namespace CrystalKeep.Rules;

/// <summary>The kind of a projectile; it picks the upgrade level that sets its strength.</summary>
public enum ProType
{
    lightning = 0,
    flame = 1,
    RedBall = 2,
    Arrow = 3,
    CrossbowArrow = 4,
    LongArrow = 5,
}
