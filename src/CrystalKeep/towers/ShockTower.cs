using CrystalKeep.Platform;

namespace CrystalKeep.Towers;

/// <summary>
/// The kind component of the shock tower. While an enemy is in reach the attack animation keeps repeating; the
/// damage comes from the tower's "Shock" area meeting enemies.
/// </summary>
public sealed class ShockTower : Component
{
    public TowerAnim? towerAnim;
    public GameObject? Level1;
    public GameObject? Level2;
    public GameObject? Level3;

    protected internal override void OnStart()
    {
        towerAnim = GetComponent<TowerAnim>();
        TowerLevels.Select(TowerLevels.Level(r => r.ShockTower), Level1, Level2, Level3);
    }

    // A set trigger waits until the animation takes it, so setting it again every step is harmless.
    protected internal override void OnStay(Collider other)
    {
        if (other.Tag == "Enemy") towerAnim?.Shock();
    }
}
