using CrystalKeep.Platform;

namespace CrystalKeep.Towers;

/// <summary>The kind component of the freeze tower; its freeze area takes its slow-down from the same level.</summary>
public sealed class FreezeTower : Component
{
    public GameObject? Level1;
    public GameObject? Level2;
    public GameObject? Level3;

    protected internal override void OnStart() =>
        TowerLevels.Select(TowerLevels.Level(r => r.FreezeTower), Level1, Level2, Level3);
}
