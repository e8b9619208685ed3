using CrystalKeep.Audio;
using CrystalKeep.Menus;
using CrystalKeep.Platform;
using CrystalKeep.Progress;
using CrystalKeep.Tests.Audio;
using CrystalKeep.Upgrades;

namespace CrystalKeep.Tests.Menus;

/// <summary>
/// A menu scene for tests: the progress store, the sound manager, a camera and every panel, cover, mark and
/// button the menu components reference, with the set-ups in the order the menu scene needs
/// (<see cref="MenuSceneOrder"/>). Objects are named by the fields that hold them (the upgrade shop's panels,
/// the notices) and buttons by the operation they call ("BuyCrossbowLevel2", "OkMoney", "Campaign" for
/// <c>openCampagin</c>, "Region3", "Level5", "Arcade4", "Arcade4Hard", "Arcade10").
/// </summary>
public sealed class MenuFixture
{
    /// <summary>
    /// Build fills these fields while it creates the scene; they are null only until then.
    /// </summary>
    public GameManager Record = null!;
    public AudioManager Audio = null!;
    public Camera Camera = null!;
    public LevelSelectController Levels = null!;
    public MainMenuController Menu = null!;
    public UpgradeTowerMenu Shop = null!;
    public ShopController Rewards = null!;
    public AcradeMenu Arcade = null!;
    public externalButton Links = null!;
    public GameObject LoadingScene = null!;
    public Slider LoadingBar = null!;
    public Animator ShopAnimator = null!, RewardsAnimator = null!;

    /// <summary>The sprites the toggles start with in the scene, before any set-up.</summary>
    public static readonly Sprite SceneSprite = new("scene look", 4, 4);
    /// <summary>
    /// Each toggle has its own pair, different from SceneSprite, so a test can tell from the sprite
    /// whether a set-up has run and which state it chose.
    /// </summary>
    public static readonly Sprite DespawnOn = new("despawn on", 4, 4), DespawnOff = new("despawn off", 4, 4);
    public static readonly Sprite EnergyOn = new("energy on", 4, 4), EnergyOff = new("energy off", 4, 4);
    public static readonly Sprite GuildOn = new("guild on", 4, 4), GuildOff = new("guild off", 4, 4);

    /// <summary>The seven lockable kinds: the shop's lock panel and level panels, in the shop's order.</summary>
    public static readonly (string Lock, string L1, string L2, string L3)[] LockableKinds =
    {
        ("crossBowLock", "Level1CrossBowPanel", "Level2CrossBowPanel", "Level3CrossBowPanel"),
        ("LongBowLock", "level1LongbowPanel", "level2LongbowPanel", "level3LongbowPanel"),
        ("GoldLock", "Level1GoldPanel", "Level2GoldPanel", "Level3GoldPanel"),
        ("FreezeLock", "Level1freezePanel", "Level2freezePanel", "Level3freezePanel"),
        ("FlameLock", "Level1FlamePanel", "Level2FlamePanel", "Level3FlamePanel"),
        ("ShockLock", "Level1ShockPanel", "Level2ShockPanel", "Level3ShockPanel"),
        ("RedLock", "Level1RedPanel", "Level2RedPanel", "Level3RedPanel"),
    };

    /// <summary>
    /// Each entry is used both as the name of a button and as the operation it calls on the main
    /// menu, so the spelling has to match the controller's.
    /// </summary>
    private static readonly string[] MenuOperations =
    {
        "OkMoney", "OkCrossBow", "OkLongBow", "OkFreeze", "OkFire", "OkLightning", "OkRed",
        "DepswanToggle", "EnergyPlusToggle", "ToggleDespawnon", "TogglePlusEnergy",
        "openDespawnMsg", "CloseDespawnMsg", "CloseUpgradeMsg", "OkEndGameMsg", "Quit",
    };

    /// <summary>
    /// Button names and shop operations in one, bound by text. Spellings such as
    /// "BuyFlameTowerEalry" must stay as they are, or the button no longer finds its operation.
    /// </summary>
    public static readonly string[] BuyOperations =
    {
        "BuyArchersLevel2", "BuyArchersLevel3", "BuyCrossBowEarly", "BuyCrossbowLevel2", "BuyCrossbowLevel3",
        "BuyLongBowEarly", "BuyLongbowLevel2", "BuyLongBowLevel3", "BuyGoldTowerEarly", "BuyGoldTowerLevel2",
        "BuyGoldTowerLevel3", "BuyFreezeTowerEarly", "BuyFreezeTowerLevel2", "BuyFreezeTowerLevel3",
        "BuyFlameTowerEalry", "BuyFlameTowerLevel2", "BuyFlameTowerLevel3", "BuyShockTowerEalry",
        "BuyShockTowerLevel2", "BuyShockTowerLevel3", "BuyRedTowerEarly", "BuyRedTowerLevel2", "BuyRedTowerLevel3",
    };

