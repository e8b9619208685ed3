/*
 * Hands the recorded crossbow level and the three level objects to the shared level selection
 * once, as the tower starts.
 */
using CrystalKeep.Platform;

namespace CrystalKeep.Towers;

/// <summary>The kind component of the crossbow tower.</summary>
public sealed class crossbowTower : Component
{
    public GameObject? Level1;
    public GameObject? Level2;
    public GameObject? Level3;

    protected internal override void OnStart() =>
        TowerLevels.Select(TowerLevels.Level(r => r.CrossbowTower), Level1, Level2, Level3);
}
