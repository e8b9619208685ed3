/*
 * Builds the rewards panel that slides in from the right: two claimable rewards, a toggle for the
 * guild-master look and a block of outside links. The reward buttons and the toggle call the
 * ShopController on the root, the link buttons the externalButton beside it. BuildRewards also
 * stores that controller in Refs, where the main menu later finds it for its Rewards button, so
 * this must run before BuildMainMenu. StackRows keeps the rows together when one of them is
 * hidden.
 */
using System.Numerics;
using CrystalKeep.Audio;
using CrystalKeep.Menus;
using CrystalKeep.Platform;
using CrystalKeep.Progress;
using CrystalKeep.Scenes.Art;
using CrystalKeep.Upgrades;
using static CrystalKeep.Scenes.Theme;
using static CrystalKeep.Scenes.UiKit;

namespace CrystalKeep.Scenes;

public static partial class MenuScene
{
    private static void BuildRewards(Scene scene, Refs r)
    {
        var canvas = Canvas(scene, "RewardsCanvas", SlidingOrder);
        var root = Group(scene, canvas, "Rewards", 0, 0, DesignWidth, DesignHeight);
        var rewards = r.Rewards = root.AddComponent<ShopController>();
        var links = root.AddComponent<externalButton>();
        const float w = 560, h = 830;
        var panel = Panel(scene, root, "RewardsPanel", 1320, 118, w, h);
        Label(scene, panel, "RewardsTitle", 32, 22, 420, 64, "Rewards", TitleSize, bold: true, align: TextAlign.Left);
        Label(scene, panel, "RewardsSubtitle", 32, 90, 496, 30, "Free crystals for friends of the keep.", BodySize,
            color: MutedText, align: TextAlign.Left);
        CloseButton(scene, panel, w, rewards, nameof(ShopController.ToggleShop));

        // Makes one reward button with its title, icon and amount. The operation is the name of a
        // ShopController method. The button's label is looked up as name + "Text" and must exist,
        // since the result is used without a null check.
        GameObject Claim(string name, float y, Sprite icon, string title, string action, string operation)
        {
            // Neutral, not green: the crystal colour of the reward reads poorly on green.
            var b = Button(scene, panel, name, 32, y, 496, 120, title, ButtonLook.Neutral, rewards, operation);
            var label = b.FindPath(name + "Text")!.GetComponent<Label>()!;
            // The title moves to the upper part, right of the icon, which leaves y 62 to 102 of
            // the 120 units for the reward line.
            label.SetRect(100, 14, 380, 44);
            label.Align = TextAlign.Left;
            Icon(scene, b, name + "Icon", 20, 26, 64, 64, icon);
            CurrencyLabel(scene, b, name + "Reward", 100, 62, 380, 40, GameArt.Icons.Gem, CrystalColor,
                $"{action} and claim {ShopController.Reward}", BodySize);
            return b;
        }

        var guild = Claim("GuildMasterButton", 140, GameArt.Icons.Chat, "Players' chat", "Join", nameof(ShopController.GiveGuildmasterReward));

        // Despite its name this is a panel; the part to press is the toggle inside it. It takes
        // exactly the place of the guild button and starts hidden, since the two would overlap if
        // both were shown.
        var item = Panel(scene, panel, "GuildMasterTowerButton", 32, 140, 496, 120);
        Icon(scene, item, "GuildMasterTowerIcon", 14, 10, 100, 100, GameArt.ArcherGuildmaster);
        Label(scene, item, "GuildMasterTowerName", 124, 16, 250, 40, "Guild-master look", BodySize, bold: true, align: TextAlign.Left);
        Label(scene, item, "GuildMasterTowerInfo", 124, 58, 250, 48, "Your archer towers wear\ngold and purple in battle.", SmallSize,
            color: MutedText, align: TextAlign.Left);
        var toggle = Toggle(scene, item, "GuildMasterToggleButton", 384, 34, rewards, nameof(ShopController.GuildMasterToggle));
        item.SetActive(false);

        var social = Claim("TwitterButton", 280, GameArt.Icons.Bird, "News feed", "Follow", nameof(ShopController.GiveTwitterReward));

        // The links follow the rewards that are still shown, so a claimed one leaves no hole.
        var more = Group(scene, panel, "MoreFromUsGroup", 0, 430, w, 320);
        Label(scene, more, "MoreFromUs", 32, 0, 496, 40, "More from us", ButtonSize, bold: true, align: TextAlign.Left);
        IconTextButton(scene, more, "StorePageButton", 32, 50, 240, 80, GameArt.Icons.Store, "More games", ButtonLook.Neutral,
            links, nameof(externalButton.OpenHarrowfen), textSize: BodySize);
        IconTextButton(scene, more, "ChatLinkButton", 288, 50, 240, 80, GameArt.Icons.Chat, "Community", ButtonLook.Neutral,
            links, nameof(externalButton.OpenDiscord), textSize: BodySize);
        IconTextButton(scene, more, "SocialLinkButton", 32, 146, 240, 80, GameArt.Icons.Bird, "News", ButtonLook.Neutral,
            links, nameof(externalButton.OpenTwitter), textSize: BodySize);
        IconTextButton(scene, more, "VideoLinkButton", 288, 146, 240, 80, GameArt.Icons.Video, "Videos", ButtonLook.Neutral,
            links, nameof(externalButton.OpenYoutube), textSize: BodySize);
        Label(scene, more, "RewardsNote", 32, 260, 496, 60, "Each reward is paid once. Links open\nin your browser.", SmallSize,
            color: MutedText, align: TextAlign.Left);
        // With both rewards shown the rows start at 140, 280 and 420. Once the news row is hidden,
        // the links move up to 280. The guild button and the look panel are members of one row
        // because they share a place.
        panel.Add<StackRows>(st =>
        {
            st.Top = 140;
            st.Gap = 20;
            st.Rows.Add(new StackRows.Row { Members = { guild, item }, Height = 120 });
            st.Rows.Add(new StackRows.Row { Members = { social }, Height = 120 });
            st.Rows.Add(new StackRows.Row { Members = { more }, Height = 320 });
        });

        rewards.GuildMasterButton = guild;
        rewards.TwitterButton = social;
        rewards.GuildMasterTowerButton = item;
        rewards.GuildMasterToggleButton = toggle.GetComponent<Button>();
        rewards.OnSprite = GameArt.ToggleOn;
        rewards.OffSprite = GameArt.ToggleOff;

        // The panel rests at x 1320 to 1880; a shift of 640 puts its left edge at 1960, beyond
        // where its right edge was. The last argument must stay equal to the panel's object name.
        SlideAnimator(root, "Switch", new Vector2(640, 0), "RewardsPanel");
        rewards.anim = root.AddComponent<UiAnim>();
    }
}
