/*
 * Tests the menu's paid rewards, its outgoing links and the notice shown when a link does not
 * open. Both test classes swap the static LinkSettings.Current for test addresses and put the
 * earlier value back: the first through its constructor and Dispose, which xUnit runs around each
 * test case, the second through WithLinks around a test body. The tests press buttons on a
 * headless menu, with openers that record or fail in place of a browser, and check the stored
 * record, the log and what the menu shows.
 */
using CrystalKeep.Menus;
using CrystalKeep.Platform;

namespace CrystalKeep.Tests.Menus;

public sealed class RewardsAndLinksTests : IDisposable
{
    // No address ships with the game, so these tests set their own; every test that touches the links lives here.
    private readonly LinkSettings saved = LinkSettings.Current;

    /// <summary>
    /// The field initializer above runs before this body, so saved holds the settings from before
    /// the test and not these addresses.
    /// </summary>
    public RewardsAndLinksTests() => LinkSettings.Current = new LinkSettings
    {
        StorePage = "https://store.test/maker",
        ChatInvite = "https://chat.test/invite",
        SocialPage = "https://social.test/maker",
        VideoChannel = "https://video.test/channel",
    };

    public void Dispose() => LinkSettings.Current = saved;

    /// <summary>Records what the store held at the moment each address was opened.</summary>
    private sealed class ProbingOpener(PreferenceStore prefs) : ILinkOpener
    {
        public readonly List<(Uri Address, int Crystals, int GuildMaster, int Twitter)> Opened = new();
        /// <summary>
        /// The default of -1 marks a key the store lacks, so an expected 0 proves that the key is
        /// there.
        /// </summary>
        public void Open(Uri address) =>
            Opened.Add((address, prefs.GetInt("Crystals", -1), prefs.GetInt("GuildMaster", -1), prefs.GetInt("Twitter", -1)));
    }

    private static string Look(MenuSession m) => m.Host.Get<Button>("GuildMasterToggle").Image!.Sprite!.Name;

    [Fact]
    public void A_fresh_record_offers_both_rewards_and_hides_the_guild_master_item()
    {
        using var m = MenuSession.Open();
        Assert.True(m.Shown("GiveGuildmasterReward"));
        Assert.True(m.Shown("GiveTwitterReward"));
        Assert.False(m.Shown("GuildMasterTowerButton"));
        Assert.Equal("guild off", Look(m));
    }

    [Fact]
    public void The_guild_master_reward_is_paid_and_saved_before_its_link_opens()
    {
        using var m = MenuSession.Open(g => g.Crystals = 40);
        var opener = new ProbingOpener(m.Host.Prefs);
        m.Host.Engine.Links.Opener = opener;

        m.Press("GiveGuildmasterReward");

        // 40 crystals plus the reward of 25 give 65, and GuildMaster is already 1 when the opener
        // is called, so nothing is lost if the game ends while the browser is in front. Twitter
        // reads 0 and not -1: the untouched key is in the store too.
        Assert.Equal((new Uri(LinkSettings.Current.ChatInvite), 65, 1, 0), opener.Opened.Single());
        Assert.False(m.Shown("GiveGuildmasterReward"));
        Assert.True(m.Shown("GuildMasterTowerButton"));
        Assert.Equal("guild on", Look(m));
        m.Host.Frame();
        Assert.Equal("65", m.Host.LabelText("CrystalText"));

        // Checked again after another visit, because hiding the live button alone would not prove
        // that the record remembers the reward.
        m.Visit();
        Assert.False(m.Shown("GiveGuildmasterReward"));
        Assert.True(m.Shown("GuildMasterTowerButton"));
    }

    [Fact]
    public void The_social_reward_is_paid_once_and_its_page_stays_reachable()
    {
        using var m = MenuSession.Open(g => g.Crystals = 0);
        var opener = new ProbingOpener(m.Host.Prefs);
        m.Host.Engine.Links.Opener = opener;

        m.Press("GiveTwitterReward");
        Assert.Equal((new Uri(LinkSettings.Current.SocialPage), 25, 0, 1), opener.Opened.Single());
        Assert.False(m.Shown("GiveTwitterReward"));

        m.Visit();
        Assert.False(m.Shown("GiveTwitterReward"));
        m.Press("OpenTwitter");
        // The plain link button adds a second opening but no second payment: 0 + 25 stays 25.
        Assert.Equal(2, opener.Opened.Count);
        Assert.Equal(25, m.Record.Crystals);
    }

