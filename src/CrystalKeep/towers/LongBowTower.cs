namespace CrystalKeep.Towers;

/// <summary>The kind component of the longbow tower.</summary>
public sealed class LongBowTower : TowerKindComponent
{
}
