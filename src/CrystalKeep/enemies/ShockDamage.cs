using CrystalKeep.Platform;

namespace CrystalKeep.Enemies;

/// <summary>A shock tower's area: hurts an enemy each time the area meets it.</summary>
public sealed partial class ShockDamage : Component
{
    public int shockDamage;
}
