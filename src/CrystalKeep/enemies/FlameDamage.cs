using CrystalKeep.Platform;

namespace CrystalKeep.Enemies;

/// <summary>A flame tower's area: hurts an enemy each time the area meets it.</summary>
public sealed partial class FlameDamage : Component
{
    public int fireDamage;
}
