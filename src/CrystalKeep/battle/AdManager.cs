using CrystalKeep.Platform;

namespace CrystalKeep.Battle;

/// <summary>The rewarded-video hooks of a battle scene's buttons.</summary>
public sealed class AdManager : Component
{
    public static AdManager? instance;

    public void WatchAdFor50E() { }
    public void WatchAdFor2Crystals() { }
    public void RewardedAdX2Gems() { }
}
