/*
 * Plays through the menu scene in a headless host, from start-up wiring to level choice,
 * purchases, sliding panels, rewards and the return from a battle. Most tests get their host from
 * Menu, then act in one of two ways: ClickButton and ClickDesign depend on what lies under the
 * pointer, while Press and PressButton go straight to the button. Frame, Step and RunUntil move
 * the game on before results are read. GameManager.instance and AudioManager.instance are static,
 * so tests read them only after the scene has loaded.
 */
using System.Numerics;
using System.Reflection;
using CrystalKeep.Audio;
using CrystalKeep.Menus;
using CrystalKeep.Platform;
using CrystalKeep.Progress;
using CrystalKeep.Scenes;
using CrystalKeep.Scenes.Art;
using CrystalKeep.Upgrades;

namespace CrystalKeep.Tests.Scenes;

public class MenuSceneTests
{
    /// <summary>The real menu scene at 0, and plain stand-ins for the scenes its buttons load.</summary>
    private static HeadlessHost Menu(Action<PreferenceStore>? seed = null, params int[] stubScenes)
    {
        // Nothing is preset here, so an unseeded menu opens with the despawn notice up. Tests that
        // click the main menu must dismiss it with DespawnOk first, or ClickButton throws.
        var prefs = PreferenceStore.InMemory();
        seed?.Invoke(prefs);
        var host = new HeadlessHost(new HeadlessOptions
        {
            Prefs = prefs,
            RegisterScenes = m =>
            {
                m.Register(0, "menu", MenuScene.Build);
                // Each stub holds a single object named after its index, enough for a test to
                // recognise that the scene was loaded.
                foreach (var i in stubScenes) m.Register(i, $"stub {i}", s => s.Create($"Stub{i}"));
            },
        });
        host.LoadScene(0);
        host.Frame();
        return host;
    }

    /// <summary>
    /// The result is in design coordinates: ClickDesign takes it as it is, but raw pointer input
    /// and ButtonAt need it passed through ToScreen.
    /// </summary>
    private static Vector2 Centre(HeadlessHost host, string name)
    {
        var r = host.Get<Button>(name).DesignRect;
        return new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
    }

    /// <summary>
    /// Hidden objects are included because most panels start closed; without them the level buttons
    /// and shop cards would be missed.
    /// </summary>
    private static IEnumerable<T> All<T>(HeadlessHost host) where T : class => host.Engine.FindAll<T>(includeHidden: true);

    [Fact]
    public void The_menu_scene_sets_up_cleanly_with_every_reference_filled_and_named_as_its_field()
    {
        using var host = Menu();
        host.Frames(5);

        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("error", StringComparison.OrdinalIgnoreCase));
        Assert.Empty(MenuSceneOrder.Problems(host.Scene!));
        Assert.True(GameManager.instance!.IsAlive);
        Assert.Equal(host.Find("AudioManager").GetComponent<AudioManager>(), AudioManager.instance);
        // Leaving one-shot effects out, exactly one clip may have been started; a second start of
        // the song would fail here too.
        Assert.Equal([GameSounds.MenuSong], host.Audio.Played.Where(p => !p.OneShot).Select(p => p.Clip));

        var components = new List<Component>();
        components.AddRange(All<LevelSelectController>(host));
        components.AddRange(All<MainMenuController>(host));
        components.AddRange(All<UpgradeTowerMenu>(host));
        components.AddRange(All<ShopController>(host));
        components.AddRange(All<AcradeMenu>(host));
        components.AddRange(All<LevelController>(host));
        components.AddRange(All<MusicManager>(host));
        components.AddRange(All<musicSong>(host));
        components.AddRange(All<AudioManager>(host));
        components.AddRange(All<CameraAdjust>(host));
        components.AddRange(All<SwipeMenu>(host));
        Assert.Equal(96, components.OfType<LevelController>().Count());
        // Comparing the sorted numbers with 1 to 96 rules out gaps and duplicates, which the count
        // alone would let through.
        Assert.Equal(Enumerable.Range(1, 96), components.OfType<LevelController>().Select(c => c.currentLevel).Order());

