namespace CrystalKeep.Towers;

/// <summary>The kind component of the red tower.</summary>
public sealed class RedTower : TowerKindComponent
{
}
