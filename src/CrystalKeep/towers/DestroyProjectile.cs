using CrystalKeep.Platform;

namespace CrystalKeep.Towers;

/// <summary>Clears away a shot one second of game time after it starts, so misses do not pile up.</summary>
public sealed class DestroyProjectile : Component
{
    protected internal override void OnStart() => CallLater("DestoryProjectile", 1f);

    public void DestoryProjectile() => Destroy(GameObject);
}