    /// <summary>
    /// 1 becomes 2 and the sprite goes off, 2 becomes 1 and it goes on; 0, the value before the
    /// reward is taken, stays 0 and off.
    /// </summary>
    [Theory]
    [InlineData(1, 2, "guild on", "guild off")]
    [InlineData(2, 1, "guild off", "guild on")]
    [InlineData(0, 0, "guild off", "guild off")]
    public void The_guild_master_toggle_swaps_one_and_two_and_always_saves(int stored, int after, string lookBefore, string lookAfter)
    {
        using var m = MenuSession.Open(g => g.GuildMaster = stored);
        Assert.Equal(lookBefore, Look(m));
        // A fresh record hides this item, so the row with 0 needs it switched on by hand before
        // the toggle is pressed.
        m.Host.Find("GuildMasterTowerButton").SetActive(true);
        m.Press("GuildMasterToggle");
        Assert.Equal(after, m.Record.GuildMaster);
        Assert.Equal(after, m.Host.Prefs.GetInt("GuildMaster", -1));
        Assert.Equal(lookAfter, Look(m));
    }

    [Fact]
    public void The_panel_slide_trigger_is_set_at_every_press_with_a_click()
    {
        using var m = MenuSession.Open();
        m.Press("ToggleShop");
        m.Press("ToggleShop");
        m.Press("ToggleShop");
        Assert.Equal(3, m.Menu.RewardsAnimator.TriggerCounts["Switch"]);
        Assert.Equal(3, m.Sounds.Count(c => c == "click"));
    }

    [Fact]
    public void The_four_link_buttons_open_their_settings_and_a_non_web_address_is_refused_while_the_game_goes_on()
    {
        // This local hides the field of the same name and holds the constructor's addresses. The
        // finally block restores those, and Dispose then restores the settings from before the
        // test.
        var saved = LinkSettings.Current;
        try
        {
            // Two addresses use web schemes, https and http, and two do not. The script one also
            // carries a line break and an escape character, so logging it raw would start a forged
            // line or pass a control code to a terminal.
            LinkSettings.Current = new LinkSettings
            {
                StorePage = "https://store.test/maker",
                ChatInvite = "file:///etc/passwd",
                SocialPage = "javascript:alert(1)\nset-up error: forged\u001b[2J",
                VideoChannel = "http://video.test/channel",
            };
            using var m = MenuSession.Open(g => g.Crystals = 10);
            foreach (var op in new[] { "OpenHarrowfen", "OpenDiscord", "OpenTwitter", "OpenYoutube" }) m.Press(op);
            Assert.Equal(new[] { "https://store.test/maker", "http://video.test/channel" }, m.Host.Links.Opened.Select(u => u.AbsoluteUri));
            Assert.Equal(2, m.Host.Log.Lines.Count(l => l.StartsWith("link refused")));
            // A refused address cannot forge or garble log lines.
            Assert.DoesNotContain(m.Host.Log.Lines, l => l.Any(char.IsControl));

            // A refused link still pays its reward, saved.
            m.Press("GiveGuildmasterReward");
            // 10 + 25 = 35. ChatInvite is the file address here, so the count of opened links
            // stays at 2.
            Assert.Equal(35, m.Host.Prefs.GetInt("Crystals"));
            Assert.Equal(2, m.Host.Links.Opened.Count);
            m.Host.Frame();
        }
        finally
        {
            LinkSettings.Current = saved;
        }
    }
}

/// <summary>The notice the real menu shows for a link that did not open.</summary>
public sealed class LinkNoticeTests
{
    /// <summary>
    /// Fails on the calling thread with the exception type that Process.Start throws when a program
    /// cannot be started.
    /// </summary>
    private sealed class FailingOpener : ILinkOpener
    {
        public void Open(Uri address) => throw new System.ComponentModel.Win32Exception("xdg-open not found");
    }

