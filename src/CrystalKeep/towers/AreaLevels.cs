using CrystalKeep.Platform;
using CrystalKeep.Progress;

// The tower levels set the strength of the freeze, flame and shock areas; the enemies apply them.
namespace CrystalKeep.Enemies;

public sealed partial class FreezeEffect
{
    protected internal override void OnCreate()
    {
        if (ForLevel() is float m) FreezeMovement = m;
    }

    /// <summary>The slow at the level bought in the shop; null keeps the scene's value.</summary>
    public static float? ForLevel() => AreaLevel.Value(GameManager.instance?.FreezeTower, 0.2f, 0.3f, 0.4f);
}

public sealed partial class FlameDamage
{
    protected internal override void OnStart()
    {
        if (ForLevel() is int d) fireDamage = d;
    }

    public static int? ForLevel() => AreaLevel.Value(GameManager.instance?.FlameTower, 3, 9, 18);
}

public sealed partial class ShockDamage
{
    protected internal override void OnStart()
    {
        if (ForLevel() is int d) shockDamage = d;
    }

    public static int? ForLevel() => AreaLevel.Value(GameManager.instance?.ShockTower, 2, 4, 6);
}

internal static class AreaLevel
{
    /// <summary>The value of level value 0, 1 or 2; any other value (or no record) keeps the scene's value.</summary>
    public static T? Value<T>(int? level, T level1, T level2, T level3) where T : struct => level switch
    {
        0 => level1,
        1 => level2,
        2 => level3,
        _ => null,
    };
}
