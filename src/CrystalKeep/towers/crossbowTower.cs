namespace CrystalKeep.Towers;

/// <summary>The kind component of the crossbow tower.</summary>
public sealed class crossbowTower : TowerKindComponent
{
}
