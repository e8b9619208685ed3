using CrystalKeep.Platform;

namespace CrystalKeep.Menus;

/// <summary>
/// The rewards panel: 25 crystals each for opening the chat-server invitation (the guild-master reward, which
/// also gives the archer tower its guild-master look) and the social-media page, paid once per record, and the
/// toggle of the guild-master look. A reward is paid and saved before its link opens.
/// </summary>
public sealed class ShopController : Component
{
    public UiAnim? anim;
    public GameObject? GuildMasterButton;
    public GameObject? TwitterButton;
    public GameObject? GuildMasterTowerButton;
    public Button? GuildMasterToggleButton;
    public Sprite? OnSprite, OffSprite;

    public const int Reward = 25;

    protected internal override void OnStart()
    {
        var g = this.Record();
        UpdateIcon();
        var claimed = g.GuildMaster >= 1;
        this.SetShown(GuildMasterButton, !claimed);
        this.SetShown(GuildMasterTowerButton, claimed);
        if (g.Twitter >= 1) this.SetShown(TwitterButton, false);
    }

    public void ToggleShop()
    {
        if (anim == null) MenuRefs.Missing(this, "anim set");
        else anim.ShopSwitch();
        MenuRefs.Click();
    }

    public void GiveGuildmasterReward()
    {
        var g = this.Record();
        g.GuildMaster = 1;
        g.Crystals += Reward;
        this.SetShown(GuildMasterButton, false);
        this.SetShown(GuildMasterTowerButton, true);
        g.saveGameData();
        UpdateIcon();
        Game.Links.Open(LinkSettings.Current.ChatInvite);
    }

    public void GiveTwitterReward()
    {
        var g = this.Record();
        g.Twitter = 1;
        g.Crystals += Reward;
        this.SetShown(TwitterButton, false);
        g.saveGameData();
        Game.Links.Open(LinkSettings.Current.SocialPage);
    }

    public void GuildMasterToggle()
    {
        ToggleGuildMaster();
        UpdateIcon();
    }

    private void UpdateIcon() => this.SetImage(GuildMasterToggleButton, this.Record().GuildMaster == 1 ? OnSprite : OffSprite);

    /// <summary>Swaps 1 (look on) and 2 (look off); an unclaimed 0 stays, and is saved all the same.</summary>
    private void ToggleGuildMaster()
    {
        var g = this.Record();
        if (g.GuildMaster == 2) g.GuildMaster = 1;
        else if (g.GuildMaster == 1) g.GuildMaster = 2;
        g.saveGameData();
    }
}
