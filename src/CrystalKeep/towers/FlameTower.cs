using CrystalKeep.Platform;

namespace CrystalKeep.Towers;

/// <summary>
/// The kind component of the flame tower. While an enemy is in reach the attack animation keeps repeating; the
/// damage comes from the tower's "Flame" area meeting enemies.
/// </summary>
public sealed class FlameTower : TowerKindComponent
{
    public TowerAnim? towerAnim;

    protected internal override void OnStart()
    {
        towerAnim = GetComponent<TowerAnim>();
        SelectLevel();
    }

    // A set trigger waits until the animation takes it, so setting it again every step is harmless.
    protected internal override void OnStay(Collider other)
    {
        if (other.Tag == "Enemy") towerAnim?.Flame();
    }
}
