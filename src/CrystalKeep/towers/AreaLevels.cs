using CrystalKeep.Platform;
using CrystalKeep.Progress;
using CrystalKeep.Rules;

// The tower levels set the strength of the freeze, flame and shock areas; the enemies apply them.
namespace CrystalKeep.Enemies;

public sealed partial class FreezeEffect
{
    internal TowerRules? Kind;

    protected internal override void OnCreate()
    {
        if (AreaLevel.Value(ref Kind, TowerRules.FreezeTag) is float m) FreezeMovement = m;
    }
}

public sealed partial class FlameDamage
{
    internal TowerRules? Kind;

    protected internal override void OnStart()
    {
        if (AreaLevel.Value(ref Kind, TowerRules.FlameTag) is float d) fireDamage = (int)d;
    }
}

public sealed partial class ShockDamage
{
    internal TowerRules? Kind;

    protected internal override void OnStart()
    {
        if (AreaLevel.Value(ref Kind, TowerRules.ShockTag) is float d) shockDamage = (int)d;
    }
}

internal static class AreaLevel
{
    /// <summary>
    /// The area's value at its kind's level; any other level value (or no record) keeps the scene's value. An area
    /// built by hand belongs to the kind whose areas carry its tag.
    /// </summary>
    public static float? Value(ref TowerRules? kind, string tag)
    {
        kind ??= GameRules.Default.Towers.FirstOrDefault(t => t.AreaTag == tag);
        return GameManager.instance is { } record && kind != null ? kind.AreaStrength(record.Field(kind.LevelField)) : null;
    }
}
