using CrystalKeep.Enemies;
using CrystalKeep.Platform;
using CrystalKeep.Progress;
using CrystalKeep.Rules;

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

    /// <summary>The kind that fires it; a template built from the content sets it, a hand-built one goes by the shot's kind.</summary>
    internal TowerRules? Kind;

    // Read as each copy starts, so a level bought in the shop applies to every later shot.
    protected internal override void OnStart()
    {
        var record = GameManager.instance;
        var rules = Kind ??= GameRules.Default.ByProjectile(projectileType);
        // A kind without its own strengths (the flame orb's) keeps the template's strength.
        if (record != null && rules?.ShotStrength(record.Field(rules.LevelField)) is int s) attackStrength = s;
    }

    protected internal override void OnMeet(Collider other)
    {
        if (other.Tag == "Enemy") Destroy(GameObject);
    }
}
