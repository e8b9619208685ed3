using CrystalKeep.Platform;

namespace CrystalKeep.Battle;

/// <summary>
/// The rewarded-video hooks of a battle scene's buttons. The reward is paid as soon as the video has been asked
/// for; the outcome of the showing is not awaited.
/// </summary>
public sealed class AdManager : Component
{
    public const string Placement = "rewardedVideo";

    public static AdManager? instance;

    protected internal override void OnCreate()
    {
        if (instance == null || !instance.IsAlive) instance = this;
    }

    public void WatchAdFor50E()
    {
        if (ShowVideo("25 energy")) GameplayController.instance?.WatchAdFor50E();
    }

    public void WatchAdFor2Crystals()
    {
        if (ShowVideo("2 crystals")) GameplayController.instance?.watchAdFor2Crystals();
    }

    public void RewardedAdX2Gems() => GameplayController.instance?.x2Ad();

    private bool ShowVideo(string grants)
    {
        if (!Game.Ads.IsReady(Placement))
        {
            GameplayController.instance?.AdNotLoaded?.SetActive(true);
            return false;
        }
        Game.Ads.Show(Placement, grants);
        return true;
    }
}
