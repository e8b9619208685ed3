using CrystalKeep.Platform;

namespace CrystalKeep.Enemies;

/// <summary>A freeze tower's area: enemies inside walk slower by <see cref="FreezeMovement"/>.</summary>
public sealed partial class FreezeEffect : Component
{
    public float FreezeMovement;
    public CapsuleCollider? freeze;
}