    /// <summary>Builds the menu scene into <paramref name="s"/>.</summary>
    public static MenuFixture Build(Scene s)
    {
        var f = new MenuFixture();
        f.Record = s.Create("Progress").AddComponent<GameManager>();
        f.Audio = SoundTests.AddAudioManager(s, "MenuAudio");
        var camObj = s.Create("Camera");
        camObj.Tag = "MainCamera";
        f.Camera = camObj.Add<Camera>(c => c.OrthographicSize = 4.8f);
        var canvas = s.Create("Canvas");
        canvas.AddComponent<Canvas>();

        // Creates a named object with a Widget and sets whether it starts shown. Tests look
        // objects up by this name, so a new name must not clash with one in use.
        GameObject Obj(string name, GameObject parent, bool shown = true)
        {
            var o = s.Create(name, parent);
            o.AddComponent<Widget>();
            o.SetActive(shown);
            return o;
        }
        // Creates an image button bound to an operation by name. The argument stays null for
        // operations without one. The Button is returned for callers that need it, or its object,
        // for a controller's field.
        Button Btn(string name, GameObject parent, Component target, string operation, object? argument = null)
        {
            var o = s.Create(name, parent);
            o.Add<Image>(i => i.Sprite = SceneSprite);
            return o.Add<Button>(b => b.Bind(target, operation, argument));
        }

        // 1. Level selection: its set-up runs first.
        var levelRoot = Obj("LevelSelect", canvas);
        f.Levels = levelRoot.AddComponent<LevelSelectController>();
        Btn("Campaign", levelRoot, f.Levels, "openCampagin");
        var regionSelect = Obj("RegionSelect", levelRoot, shown: false);
        f.Levels.RegionSelect = regionSelect;
        Btn("CloseRegions", regionSelect, f.Levels, "CloseRegionSelect");
        Btn("CloseRegionPanel", regionSelect, f.Levels, "closeRegionPanel");
        var levelHolder = Obj("LevelHolder", levelRoot, shown: false);
        f.Levels.LevelHolder = levelHolder;
        Btn("BackToRegions", levelHolder, f.Levels, "CloseLevelPanel");
        // The arrays have nine places so that the region number is the index; place 0 stays empty.
        var regionLocks = new GameObject[9];
        var regionMarks = new GameObject[9];
        var panels = new GameObject[9];
        var levelButtons = new List<LevelController>();
        for (var r = 1; r <= 8; r++)
        {
            var region = Btn($"Region{r}", regionSelect, f.Levels, $"OpenR{r}LevelSelect").GameObject;
            // Region 1 has no lock, so regionLocks[1] stays null and is not handed to the
            // controller below.
            if (r > 1) regionLocks[r] = Obj($"Region{r}Lock", region);
            regionMarks[r] = Obj($"Region{r}Completed", region, shown: false);
            panels[r] = Obj($"LevelSelectPanel{r}", levelHolder, shown: false);
            for (var i = 1; i <= 12; i++)
            {
                // Levels are numbered through all regions: region 3, place 5 is (3 - 1) * 12 + 5 =
                // 29, and the last, region 8, place 12, is 96.
                var n = (r - 1) * 12 + i;
                var button = s.Create($"Level{n}", panels[r]);
                // Not made with Btn, because the button's target is the LevelController on the
                // same object, which has to exist before Bind can refer to it.
                button.Add<Image>(img => img.Sprite = SceneSprite);
                var lc = button.AddComponent<LevelController>();
                lc.currentLevel = n;
                lc.Lock = Obj($"Level{n}Lock", button);
                button.Add<Button>(b => b.Bind(lc, "LevelSelection", n));
                // Collected because the loading screen these controllers need is created only at
                // the end of Build.
                levelButtons.Add(lc);
            }
        }
        var ls = f.Levels;
        (ls.Region2Lock, ls.Region3Lock, ls.Region4Lock, ls.Region5Lock, ls.Region6Lock, ls.Region7Lock, ls.Region8Lock) =
            (regionLocks[2], regionLocks[3], regionLocks[4], regionLocks[5], regionLocks[6], regionLocks[7], regionLocks[8]);
        (ls.Region1Completed, ls.Region2Completed, ls.Region3Completed, ls.Region4Completed) = (regionMarks[1], regionMarks[2], regionMarks[3], regionMarks[4]);
        (ls.Region5Completed, ls.Region6Completed, ls.Region7Completed, ls.Region8Completed) = (regionMarks[5], regionMarks[6], regionMarks[7], regionMarks[8]);
        (ls.LevelSelectPanel1, ls.LevelSelectPanel2, ls.LevelSelectPanel3, ls.LevelSelectPanel4) = (panels[1], panels[2], panels[3], panels[4]);
        (ls.LevelSelectPanel5, ls.LevelSelectPanel6, ls.LevelSelectPanel7, ls.LevelSelectPanel8) = (panels[5], panels[6], panels[7], panels[8]);

        // 2. Main menu.
        var menuRoot = Obj("MainMenu", canvas);
        var m = f.Menu = menuRoot.AddComponent<MainMenuController>();
        // Has to be set before the first call of Notice, which reads this field to find the parent
        // of the notices.
        m.UnlocksHolder = Obj("UnlocksHolder", menuRoot, shown: false);
        GameObject Notice(string name) => Obj(name, m.UnlocksHolder, shown: false);
        m.MoneyUnlocked = Notice("MoneyUnlocked");
        m.CrossBowUnlocked = Notice("CrossBowUnlocked");
        m.LongBowUnlocked = Notice("LongBowUnlocked");
        m.FreezeUnlocked = Notice("FreezeUnlocked");
        m.FireUnlocked = Notice("FireUnlocked");
        m.LightningUnlocked = Notice("LightningUnlocked");
        m.RedUnlocked = Notice("RedUnlocked");
        m.DespawnMessage = Obj("DespawnMessage", menuRoot, shown: false);
        m.TowerReminder = Obj("TowerReminder", menuRoot, shown: false);
        m.EndGameMessage = Obj("EndGameMessage", menuRoot, shown: false);
        (m.DespawnOnSprite, m.DespawnOffSprite, m.OnSprite, m.OffSprite) = (DespawnOn, DespawnOff, EnergyOn, EnergyOff);
        var crystalText = s.Create("CrystalText", menuRoot);
        // The question mark is no crystal count, so a test can see whether the set-up has written
        // the real one.
        m.CrystalText = crystalText.Add<Label>(l => l.Text = "?");
        // Buttons sit where the scene shows them: the acknowledgements on their notices.
        foreach (var op in MenuOperations)
        {
            // Operations not named here, such as "Quit", go on the menu's root.
            var parent = op switch
            {
                "OkMoney" => m.MoneyUnlocked,
                "OkCrossBow" => m.CrossBowUnlocked,
                "OkLongBow" => m.LongBowUnlocked,
                "OkFreeze" => m.FreezeUnlocked,
                "OkFire" => m.FireUnlocked,
                "OkLightning" => m.LightningUnlocked,
                "OkRed" => m.RedUnlocked,
                "OkEndGameMsg" => m.EndGameMessage,
                _ => menuRoot,
            };
            var b = Btn(op, parent, m, op);
            // The controller needs these two buttons themselves, besides being the target of their
            // clicks.
            if (op == "DepswanToggle") m.DespawnToggleButton = b;
            if (op == "EnergyPlusToggle") m.plusEnergyToggleButton = b;
        }

        // 3. Upgrade shop.
        var shopRoot = Obj("UpgradeShop", canvas);
        var shop = f.Shop = shopRoot.AddComponent<UpgradeTowerMenu>();
        f.ShopAnimator = shopRoot.AddComponent<Animator>();
        shop.anim = shopRoot.AddComponent<UiAnim>();
        Btn("OpenUpgradeShop", shopRoot, shop, "OpenUpgradeShop");
        shop.PurchaseCompletePanel = Obj("PurchaseCompletePanel", shopRoot, shown: false);
        shop.NotEnoughPanel = Obj("NotEnoughPanel", shopRoot, shown: false);
        // Scene state: each kind's lock panel over its level-1 panel; levels 2 and 3 hidden.
        GameObject Panel(string name, bool shown) => Obj(name, shopRoot, shown);
        (shop.Level1ArcherPanel, shop.Level2ArcherPanel, shop.Level3ArcherPanel) =
            (Panel("Level1ArcherPanel", true), Panel("Level2ArcherPanel", false), Panel("Level3ArcherPanel", false));
        // ToArray creates the panels at once, kind by kind and lock first. Without it the query
        // would run again, and create the objects again, each time it was read.
        var kinds = LockableKinds.Select(k => (Panel(k.Lock, true), Panel(k.L1, true), Panel(k.L2, false), Panel(k.L3, false))).ToArray();
        (shop.crossBowLock, shop.Level1CrossBowPanel, shop.Level2CrossBowPanel, shop.Level3CrossBowPanel) = kinds[0];
        (shop.LongBowLock, shop.level1LongbowPanel, shop.level2LongbowPanel, shop.level3LongbowPanel) = kinds[1];
        (shop.GoldLock, shop.Level1GoldPanel, shop.Level2GoldPanel, shop.Level3GoldPanel) = kinds[2];
        (shop.FreezeLock, shop.Level1freezePanel, shop.Level2freezePanel, shop.Level3freezePanel) = kinds[3];
        (shop.FlameLock, shop.Level1FlamePanel, shop.Level2FlamePanel, shop.Level3FlamePanel) = kinds[4];
        (shop.ShockLock, shop.Level1ShockPanel, shop.Level2ShockPanel, shop.Level3ShockPanel) = kinds[5];
        (shop.RedLock, shop.Level1RedPanel, shop.Level2RedPanel, shop.Level3RedPanel) = kinds[6];
        // Buy buttons sit on the shop's root rather than on the panels, so hiding a level panel
        // does not hide its button.
        foreach (var op in BuyOperations) Btn(op, shopRoot, shop, op);

        // Rewards panel.
        var rewardsRoot = Obj("RewardsPanel", canvas);
        var rw = f.Rewards = rewardsRoot.AddComponent<ShopController>();
        f.RewardsAnimator = rewardsRoot.AddComponent<Animator>();
        rw.anim = rewardsRoot.AddComponent<UiAnim>();
        Btn("ToggleShop", rewardsRoot, rw, "ToggleShop");
        // The controller's field holds the object rather than the Button, hence GameObject at the
        // end.
        rw.GuildMasterButton = Btn("GiveGuildmasterReward", rewardsRoot, rw, "GiveGuildmasterReward").GameObject;
        rw.TwitterButton = Btn("GiveTwitterReward", rewardsRoot, rw, "GiveTwitterReward").GameObject;
        rw.GuildMasterTowerButton = Obj("GuildMasterTowerButton", rewardsRoot, shown: false);
        // The toggle is a child of the tower button, which starts hidden, so the parent has to be
        // created first.
        rw.GuildMasterToggleButton = Btn("GuildMasterToggle", rw.GuildMasterTowerButton, rw, "GuildMasterToggle");
        (rw.OnSprite, rw.OffSprite) = (GuildOn, GuildOff);

        // Arcade menu.
        var arcadeRoot = Obj("ArcadeMenu", canvas);
        var ar = f.Arcade = arcadeRoot.AddComponent<AcradeMenu>();
        // As with the regions, the stage number is the index and place 0 is unused.
        var marks = new GameObject[10];
        for (var n = 1; n <= 9; n++)
        {
            var stage = s.Create($"Arcade{n}", arcadeRoot);
            stage.AddComponent<Image>();
            marks[n] = Obj($"ArcadeCompleted{n}", stage, shown: false);
            // Created before the stage's button is bound, because the panel is the argument that
            // tells the operation which one to open. The Close button below gets the same panel.
            var difficulty = Obj($"Difficulty{n}", arcadeRoot, shown: false);
            stage.Add<Button>(b => b.Bind(ar, "openDifficultyPanel", difficulty));
            // The last number picks the difficulty, 0 for easy to 2 for hard, and ArcadeScene
            // turns it and the stage into a scene index. That index is worked out now and stored
            // as the button's argument.
            Btn($"Arcade{n}Easy", difficulty, ar, "LoadArcadeScene", AcradeMenu.ArcadeScene(n, 0));
            Btn($"Arcade{n}Medium", difficulty, ar, "LoadArcadeScene", AcradeMenu.ArcadeScene(n, 1));
            Btn($"Arcade{n}Hard", difficulty, ar, "LoadArcadeScene", AcradeMenu.ArcadeScene(n, 2));
            Btn($"Arcade{n}Close", difficulty, ar, "CloseDifficultyPanel", difficulty);
        }
        (ar.Completed1, ar.Completed2, ar.Completed3, ar.Completed4, ar.Completed5) = (marks[1], marks[2], marks[3], marks[4], marks[5]);
        (ar.Completed6, ar.Completed7, ar.Completed8, ar.Completed9) = (marks[6], marks[7], marks[8], marks[9]);
        // The tenth stage has no difficulty panel and no completed mark: its button starts it
        // directly, and it has a lock instead.
        var last = Btn("Arcade10", arcadeRoot, ar, "PlayLastArcade").GameObject;
        ar.Lock = Obj("Arcade10Lock", last);

        // Outside links.
        var linksRoot = Obj("Links", canvas);
        f.Links = linksRoot.AddComponent<externalButton>();
        foreach (var op in new[] { "OpenHarrowfen", "OpenDiscord", "OpenTwitter", "OpenYoutube" })
            Btn(op, linksRoot, f.Links, op);

        // The loading screen, shared by the level buttons and the arcade menu.
        var loadingScene = Obj("LoadingScene", canvas, shown: false);
        f.LoadingScene = loadingScene;
        f.LoadingBar = s.Create("LoadingBar", loadingScene).AddComponent<Slider>();
        // The 96 level controllers and the arcade menu share one loading screen and one bar, so a
        // test needs to watch only one object whichever button was pressed.
        foreach (var lc in levelButtons) (lc.LoadingScene, lc.slider) = (loadingScene, f.LoadingBar);
        (ar.LoadingScene, ar.slider) = (loadingScene, f.LoadingBar);
        return f;
    }
}