    /// <summary>
    /// Keeps the text only when told to work, so Texts stays empty in the refusing case.
    /// </summary>
    private sealed class Clipboard(bool works) : IClipboard
    {
        public readonly List<string> Texts = new();
        public bool SetText(string text)
        {
            if (works) Texts.Add(text);
            return works;
        }
    }

    private static HeadlessHost Menu()
    {
        var host = new HeadlessHost(new HeadlessOptions { RegisterScenes = m => m.Register(0, "menu", CrystalKeep.Scenes.MenuScene.Build) });
        host.LoadScene(0);
        host.Frame();
        return host;
    }

    /// <summary>
    /// Gives the four links one address, so it does not matter which button a test presses. The
    /// finally block restores the settings even when an assertion in the body throws, so a failing
    /// test does not pass its address on to the next.
    /// </summary>
    private static void WithLinks(string address, Action body)
    {
        var saved = LinkSettings.Current;
        LinkSettings.Current = new LinkSettings { StorePage = address, ChatInvite = address, SocialPage = address, VideoChannel = address };
        try { body(); }
        finally { LinkSettings.Current = saved; }
    }

    /// <summary>
    /// The .example ending and the example.com host are reserved for documentation, so these
    /// well-formed web addresses count as not set up, as does the ftp one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("https://harrowfen.example/crystalkeep")]
    [InlineData("https://www.example.com/page")]
    [InlineData("ftp://files.test/x")]
    public void A_link_without_a_real_address_opens_nothing_and_says_so(string address) => WithLinks(address, () =>
    {
        using var host = Menu();
        host.Engine.FindAll<externalButton>(includeHidden: true).First().OpenYoutube();
        host.Frame();
        Assert.Empty(host.Links.Opened);
        Assert.True(host.IsShown("LinkNoticePanel"));
        Assert.Equal("This link is not set up in this copy of the game.", host.LabelText("LinkNoticeText"));
    });

    [Theory]
    [InlineData(true, "The address is copied")]
    [InlineData(false, "Open this address in your browser")]
    public void A_press_no_browser_takes_shows_the_address_and_copies_it_where_it_can(bool clipboardWorks, string says) =>
        WithLinks("https://chat.test/invite", () =>
        {
            using var host = Menu();
            var clipboard = new Clipboard(clipboardWorks);
            host.Engine.Links.Opener = new FailingOpener();
            host.Engine.Links.Clipboard = clipboard;
            host.Engine.FindAll<externalButton>(includeHidden: true).First().OpenDiscord();
            host.Frame();

            var text = host.LabelText("LinkNoticeText");
            Assert.Contains(says, text);
            Assert.Contains("https://chat.test/invite", text);
            Assert.Equal(clipboardWorks ? ["https://chat.test/invite"] : [], clipboard.Texts);
            // The opener's exception must not escape from the press; its message is expected in
            // the log instead.
            Assert.Contains(host.Log.Lines, l => l.Contains("xdg-open not found"));

            // It goes by itself after a while, or at once with its close button.
            host.Step(LinkNotice.ShownSeconds + 0.1);
            Assert.False(host.IsShown("LinkNoticePanel"));
        });

    [Fact]
    public void An_opener_that_fails_later_from_another_thread_still_reaches_the_notice() =>
        WithLinks("https://video.test/channel", () =>
        {
            using var host = Menu();
            // Wait makes sure the report has arrived before the next frame, after which the test
            // expects the notice.
            Task.Run(() => host.Engine.Links.ReportFailure(new Uri("https://video.test/channel"), "xdg-open ended with status 3")).Wait();
            host.Frame();
            Assert.Contains("https://video.test/channel", host.LabelText("LinkNoticeText"));
            // No frame runs between this press and the check, so the button has to hide the panel
            // at once.
            host.Find("LinkNoticePanel").Find("Close")!.GetComponent<Button>()!.Press();
            Assert.False(host.IsShown("LinkNoticePanel"));
        });
}
