namespace CrystalKeep.Enemies;

/// <summary>
/// What an enemy reads from a projectile that meets it. The towers' projectile component implements it, so the
/// enemy needs no reference to the tower code.
/// </summary>
public interface IProjectile
{
    int AttackStrength { get; }
}