/// <summary>
/// A headless run with the menu fixture as scene 0 and a trivial level scene at every index a menu can load
/// (1 to 96, the arcade stages, 124). <see cref="Menu"/> is the fixture of the latest load of scene 0.
/// </summary>
public sealed class MenuSession : IDisposable
{
    /// <summary>
    /// Without a store each session gets a new one in memory, so progress does not pass from one
    /// test to another through a file. Pass a store to check what is kept between sessions.
    /// </summary>
    public MenuSession(PreferenceStore? prefs = null, int screenWidth = 1920, int screenHeight = 960)
    {
        Host = new HeadlessHost(new HeadlessOptions
        {
            Prefs = prefs ?? PreferenceStore.InMemory(),
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            RegisterScenes = scenes =>
            {
                // Runs at each load of scene 0 and replaces Menu, so read Menu again after a
                // reload instead of keeping the old fixture.
                scenes.Register(0, "menu", s => Menu = MenuFixture.Build(s));
                // Registers every index from 1 up to the last arcade scene, with no gaps, so
                // whichever of them a menu asks for can be loaded.
                for (var i = 1; i <= AcradeMenu.LastArcadeScene; i++)
                    scenes.Register(i, $"level {i}", s => s.Create("Battlefield"));
            },
        });
    }

    public HeadlessHost Host { get; }
    public MenuFixture Menu { get; private set; } = null!;
    /// <summary>
    /// Looks up the static instance at each call, whereas Menu.Record holds the component that
    /// Build added in that particular load. It is usable only once a menu scene has been loaded.
    /// </summary>
    public GameManager Record => GameManager.instance!;

