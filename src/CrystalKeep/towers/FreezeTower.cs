namespace CrystalKeep.Towers;

/// <summary>The kind component of the freeze tower; its freeze area takes its slow-down from the same level.</summary>
public sealed class FreezeTower : TowerKindComponent
{
}
