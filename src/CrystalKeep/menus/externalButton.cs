using CrystalKeep.Platform;

namespace CrystalKeep.Menus;

/// <summary>Opens the outside links from any menu button. The game goes on whatever becomes of the address.</summary>
public sealed class externalButton : Component
{
    public void OpenHarrowfen() => Game.Links.Open(LinkSettings.Current.StorePage);

    public void OpenDiscord() => Game.Links.Open(LinkSettings.Current.ChatInvite);

    public void OpenTwitter() => Game.Links.Open(LinkSettings.Current.SocialPage);

    public void OpenYoutube() => Game.Links.Open(LinkSettings.Current.VideoChannel);
}