        // Reflection covers public instance fields, so a reference field added to one of these
        // components is checked without touching this test.
        foreach (var c in components)
            foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (f.FieldType.IsValueType) continue;
                var value = f.GetValue(c);
                Assert.True(value != null, $"{c} leaves {f.Name} empty");
                // The pattern reads as "c is either AudioManager or musicSong", so only their
                // arrays must have entries; an array on another component may be empty but not
                // null.
                if (value is Array a && c is AudioManager or musicSong) Assert.True(a.Length > 0, $"{c} has no clips in {f.Name}");
                // The menu components' objects carry the names of the fields that hold them (the stage-10 cover excepted).
                if (value is GameObject o && c is not (CameraAdjust or SwipeMenu) && !(c is AcradeMenu && f.Name == nameof(AcradeMenu.Lock)))
                    Assert.Equal(f.Name, o.Name);
            }
    }

    [Fact]
    public void Every_button_is_bound_to_an_operation_that_exists_and_takes_its_argument()
    {
        using var host = Menu();
        var buttons = All<Button>(host).ToList();
        // A lower bound of 96 level buttons plus more than 30 others keeps the loop below from
        // passing on a nearly empty list.
        Assert.True(buttons.Count > 96 + 30, $"only {buttons.Count} buttons");
        foreach (var b in buttons)
        {
            Assert.True(b.OnClick.Count > 0, $"button '{b.GameObject.Name}' does nothing");
            foreach (var binding in b.OnClick)
            {
                Assert.True(binding.Target.IsAlive, $"'{b.GameObject.Name}' is bound to a removed {binding.Target}");
                // Bindings name their operation as a string, so a misspelling compiles. Looking up
                // each one on its target's type finds the mistake without pressing the button.
                var m = Operations.FindFor(binding.Target.GetType(), binding.Operation, binding.Argument);
                Assert.True(m != null, $"'{b.GameObject.Name}' is bound to {binding}, which does not exist");
                Assert.True(m!.IsPublic, $"'{b.GameObject.Name}' is bound to {binding}, which is not public");
                var arg = Operations.ConvertArgument(m, binding.Argument);
                // An operation with one parameter must get a usable value; one with no parameters
                // may have a null argument.
                if (m.GetParameters().Length == 1) Assert.NotNull(arg);
            }
        }
    }

    [Fact]
    public void A_fresh_record_sees_the_despawn_message_and_only_region_one_opens()
    {
        using var host = Menu();
        Assert.True(host.IsShown("DespawnMessage"));
        // A new record starts at 1, not 0, which is why level 1 is open and level 2 locked further
        // down.
        Assert.Equal(1, GameManager.instance!.LevelCompleted);

        // Under the notice the main menu cannot be clicked, and a hidden panel's button not at all.
        var covered = Assert.Throws<InvalidOperationException>(() => host.ClickButton("Campaign"));
        Assert.Contains("'Campaign' cannot be clicked", covered.Message);
        Assert.Contains("covers its centre", covered.Message);
        Assert.False(host.IsShown("RegionSelect"));
        var hidden = Assert.Throws<InvalidOperationException>(() => host.ClickButton("NotEnoughOk"));
        Assert.Contains("hidden", hidden.Message);

        host.ClickButton("DespawnOk");
        host.ClickButton("Campaign");
        Assert.True(host.IsShown("RegionSelect"));
        Assert.True(host.IsShown("Region2Lock"));
        Assert.False(host.IsShown("Region1Completed"));

        // The click does land on the locked region, since ClickButton does not throw, but it must
        // neither open the level panel nor close the region list.
        host.ClickButton("Region2");
        Assert.False(host.IsShown("LevelSelectPanel2"));
        Assert.True(host.IsShown("RegionSelect"));

        host.ClickButton("Region1");
        host.Frame();
        Assert.True(host.IsShown("LevelSelectPanel1"));
        Assert.False(host.IsShown("RegionSelect"));
        Assert.False(host.Find("Level1").FindPath("Lock")!.ActiveSelf);
        Assert.True(host.Find("Level2").FindPath("Lock")!.ActiveSelf);
    }

    [Fact]
    public void A_click_on_level_one_loads_scene_one_behind_the_loading_screen()
    {
        // Scene 1 needs a stub, as Menu registers nothing but the menu itself unless told to.
        using var host = Menu(stubScenes: 1);
        host.ClickButton("DespawnOk");
        host.ClickButton("Campaign");
        host.ClickButton("Region1");
        host.Frame();

        host.ClickDesign(Centre(host, "Level2"));   // still locked: nothing happens
        Assert.False(host.IsShown("LoadingScene"));

        host.ClickDesign(Centre(host, "Level1"));
        Assert.True(host.IsShown("LoadingScene"));
        host.Frame();
        // After one frame the bar has moved but is not full, which shows that loading is spread
        // over frames and the screen gets drawn before the switch.
        Assert.InRange(host.Get<Slider>("LoadingSlider").Value, 0.1f, 0.99f);
        Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveIndex == 1, 5));
        Assert.NotNull(host.TryFind("Stub1"));
    }

    /// <summary>
    /// Arcade scenes follow the 96 campaign levels, three to a stage: 96 + 3 * (stage - 1) + 1, 2
    /// or 3 for Easy, Medium or Hard. Stage 4 Medium gives 96 + 9 + 2 = 107, and stage 9 Hard gives
    /// 96 + 24 + 3 = 123.
    /// </summary>
    [Theory]
    [InlineData(1, "Easy", 97)]
    [InlineData(4, "Medium", 107)]
    [InlineData(9, "Hard", 123)]
    public void An_arcade_stage_opens_its_difficulty_panel_and_loads_its_scene(int stage, string difficulty, int sceneIndex)
    {
        using var host = Menu(stubScenes: sceneIndex);
        host.ClickButton("DespawnOk");
        host.ClickButton("ArcadeButton");
        Assert.True(host.IsShown("ArcadePanel"));

        // Pressed directly because a far card such as stage 9 lies outside the visible part of the
        // row, where a click could not reach it.
        host.Get<Button>($"Stage{stage}").Press();
        Assert.True(host.IsShown($"DifficultyPanel{stage}"));
        host.ClickButton($"Stage{stage}{difficulty}");
        Assert.True(host.IsShown("LoadingScene"));
        Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveIndex == sceneIndex, 5));
    }

    [Fact]
    public void A_drag_across_the_arcade_row_moves_it_without_pressing_the_card_under_the_finger()
    {
        using var host = Menu();
        host.ClickButton("DespawnOk");
        host.ClickButton("ArcadeButton");
        host.Frames(2);
        var ui = host.Engine.Ui;
        var start = Centre(host, "Stage1");

        host.Engine.Input.PressPointer(ui.ToScreen(start));
        host.Frame();
        // Ten moves of 40 units with a frame after each, so the row sees a continuous drag of 400
        // to the left and not one jump.
        for (var dx = 40; dx <= 400; dx += 40)
        {
            host.Engine.Input.MovePointer(ui.ToScreen(start - new Vector2(dx, 0)));
            host.Frame();
        }
        host.Engine.Input.ReleasePointer(ui.ToScreen(start - new Vector2(400, 0)));
        host.Frame();
        // Both are checked because the finger went down on stage 1, while the row has moved
        // another card towards it by the time of release.
        Assert.False(host.IsShown("DifficultyPanel1"));
        Assert.False(host.IsShown("DifficultyPanel2"));

        // The row snaps to the card nearest the drag, which is drawn larger than the rest.
        host.Frames(120);
        var bar = host.Get<ScrollBar>("ArcadeScroll");
        // Ten cards leave nine gaps, so card n rests at (n - 1) / 9. Stage 2 is at about 0.11,
        // compared to two decimals.
        Assert.Equal(1f / 9, bar.Value, 2);
        Assert.True(host.Get<Button>("Stage2").DesignRect.W > host.Get<Button>("Stage1").DesignRect.W * 1.3f);

        // A plain click on the centred card opens its panel.
        host.ClickDesign(Centre(host, "Stage2"));
        Assert.True(host.IsShown("DifficultyPanel2"));
    }

    [Fact]
    public void Every_buy_button_charges_exactly_the_price_it_shows()
    {
        using var host = Menu();
        var g = GameManager.instance!;
        // Shop buttons are found by what they are bound to, not by name, so a new Buy button joins
        // the check by itself. The count of 23 is of distinct operations, since buttons may share
        // one.
        var shopButtons = All<Button>(host)
            .Where(b => b.OnClick.Any(x => x.Target is UpgradeTowerMenu && x.Operation.StartsWith("Buy", StringComparison.Ordinal)))
            .ToList();
        Assert.Equal(23, shopButtons.Select(b => b.OnClick[0].Operation).Distinct().Count());

        foreach (var b in shopButtons)
        {
            // The price comes from the label the player reads, which ties the displayed figure to
            // the amount deducted.
            var shown = int.Parse(host.LabelText(b.GameObject.Name + "Text"), System.Globalization.CultureInfo.InvariantCulture);
            var name = b.GameObject.Name;

            // Short of the price the buy is greyed but still answers, with the shop's notice.
            g.Crystals = shown - 1;
            // The greyed state is brought up to date during a frame, so changing Crystals is not
            // enough on its own.
            host.Frame();
            Assert.True(b.Unavailable, name);
            b.Press();
            Assert.True(host.IsShown("NotEnoughPanel"), name);
            Assert.Equal(shown - 1, g.Crystals);
            // Dismissed before going on, so that the next pass cannot succeed on a notice left
            // over from this one.
            host.ClickButton("NotEnoughOk");

            // The extra 7 exposes a wrong charge in either direction: at a price of 2000, 2007
            // must drop to exactly 7, while the refused attempt at 1999 must leave 1999.
            g.Crystals = shown + 7;
            host.Frame();
            Assert.False(b.Unavailable, name);
            b.Press();
            Assert.True(host.IsShown("PurchaseCompletePanel"), name);
            Assert.Equal(7, g.Crystals);
            host.ClickButton("PurchaseOk");
        }
        // The loop accepts any price as long as label and charge agree, so these three pin actual
        // figures.
        Assert.Equal("2000", host.LabelText("BuyShockTowerEalryText"));
        Assert.Equal("2000", host.LabelText("BuyShockTowerLevel2Text"));
        Assert.Equal("2500", host.LabelText("BuyShockTowerLevel3Text"));
    }

    [Theory]
    [InlineData("Upgrades", "UpgradeShopPanel", "UpgradeShop")]
    [InlineData("RewardsButton", "RewardsPanel", "Rewards")]
    [InlineData("SettingsButton", "SettingsPanel", "Settings")]
    public void A_sliding_panel_comes_in_and_its_close_button_takes_it_out(string open, string panel, string root)
    {
        using var host = Menu();
        host.ClickButton("DespawnOk");
        Assert.False(host.IsShown(panel));

        host.ClickButton(open);
        host.Frame();
        Assert.True(host.IsShown(panel));
        // One frame after opening, the panel counts as shown but is still travelling; the offset
        // reaches zero only once SlideSeconds has passed.
        Assert.NotEqual(Vector2.Zero, host.Get<Widget>(root).AnimOffset);
        host.Step(UiKit.SlideSeconds + 0.05);
        Assert.Equal(Vector2.Zero, host.Get<Widget>(root).AnimOffset);

        // Several panels have a child called Close, so it is looked up beneath the panel under
        // test.
        var close = host.Find(panel).FindPath("Close")!;
        close.GetComponent<Button>()!.Press();
        host.Frames(2);
        // Closing hides the panel only when the slide out has finished, so shortly after the press
        // it is still shown.
        Assert.True(host.IsShown(panel));
        // Halfway out, the panel offers no close press that would bring it straight back.
        if (root != "Settings") Assert.False(close.ActiveInHierarchy);
        host.Step(UiKit.SlideSeconds + 0.1);
        Assert.False(host.IsShown(panel));
    }

    /// <summary>The shop is drawn over the main menu: a dimmer behind it keeps the menu's buttons from showing through.</summary>
    [Fact]
    public void The_upgrade_shop_dims_the_main_menu_only_while_it_is_in()
    {
        using var host = Menu();
        host.ClickButton("DespawnOk");
        host.Frame();
        var dim = host.Get<Image>("UpgradeShopDim");
        var campaign = host.Get<Button>("Campaign");
        var ui = host.Engine.Ui;
        Assert.False(dim.Enabled);
        // ButtonAt returns the button a pointer would hit there. Getting Campaign back shows that
        // the disabled dimmer does not block input to the menu.
        Assert.Equal(campaign, ui.ButtonAt(ui.ToScreen(Centre(host, "Campaign"))));

        host.ClickButton("Upgrades");
        host.Frames(2);
        Assert.True(dim.Enabled);
        // It has to cover the whole design area, or menu buttons near the edges would stay bright
        // beside the shop.
        Assert.Equal((0f, 0f, Widget.DesignWidth, Widget.DesignHeight), dim.DesignRect);
        Assert.True(dim.Color.A > 100);

        host.Step(UiKit.SlideSeconds + 0.05);
        host.Find("UpgradeShopPanel").FindPath("Close")!.GetComponent<Button>()!.Press();
        host.Step(UiKit.SlideSeconds + 0.1);
        Assert.False(host.IsShown("UpgradeShopPanel"));
        Assert.False(dim.Enabled);
        Assert.Equal(campaign, ui.ButtonAt(ui.ToScreen(Centre(host, "Campaign"))));
    }

    [Fact]
    public void Esc_closes_the_panel_on_top_first()
    {
        using var host = Menu();
        // Press and release each get a frame, so that the next call registers as a new key press
        // and not as a key still held.
        void Esc()
        {
            host.Engine.Input.PressKey(Key.Escape);
            host.Frame();
            host.Engine.Input.ReleaseKey(Key.Escape);
            host.Frame();
        }
        // The despawn notice stays up under the shop to make a third layer; no click could open the shop past it.
        host.PressButton("Upgrades");
        host.Step(UiKit.SlideSeconds + 0.05);
        // A fresh record cannot afford this tower, so the attempt puts the not-enough notice on
        // top as the third layer.
        host.Get<Button>("BuyRedTowerEarly").Press();
        Assert.True(host.IsShown("NotEnoughPanel"));
        Assert.True(host.IsShown("DespawnMessage"));

        Esc();
        Assert.False(host.IsShown("NotEnoughPanel"));
        Assert.True(host.IsShown("UpgradeShopPanel"));
        // The second press takes the despawn notice and leaves the shop for the third, although
        // the shop was opened later.
        Esc();
        Assert.False(host.IsShown("DespawnMessage"));
        Esc();
        // The two notices are gone within the frames Esc runs, but the shop slides out and needs
        // the extra time before it counts as hidden.
        host.Step(UiKit.SlideSeconds + 0.05);
        Assert.False(host.IsShown("UpgradeShopPanel"));
    }

    [Fact]
    public void Claiming_a_reward_pays_it_and_the_crystal_read_out_follows()
    {
        using var host = Menu(p => p.SetInt("Crystals", 40));
        host.ClickButton("DespawnOk");
        host.ClickButton("RewardsButton");
        host.Step(UiKit.SlideSeconds + 0.05);
        host.ClickButton("GuildMasterButton");
        host.Frame();
        // The guild reward adds 25 to the seeded 40. A single frame is enough for the read-out to
        // catch up.
        Assert.Equal("65", host.LabelText("CrystalText"));
        Assert.True(host.IsShown("GuildMasterTowerButton"));
        Assert.False(host.IsShown("GuildMasterButton"));
        // No address ships with the game: the reward is paid all the same and a notice says the link is not set up.
        Assert.Empty(host.Links.Opened);
        Assert.True(host.IsShown("LinkNoticePanel"));
        Assert.Contains("not set up", host.LabelText("LinkNoticeText"));
    }

    [Fact]
    public void Progress_two_announces_the_money_tower_and_the_shop_no_longer_sells_its_unlock()
    {
        using var host = Menu(p => p.SetInt("LevelCompleted", 2));
        Assert.True(host.IsShown("UnlocksHolder"));
        Assert.True(host.IsShown("MoneyUnlocked"));
        Assert.False(host.IsShown("CrossBowUnlocked"));
        // The main menu raised the lock value before the shop laid out its cards.
        Assert.False(host.Find("GoldLock").ActiveSelf);
        // Progress 2 frees the money tower only, so the crossbow card must stay locked.
        Assert.True(host.Find("crossBowLock").ActiveSelf);

        host.ClickButton("OkMoney");
        Assert.False(host.IsShown("UnlocksHolder"));
        // Acknowledging the notice is recorded in the preferences as 2, and the shop card has to
        // remain unlocked afterwards.
        Assert.Equal(2, host.Prefs.GetInt("MoneyTowerLock"));
        Assert.False(host.Find("GoldLock").ActiveSelf);
        Assert.True(host.Find("Level1GoldPanel").ActiveSelf);
        Assert.Contains(host.PlayedClips, c => c == GameSounds.Click.Name);
    }

    [Fact]
    public void Coming_back_from_a_battle_rebuilds_the_menu_around_the_kept_progress_and_sound()
    {
        using var host = Menu(stubScenes: 1);
        var record = GameManager.instance!;
        var sound = AudioManager.instance!;
        // Set on the live record after loading, so the 120 read back later shows that progress is
        // carried through both scene changes.
        record.Crystals = 120;

        host.LoadScene(1);
        host.LoadScene(0);
        host.Frame();

        Assert.Same(record, GameManager.instance);
        Assert.Same(sound, AudioManager.instance);
        // Loading the menu again must not leave a second manager beside the one kept from the
        // first visit.
        Assert.Single(host.Engine.FindAll<GameManager>());
        Assert.Single(host.Engine.FindAll<AudioManager>());
        Assert.Equal("120", host.LabelText("CrystalText"));
        Assert.True(host.IsShown("TowerReminder"));
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("error", StringComparison.OrdinalIgnoreCase));

        // The shop of this visit is the one the buys and acknowledgements reach.
        Assert.Same(host.Get<UpgradeTowerMenu>("UpgradeShop"), UpgradeTowerMenu.instance);
        // Links the kept sound to the rebuilt menu: the new button has to mute the engine's volume
        // and also change its own icon.
        host.Get<Button>("MusicToggle").Press();
        Assert.Equal(0f, host.Engine.Audio.MasterVolume);
        Assert.Equal(GameArt.Icons.MusicOff, host.Get<Image>("MusicToggle").Sprite);
    }

    [Fact]
    public void A_slide_started_while_the_game_is_paused_still_arrives()
    {
        // Uses a bare host and a scene of its own, so nothing in the menu can affect the clock or
        // the animator.
        using var host = new HeadlessHost();
        Animator anim = null!;
        host.BuildScene(s =>
        {
            var canvas = UiKit.Canvas(s, "Canvas", 0);
            var root = UiKit.Group(s, canvas, "Sheet", 0, 0, 1920, 960);
            UiKit.Panel(s, root, "Body", 100, 100, 400, 400);
            // The offset of 960 equals the sheet's height, so the closed sheet is shifted by its
            // full height and Body starts out hidden.
            anim = UiKit.SlideAnimator(root, "Switch", new Vector2(0, 960), "Body");
        });
        host.Frame();
        Assert.False(host.IsShown("Body"));

        host.Engine.Time.Scale = 0;
        anim.SetTrigger("Switch");
        // With the time scale at 0, a slide that ran on game time would never advance. Two frames
        // must bring it fully in, with no step past SlideSeconds as in the other tests.
        host.Frames(2);
        Assert.Equal("In", anim.CurrentState);
        Assert.True(host.IsShown("Body"));
        Assert.Equal(Vector2.Zero, host.Get<Widget>("Sheet").AnimOffset);
    }
}