    /// <summary>Loads the menu scene; <paramref name="beforeSetUp"/> may change the record before the set-ups run.</summary>
    public MenuFixture Visit(Action<GameManager>? beforeSetUp = null)
    {
        // The order matters: loading builds the scene, the callback then changes the record, and
        // only the frame runs the set-ups that read it. A change made after the frame would come
        // too late for them.
        Host.LoadScene(0);
        beforeSetUp?.Invoke(Record);
        Host.Frame();
        return Menu;
    }

    /// <summary>A session that has visited the menu once.</summary>
    public static MenuSession Open(Action<GameManager>? beforeSetUp = null, PreferenceStore? prefs = null)
    {
        // Uses the default screen of 1920 by 960; a test that needs another size has to call the
        // constructor and then Visit itself.
        var m = new MenuSession(prefs);
        m.Visit(beforeSetUp);
        return m;
    }

    /// <summary>Opens a region's panel through its buttons and runs the frame in which its level buttons set up;
    /// the clicks are forgotten.</summary>
    public void OpenRegion(int region)
    {
        // The region buttons sit in the region selection, which starts hidden, so "Campaign" has
        // to be pressed first. Without the frame afterwards the level buttons would not have been
        // set up when a test presses one.
        Press("Campaign");
        Press($"Region{region}");
        Host.Frame();
        // Leaves Sounds empty, so a test sees only what its own presses play.
        Host.Audio.Played.Clear();
    }

    public bool Shown(string name) => Host.IsShown(name);

    public void Press(string button) => Host.PressButton(button);

    /// <summary>
    /// A copy made at the time of the call: sounds played later do not appear in a list already
    /// taken.
    /// </summary>
    public IReadOnlyList<string> Sounds => Host.PlayedClips.ToList();

    public void Dispose() => Host.Dispose();
}
