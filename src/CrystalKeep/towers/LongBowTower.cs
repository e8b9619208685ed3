/*
 * At start, shows the object for longbow level 0, 1 or 2; without a progress record all three stay
 * unchanged.
 */
using CrystalKeep.Platform;

namespace CrystalKeep.Towers;

/// <summary>The kind component of the longbow tower.</summary>
public sealed class LongBowTower : Component
{
    public GameObject? Level1;
    public GameObject? Level2;
    public GameObject? Level3;

    protected internal override void OnStart() =>
        TowerLevels.Select(TowerLevels.Level(r => r.LongbowTower), Level1, Level2, Level3);
}
