/*
 * Builds the menu scene in code: camera, progress store, sound and music, then a canvas for each
 * group of panels, wired to the controllers that run them. Build makes four controllers first and
 * passes them along in one Refs object, to which some builders add controllers and objects that
 * later builders read, so their order matters. Buttons are given a target and the name of the
 * method to call on it, and the panels those methods work on are stored in the controllers'
 * fields. Panels that wait to be opened start inactive or get an animator with an offset. The
 * Kinds table feeds both the shop cards and the unlock notices.
 */
using System.Numerics;
using CrystalKeep.Audio;
using CrystalKeep.Menus;
using CrystalKeep.Platform;
using CrystalKeep.Progress;
using CrystalKeep.Scenes.Art;
using CrystalKeep.Upgrades;
using static CrystalKeep.Scenes.UiKit;

namespace CrystalKeep.Scenes;

/// <summary>
/// The menu scene, scene index 0: the first scene of the run and the one every battle returns to. It holds the
/// main menu with its notices and settings, the campaign's region and level selection, the arcade, the upgrade
/// shop, the rewards panel and the loading screen.
/// </summary>
public static class MenuScene
{
    public const int Index = 0;

    /// <summary>One tower kind as the shop and the unlock notices show it.</summary>
    public sealed record Kind(
        TowerKind Art, string Name, string Blurb,
        string? LockPanel, string Level1Panel, string Level2Panel, string Level3Panel,
        string? UnlockOperation, int UnlockPrice, string Level2Operation, int Level2Price, string Level3Operation, int Level3Price,
        int UnlockLevel, string? Notice, string? Acknowledge);

    /// <summary>
    /// The eight kinds in shop order, with the shop's prices (they must match what the buys charge), the panel
    /// names of the shop and, for the seven lockable kinds, the campaign value of <c>LevelCompleted</c> that unlocks
    /// them (the player has then won the level one below), their notice and its acknowledgement.
    /// </summary>
    public static readonly IReadOnlyList<Kind> Kinds = new Kind[]
    {
        new(TowerKind.Archer, "Archer Tower", "Quick arrows at the\nnearest enemy.",
            null, "Level1ArcherPanel", "Level2ArcherPanel", "Level3ArcherPanel",
            null, 0, "BuyArchersLevel2", 100, "BuyArchersLevel3", 450, 0, null, null),
        new(TowerKind.Crossbow, "Crossbow Tower", "Heavy bolts that\nhit hard.",
            "crossBowLock", "Level1CrossBowPanel", "Level2CrossBowPanel", "Level3CrossBowPanel",
            "BuyCrossBowEarly", 150, "BuyCrossbowLevel2", 200, "BuyCrossbowLevel3", 550, 3, "CrossBowUnlocked", "OkCrossBow"),
        new(TowerKind.Longbow, "Longbow Tower", "Long range, slow\nand strong.",
            "LongBowLock", "level1LongbowPanel", "level2LongbowPanel", "level3LongbowPanel",
            "BuyLongBowEarly", 300, "BuyLongbowLevel2", 300, "BuyLongBowLevel3", 800, 8, "LongBowUnlocked", "OkLongBow"),
        new(TowerKind.Money, "Money Tower", "Makes energy while\nthe battle runs.",
            "GoldLock", "Level1GoldPanel", "Level2GoldPanel", "Level3GoldPanel",
            "BuyGoldTowerEarly", 15, "BuyGoldTowerLevel2", 500, "BuyGoldTowerLevel3", 800, 2, "MoneyUnlocked", "OkMoney"),
        new(TowerKind.Freeze, "Freeze Tower", "An icy area that\nslows enemies.",
            "FreezeLock", "Level1freezePanel", "Level2freezePanel", "Level3freezePanel",
            "BuyFreezeTowerEarly", 1000, "BuyFreezeTowerLevel2", 1000, "BuyFreezeTowerLevel3", 1500, 13, "FreezeUnlocked", "OkFreeze"),
        new(TowerKind.Flame, "Flame Tower", "Burns every enemy\nin its area.",
            "FlameLock", "Level1FlamePanel", "Level2FlamePanel", "Level3FlamePanel",
            "BuyFlameTowerEalry", 1500, "BuyFlameTowerLevel2", 1000, "BuyFlameTowerLevel3", 2000, 17, "FireUnlocked", "OkFire"),
        new(TowerKind.Shock, "Shock Tower", "Lightning strikes\nall around it.",
            "ShockLock", "Level1ShockPanel", "Level2ShockPanel", "Level3ShockPanel",
            "BuyShockTowerEalry", 2000, "BuyShockTowerLevel2", 2000, "BuyShockTowerLevel3", 2500, 25, "LightningUnlocked", "OkLightning"),
        new(TowerKind.Red, "Red Tower", "Red orbs of raw\npower.",
            "RedLock", "Level1RedPanel", "Level2RedPanel", "Level3RedPanel",
            "BuyRedTowerEarly", 5000, "BuyRedTowerLevel2", 2000, "BuyRedTowerLevel3", 4000, 31, "RedUnlocked", "OkRed"),
    };

    /// <summary>What each notice says about its tower.</summary>
    private static readonly Dictionary<TowerKind, string> NoticeLines = new()
    {
        [TowerKind.Money] = "Build it to earn extra energy while the battle runs.",
        [TowerKind.Crossbow] = "Its heavy bolts punch through tough enemies.",
        [TowerKind.Longbow] = "It shoots far: place it where it sees the whole path.",
        [TowerKind.Freeze] = "Its icy area slows every enemy that walks through.",
        [TowerKind.Flame] = "Its fire burns every enemy in its area.",
        [TowerKind.Shock] = "Lightning strikes every enemy around it.",
        [TowerKind.Red] = "Its red orbs hit harder than anything else.",
    };

    // Canvas orders: the menus, the panels over them, the crystal read-out over the panels, notices, loading.
    private const int MenuOrder = 0, SelectionOrder = 10, SlidingOrder = 20, HudOrder = 25, NoticeOrder = 30, LoadingOrder = 100;

    /// <summary>
    /// What one builder hands to the next during a single Build call. The fields are declared
    /// non-null but hold null until the builder that owns them has run, so reading one too early
    /// compiles and then fails or wires up a null.
    /// </summary>
    private sealed class Refs
    {
        /// <summary>
        /// Levels, Menu, Arcade and Panels are filled by Build itself before the first builder
        /// runs, so each builder may use them.
        /// </summary>
        public LevelSelectController Levels = null!;
        public MainMenuController Menu = null!;
        public AcradeMenu Arcade = null!;
        public PanelSwitch Panels = null!;
        /// <summary>
        /// Set by BuildUpgradeShop; the main menu's button and the notices need it afterwards.
        /// </summary>
        public UpgradeTowerMenu Shop = null!;
        /// <summary>
        /// Set by BuildRewards and read by the main menu's Rewards button.
        /// </summary>
        public ShopController Rewards = null!;
        /// <summary>
        /// Loading and LoadingBar come from BuildLoading and are copied into the level buttons'
        /// controllers and the arcade controller.
        /// </summary>
        public GameObject Loading = null!;
        public Slider LoadingBar = null!;
        /// <summary>
        /// Set by BuildArcade; the main menu passes it to PanelSwitch.Show as the panel to open.
        /// </summary>
        public GameObject ArcadePanel = null!;
    }

    /// <summary>
    /// Puts the whole menu together. The order of the builder calls follows what each takes from
    /// Refs, not how the canvases overlap: that is decided by the order constants given to Canvas.
    /// </summary>
    public static void Build(Scene scene)
    {
        AddCamera(scene, GameArt.Background(0));
        AddProgressStore(scene);
        AddAudioManager(scene);
        AddMusic(scene);
        // Esc presses the "Close" button of the panel on top.
        scene.Create("KeyboardShortcuts").AddComponent<KeyboardShortcuts>();

        // The set-ups run in tree order: the level selection raises a fresh record's LevelCompleted to 1 before
        // the main menu decides on the despawn message, and the main menu raises lock values before the shop
        // (built further down) lays out its panels.
        var r = new Refs
        {
            Levels = scene.Create("LevelSelection").AddComponent<LevelSelectController>(),
            Menu = scene.Create("MainMenu").AddComponent<MainMenuController>(),
            Arcade = scene.Create("Arcade").AddComponent<AcradeMenu>(),
            Panels = scene.Create("PanelSwitch").AddComponent<PanelSwitch>(),
        };
        // Comes before the campaign and the arcade, because both copy the loading screen and its
        // bar into controllers while they build, and would copy null otherwise.
        BuildLoading(scene, r);
        BuildUpgradeShop(scene, r);
        BuildRewards(scene, r);
        BuildCampaign(scene, r);
        BuildArcade(scene, r);
        // Comes after the shop, the rewards and the arcade, whose controllers and panel are the
        // targets of its buttons.
        BuildMainMenu(scene, r);
        BuildHud(scene, r);
        // Needs r.Shop, since two of the notices are stored in the shop controller's fields.
        BuildNotices(scene, r);
    }

    // ---- scene basics (level scenes use them too) ----------------------------------------------------

    /// <summary>Width and height in world units of what the main camera shows inside its 18:9 letterbox.</summary>
    public static readonly Vector2 View = new(10f * FixCam.resX / FixCam.resY, 10f);

    /// <summary>
    /// The main camera with the 18:9 letterbox, and a backdrop covering its view. The view keeps the letterbox's
    /// shape (20 x 10 units) in any window, so the backdrop's scale is fixed. A CameraAdjust here would give the
    /// camera the window's shape instead, and a 16:9 window would squeeze a narrower slice of the world, stretched,
    /// into the 18:9 band, cutting off the portal, the gate and the sites near the edges.
    /// </summary>
    public static Camera AddCamera(Scene scene, Sprite background)
    {
        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.Add<Camera>(c =>
        {
            // An orthographic size is half the visible height, so a view 10 units high needs 5.
            c.OrthographicSize = View.Y / 2;
            c.Background = Ink;
        });
        cam.AddComponent<FixCam>();
        var backdrop = scene.Create("Background");
        backdrop.Add<SpriteRenderer>(s =>
        {
            // The backdrop leaves the sorting by y and takes a very low order, so that world
            // sprites with ordinary orders draw in front of it.
            s.Sprite = background;
            s.SortByY = false;
            s.SortingOrder = -1000;
        });
        // The scale is the wanted size over the picture's own size in units, taken per axis. A
        // 2000 x 1000 picture at 100 pixels per unit is already 20 x 10 and gets scale 1; one of
        // 1000 x 500 gets 2. A picture of another shape is stretched to fit.
        backdrop.LocalScale = new Vector3(View.X * background.PixelsPerUnit / background.Width,
            View.Y * background.PixelsPerUnit / background.Height, 1f);
        return camera;
    }

    /// <summary>The progress store; the first one made keeps itself for the run and loads the record.</summary>
    public static GameManager AddProgressStore(Scene scene) => scene.Create("GameManager").AddComponent<GameManager>();

    /// <summary>The sound-effect manager with one sound channel per effect; the first one made keeps itself for the run.</summary>
    public static AudioManager AddAudioManager(Scene scene)
    {
        var o = scene.Create("AudioManager");
        // Channels are children of the manager's object, so they belong to it rather than standing
        // loose in the scene.
        AudioSource Channel(string name) => scene.Create(name, o).AddComponent<AudioSource>();
        // The gunSounds array puts the money tower first and the other kinds after it in the order
        // of their enum values, so an index into it is not simply the enum value: a kind that
        // precedes Money in the enum sits one place later. Code that picks a shot sound must use
        // this order.
        return o.Add<AudioManager>(a =>
        {
            // Position 0 is the money tower's pay-out sound.
            a.gunSounds = new[] { GameSounds.Shot(TowerKind.Money) }
                .Concat(Enum.GetValues<TowerKind>().Where(k => k != TowerKind.Money).Select(GameSounds.Shot)).ToArray();
            a.playerAttackAudioSource = Channel("PlayerAttack");
            a.SpawnbuttonClick = Channel("SpawnButton");
            a.SpawnbuttonClip = GameSounds.SpawnButton;
            a.buttonClick = Channel("ButtonClick");
            a.buttonClip = new[] { GameSounds.Click };
            a.GobilnDieAudoSource = Channel("EnemyDeath");
            a.negativebuttonSounds = Channel("NegativeButton");
            a.negativeSounds = new[] { GameSounds.Negative };
            // ToArray gives the manager its own array of the variants rather than the shared
            // collection from GameSounds.
            a.GoblinDieClip = GameSounds.EnemyDeathVariants.ToArray();
            a.swishNoises = Channel("Swish");
            a.SwishClips = GameSounds.SwishVariants.ToArray();
            a.MoneySound = Channel("Money");
            a.ChaChingClips = new[] { GameSounds.Money };
            a.GameoverAS = Channel("GameOver");
            a.GameCompletedAS = Channel("GameCompleted");
            a.GameoverClip = GameSounds.GameOver;
            a.GameCompletedClip = GameSounds.GameCompleted;
            a.WaveWin = Channel("WaveWin");
            a.WaveWinClip = GameSounds.WaveCompleted;
        });
    }

    /// <summary>The level music player: one random song per scene, looping under the effects.</summary>
    public static musicSong AddMusic(Scene scene)
    {
        var o = scene.Create("Music");
        // The source is made first, because the song player below is handed a reference to it.
        var source = o.Add<AudioSource>(s =>
        {
            s.Loop = true;
            s.Volume = 0.8f;
        });
        return o.Add<musicSong>(m =>
        {
            m.GameSongsAS = source;
            m.GameSongClip = GameSounds.Songs.ToArray();
        });
    }

    // ---- loading screen ------------------------------------------------------------------------------

    private static void BuildLoading(Scene scene, Refs r)
    {
        var canvas = Canvas(scene, "LoadingCanvas", LoadingOrder);
        // Covers the whole design area and blocks the pointer, so menu buttons under it cannot be
        // pressed again while a scene is loading.
        var root = Block(scene, canvas, "LoadingScene", 0, 0, DesignWidth, DesignHeight, Ink, blocksPointer: true).GameObject;
        Icon(scene, root, "LoadingLogo", 860, 210, 200, 200, GameArt.Logo);
        Label(scene, root, "LoadingTitle", 0, 440, DesignWidth, 64, "Loading...", HeadingSize, bold: true);
        // The bar is kept in Refs because the controllers that receive the loading screen receive
        // the bar beside it.
        r.LoadingBar = Slider(scene, root, "LoadingSlider", 560, 530, 800, 28);
        Label(scene, root, "LoadingTip", 0, 590, DesignWidth, 32, "Tip: upgrades bought in the shop count in every battle.", SmallSize, color: MutedText);
        // Starts hidden. The level buttons' controllers and the arcade controller hold this object
        // as their LoadingScene.
        root.SetActive(false);
        r.Loading = root;
    }

    // ---- main menu -----------------------------------------------------------------------------------

    private static void BuildMainMenu(Scene scene, Refs r)
    {
        // The lowest canvas order of the menu, so the panels on the other canvases open over these
        // buttons.
        var canvas = Canvas(scene, "MainMenuCanvas", MenuOrder);
        Icon(scene, canvas, "Emblem", 845, 30, 230, 230, GameArt.Logo);
        Label(scene, canvas, "Title", 460, 258, 1000, 72, "Crystal Keep", TitleSize, bold: true).Outline = true;
        Label(scene, canvas, "Subtitle", 460, 330, 1000, 34, "Hold the keep. Guard the crystals.", BodySize).Outline = true;
        // Just a frame: the buttons that follow are children of the canvas, not of this panel, so
        // their positions count from the canvas corner. They are built after it to appear on top
        // of it.
        Panel(scene, canvas, "MainMenuPanel", 690, 360, 540, 440);

        IconTextButton(scene, canvas, "Campaign", 720, 390, 480, 96, GameArt.Icons.Flag, "Campaign", ButtonLook.Primary,
            r.Levels, nameof(LevelSelectController.openCampagin), textSize: HeadingSize);
        // The panel travels with the button as the argument for Show, so r.ArcadePanel must be set
        // by the time this line runs.
        IconTextButton(scene, canvas, "ArcadeButton", 720, 500, 480, 84, GameArt.Icons.Trophy, "Arcade", ButtonLook.Neutral,
            r.Panels, nameof(PanelSwitch.Show), r.ArcadePanel);
        IconTextButton(scene, canvas, "Upgrades", 720, 598, 234, 80, GameArt.Icons.Star, "Upgrades", ButtonLook.Neutral,
            r.Shop, nameof(UpgradeTowerMenu.OpenUpgradeShop));
        IconTextButton(scene, canvas, "RewardsButton", 966, 598, 234, 80, GameArt.Icons.Gem, "Rewards", ButtonLook.Neutral,
            r.Rewards, nameof(ShopController.ToggleShop));
        // Made without a target, because the hub that it opens does not exist yet. The hub has to
        // be built after the buttons to lie over them, so the binding follows once BuildSettings
        // has returned it.
        var settings = IconTextButton(scene, canvas, "SettingsButton", 720, 690, 234, 80, GameArt.Icons.Gear, "Settings", ButtonLook.Neutral,
            null, null);
        IconTextButton(scene, canvas, "Quit", 966, 690, 234, 80, GameArt.Icons.Close, "Quit", ButtonLook.Danger,
            r.Menu, nameof(MainMenuController.Quit));

        // Drawn over the buttons, so built after them.
        var hub = BuildSettings(scene, canvas, r);
        settings.GetComponent<Button>()!.Bind(hub, nameof(HubController.OpenHub));
    }

    /// <summary>The settings hub: slides in from the left through the flag "On".</summary>
    private static HubController BuildSettings(Scene scene, GameObject canvas, Refs r)
    {
        // Hub and music controller both sit on this full-size root, while the visible panel is a
        // child of it. The method returns the hub so that the main menu can bind its Settings
        // button.
        var root = Group(scene, canvas, "Settings", 0, 0, DesignWidth, DesignHeight);
        var hub = root.AddComponent<HubController>();
        var music = root.AddComponent<MusicManager>();
        const float w = 600, h = 440;
        var panel = Panel(scene, root, "SettingsPanel", 40, 300, w, h);
        Label(scene, panel, "SettingsTitle", 32, 22, 400, 56, "Settings", HeadingSize, bold: true, align: TextAlign.Left);
        CloseButton(scene, panel, w, hub, nameof(HubController.CloseHub));

        Label(scene, panel, "DespawnLabel", 32, 104, 340, 52, "Remove fallen enemies", BodySize, align: TextAlign.Left);
        // Opens the same message that the main menu may show by itself. Its panel is stored in
        // r.Menu later, by BuildNotices, which works because the method is looked up for the press
        // and not run here.
        Button(scene, panel, "DespawnInfo", 392, 104, 52, 52, "?", ButtonLook.Neutral, r.Menu, nameof(MainMenuController.openDespawnMsg));
        var despawn = Toggle(scene, panel, "DespawnToggle", 472, 104, r.Menu, nameof(MainMenuController.DepswanToggle));

        var energy = Label(scene, panel, "PlusEnergyLabel", 32, 184, 420, 52, "Start battles with +100 energy", BodySize, align: TextAlign.Left);
        energy.Icon = GameArt.Icons.Bolt;
        var plus = Toggle(scene, panel, "PlusEnergyToggle", 472, 184, r.Menu, nameof(MainMenuController.EnergyPlusToggle));

        Label(scene, panel, "SoundLabel", 32, 264, 340, 52, "Sound and music", BodySize, align: TextAlign.Left);
        // The music manager gets the finished button and both pictures below, so the picture can
        // follow the state of the music; MusicOn is just what the button is built with.
        var musicButton = IconButton(scene, panel, "MusicToggle", 488, 258, 64, 64, GameArt.Icons.MusicOn, ButtonLook.Plain,
            music, nameof(MusicManager.PauseMusic));
        music.MusicToggleButton = musicButton.GetComponent<Button>();
        music.musicOnSprite = GameArt.Icons.MusicOn;
        music.musicOffSprite = GameArt.Icons.MusicOff;

        Label(scene, panel, "SettingsNote", 32, 350, 536, 60, "Settings are saved at once and\ncount in every battle.", SmallSize,
            color: MutedText, align: TextAlign.Left);

        // The main menu controller, not the hub, owns these two switches: it handles their presses
        // and holds the buttons with an on and an off picture for each.
        r.Menu.DespawnToggleButton = despawn.GetComponent<Button>();
        r.Menu.DespawnOnSprite = GameArt.ToggleOn;
        r.Menu.DespawnOffSprite = GameArt.ToggleOff;
        r.Menu.plusEnergyToggleButton = plus.GetComponent<Button>();
        r.Menu.OnSprite = GameArt.ToggleOn;
        r.Menu.OffSprite = GameArt.ToggleOff;

        // The panel spans x = 40 to 640, so an offset of -680 puts it at -640 to -40, wholly
        // beyond the left edge. The name passed here must be that of the panel made above.
        HubAnimator(root, new Vector2(-680, 0), "SettingsPanel");
        root.AddComponent<HubScript>();
        return hub;
    }

    // ---- upgrade shop --------------------------------------------------------------------------------

    private const float CardW = 420, CardH = 330;

    /// <summary>
    /// Lays out one card per entry of Kinds and then stores the cards' panels in the fields of the
    /// shop controller. The fields are matched to panels by name, through the dictionary that
    /// BuildShopCard fills.
    /// </summary>
    private static void BuildUpgradeShop(Scene scene, Refs r)
    {
        var canvas = Canvas(scene, "UpgradeShopCanvas", SlidingOrder);
        var root = Group(scene, canvas, "UpgradeShop", 0, 0, DesignWidth, DesignHeight);
        // Published in Refs straight away, since the cards, the main menu and the notices bind to
        // this controller.
        var shop = r.Shop = root.AddComponent<UpgradeTowerMenu>();
        const float w = 1800, h = 830;
        var panel = Panel(scene, root, "UpgradeShopPanel", 60, 118, w, h);
        Label(scene, panel, "UpgradeShopTitle", 40, 22, 900, 64, "Tower Upgrades", TitleSize, bold: true, align: TextAlign.Left);
        Label(scene, panel, "UpgradeShopSubtitle", 40, 88, 1200, 30,
            "Crystals buy permanent tower levels and early unlocks. Every purchase counts in all battles.", BodySize,
            color: MutedText, align: TextAlign.Left);
        // The same method as the main menu's Upgrades button calls, so OpenUpgradeShop serves for
        // opening and for closing.
        CloseButton(scene, panel, w, shop, nameof(UpgradeTowerMenu.OpenUpgradeShop));

        // Collects the level and lock panels of the cards under the names given in Kinds. Names
        // must be unique across kinds, because a second panel with the same name would replace the
        // first without an error.
        var panels = new Dictionary<string, GameObject>();
        for (var i = 0; i < Kinds.Count; i++)
        {
            // Four cards to a row. Card 5 is in column 1 of row 1, at x = 470 and y = 480. The
            // last column ends at 1770 and the second row at 810, inside the 1800 x 830 panel; a
            // ninth kind would start a third row below it.
            var x = 30 + (i % 4) * (CardW + 20);
            var y = 130 + (i / 4) * (CardH + 20);
            BuildShopCard(scene, panel, Kinds[i], x, y, shop, panels);
        }
        // An unknown name throws here, while the menu is being built. The lookup is
        // case-sensitive, so the mixed spellings in Kinds, such as level1LongbowPanel beside
        // Level1ArcherPanel, must be repeated exactly.
        GameObject P(string name) => panels[name];
        // The archer has no lock panel, so three fields are set for it and four for each of the
        // other kinds.
        shop.Level1ArcherPanel = P("Level1ArcherPanel"); shop.Level2ArcherPanel = P("Level2ArcherPanel"); shop.Level3ArcherPanel = P("Level3ArcherPanel");
        shop.crossBowLock = P("crossBowLock"); shop.Level1CrossBowPanel = P("Level1CrossBowPanel"); shop.Level2CrossBowPanel = P("Level2CrossBowPanel"); shop.Level3CrossBowPanel = P("Level3CrossBowPanel");
        shop.LongBowLock = P("LongBowLock"); shop.level1LongbowPanel = P("level1LongbowPanel"); shop.level2LongbowPanel = P("level2LongbowPanel"); shop.level3LongbowPanel = P("level3LongbowPanel");
        shop.GoldLock = P("GoldLock"); shop.Level1GoldPanel = P("Level1GoldPanel"); shop.Level2GoldPanel = P("Level2GoldPanel"); shop.Level3GoldPanel = P("Level3GoldPanel");
        shop.FreezeLock = P("FreezeLock"); shop.Level1freezePanel = P("Level1freezePanel"); shop.Level2freezePanel = P("Level2freezePanel"); shop.Level3freezePanel = P("Level3freezePanel");
        shop.FlameLock = P("FlameLock"); shop.Level1FlamePanel = P("Level1FlamePanel"); shop.Level2FlamePanel = P("Level2FlamePanel"); shop.Level3FlamePanel = P("Level3FlamePanel");
        shop.ShockLock = P("ShockLock"); shop.Level1ShockPanel = P("Level1ShockPanel"); shop.Level2ShockPanel = P("Level2ShockPanel"); shop.Level3ShockPanel = P("Level3ShockPanel");
        shop.RedLock = P("RedLock"); shop.Level1RedPanel = P("Level1RedPanel"); shop.Level2RedPanel = P("Level2RedPanel"); shop.Level3RedPanel = P("Level3RedPanel");

        // The offset is a full design height, more than the panel's own 830 plus its top margin
        // needs to leave the view. The last argument repeats the name of the panel created above.
        SlideAnimator(root, "UpgradeShopSwitch", new Vector2(0, DesignHeight), "UpgradeShopPanel");
        shop.anim = root.AddComponent<UiAnim>();
    }

    /// <summary>
    /// One kind's card: icon, name and blurb above; below, the level panels (level 1 offers level 2, level 2
    /// offers level 3, level 3 is the top) and, for lockable kinds, the lock panel over them with the early unlock.
    /// </summary>
    private static void BuildShopCard(Scene scene, GameObject parent, Kind k, float x, float y, UpgradeTowerMenu shop,
        Dictionary<string, GameObject> panels)
    {
        // Object names start with the kind's enum name, which keeps them distinct from card to
        // card.
        var card = Panel(scene, parent, k.Art + "Card", x, y, CardW, CardH);
        Icon(scene, card, k.Art + "CardIcon", 20, 18, 96, 96, GameArt.TowerIcon(k.Art));
        Label(scene, card, k.Art + "CardName", 130, 20, 270, 40, k.Name, ButtonSize, bold: true, align: TextAlign.Left);
        Label(scene, card, k.Art + "CardBlurb", 130, 62, 270, 52, k.Blurb, SmallSize, color: MutedText, align: TextAlign.Left);

        // Makes the panel for one tower level in the lower part of the card and records it under
        // its name. The panels of a card share the same rectangle, so one at a time should be
        // active.
        GameObject LevelPanel(string name, int level)
        {
            var p = Group(scene, card, name, 0, 120, CardW, CardH - 120);
            Label(scene, p, name + "Level", 24, 8, 160, 40, $"Level {level}", BodySize, bold: true, align: TextAlign.Left);
            // Stars up to the level keep their own colour and the rest are faint: level 2 shows
            // two full stars and one at 0.18 opacity.
            for (var s = 0; s < 3; s++)
                Icon(scene, p, $"{name}Star{s + 1}", 190 + s * 38, 10, 34, 34, GameArt.Icons.Star, s < level ? null : Rgba.White.WithAlpha(0.18f));
            panels[name] = p;
            return p;
        }

        // Adds a caption and a buy button to a level panel or a lock panel. The operation string
        // is both the button's object name and the method called on the shop, so the spellings in
        // Kinds have to match UpgradeTowerMenu's methods, even the odd ones.
        void Offer(GameObject p, string caption, string operation, int price)
        {
            Label(scene, p, operation + "Caption", 24, 58, 372, 32, caption, BodySize, color: MutedText, align: TextAlign.Left);
            // Shows the price from Kinds and passes no amount on. Changing the number there
            // changes the text, not what the purchase charges.
            IconTextButton(scene, p, operation, 24, 100, 372, 76, GameArt.Icons.Gem, price.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ButtonLook.Primary, shop, operation);
        }

        // The level 1 panel stays active while levels 2 and 3 are switched off below, so a card
        // starts out as a level 1 tower until the shop controller sets it from the saved record.
        var l1 = LevelPanel(k.Level1Panel, 1);
        Offer(l1, "Upgrade to level 2", k.Level2Operation, k.Level2Price);
        var l2 = LevelPanel(k.Level2Panel, 2);
        Offer(l2, "Upgrade to level 3", k.Level3Operation, k.Level3Price);
        l2.SetActive(false);
        var l3 = LevelPanel(k.Level3Panel, 3);
        var top = Label(scene, l3, k.Level3Panel + "Max", 24, 70, 372, 64, "Max level", ButtonSize, bold: true, color: GoldText);
        top.Icon = GameArt.Icons.Check;
        l3.SetActive(false);

        // The archer ends here: it has no lock panel, and its unlock operation is null.
        if (k.LockPanel == null) return;
        // Built after the level panels so that it lies over them, and started 4 pixels higher than
        // they are, at 116 against 120, so that their top edge is covered. It stays active, so a
        // lockable kind looks locked until the controller hides the cover.
        var cover = Panel(scene, card, k.LockPanel, 0, 116, CardW, CardH - 116);
        // The panel's fill lets a little through; keep the level panel below out of sight.
        Block(scene, cover, k.LockPanel + "Fill", 10, 10, CardW - 20, CardH - 136, PanelFill);
        Icon(scene, cover, k.LockPanel + "Icon", 24, 14, 44, 44, GameArt.Icons.Lock);
        // UnlockLevel is the progress value reached after a win, so the text names the level
        // before it: the crossbow's 3 reads as level 2, and the freeze tower's 13 as level 12.
        Label(scene, cover, k.LockPanel + "Free", 80, 12, 320, 48, $"Free after you win level {k.UnlockLevel - 1}", SmallSize,
            align: TextAlign.Left);
        // The null-forgiving mark relies on a rule of Kinds: an entry with a lock panel also has
        // an unlock operation.
        Offer(cover, "Unlock it now", k.UnlockOperation!, k.UnlockPrice);
        panels[k.LockPanel] = cover;
    }

    // ---- rewards panel -------------------------------------------------------------------------------

    private static void BuildRewards(Scene scene, Refs r)
    {
        // Shares its canvas order with the upgrade shop, above the campaign and arcade selection
        // and below the crystal read-out.
        var canvas = Canvas(scene, "RewardsCanvas", SlidingOrder);
        var root = Group(scene, canvas, "Rewards", 0, 0, DesignWidth, DesignHeight);
        // Stored in Refs for the main menu's button, which calls the same ToggleShop as the
        // panel's own close button.
        var rewards = r.Rewards = root.AddComponent<ShopController>();
        // Opens the outside links for the four buttons at the bottom. Those buttons call this
        // component and not the rewards controller, so they are separate from the claims above
        // them.
        var links = root.AddComponent<externalButton>();
        const float w = 560, h = 830;
        var panel = Panel(scene, root, "RewardsPanel", 1320, 118, w, h);
        Label(scene, panel, "RewardsTitle", 32, 22, 420, 64, "Rewards", TitleSize, bold: true, align: TextAlign.Left);
        Label(scene, panel, "RewardsSubtitle", 32, 90, 496, 30, "Free crystals for friends of the keep.", BodySize,
            color: MutedText, align: TextAlign.Left);
        CloseButton(scene, panel, w, rewards, nameof(ShopController.ToggleShop));

        // Builds one claim button. The title is the button's own label, moved to the upper line to
        // make room for the icon on the left and the reward line below.
        GameObject Claim(string name, float y, Sprite icon, string title, string action, string operation)
        {
            var b = Button(scene, panel, name, 32, y, 496, 120, title, ButtonLook.Primary, rewards, operation);
            // Relies on Button naming its label after the button with "Text" added; if that naming
            // changed, this lookup would fail with a null reference.
            var label = b.FindPath(name + "Text")!.GetComponent<Label>()!;
            label.SetRect(100, 14, 380, 44);
            label.Align = TextAlign.Left;
            Icon(scene, b, name + "Icon", 20, 26, 64, 64, icon);
            // The amount comes from ShopController.Reward, so the text keeps step with that
            // constant.
            CurrencyLabel(scene, b, name + "Reward", 100, 62, 380, 40, GameArt.Icons.Gem, CrystalColor,
                $"{action} and claim {ShopController.Reward}", BodySize);
            return b;
        }

        var guild = Claim("GuildMasterButton", 140, GameArt.Icons.Chat, "Players' chat", "Join", nameof(ShopController.GiveGuildmasterReward));

        // Takes exactly the same place as the guild-master claim button, so the two are
        // alternatives. This one starts hidden, and the rewards controller receives both in order
        // to swap them.
        var item = Panel(scene, panel, "GuildMasterTowerButton", 32, 140, 496, 120);
        Icon(scene, item, "GuildMasterTowerIcon", 14, 10, 100, 100, GameArt.ArcherGuildmaster);
        Label(scene, item, "GuildMasterTowerName", 124, 16, 250, 40, "Guild-master look", BodySize, bold: true, align: TextAlign.Left);
        Label(scene, item, "GuildMasterTowerInfo", 124, 58, 250, 48, "Your archer towers wear\ngold and purple in battle.", SmallSize,
            color: MutedText, align: TextAlign.Left);
        var toggle = Toggle(scene, item, "GuildMasterToggleButton", 384, 34, rewards, nameof(ShopController.GuildMasterToggle));
        item.SetActive(false);

        var social = Claim("TwitterButton", 280, GameArt.Icons.Bird, "News feed", "Follow", nameof(ShopController.GiveTwitterReward));

        Label(scene, panel, "MoreFromUs", 32, 430, 496, 40, "More from us", ButtonSize, bold: true, align: TextAlign.Left);
        IconTextButton(scene, panel, "StorePageButton", 32, 480, 240, 80, GameArt.Icons.Store, "More games", ButtonLook.Neutral,
            links, nameof(externalButton.OpenHarrowfen), textSize: BodySize);
        IconTextButton(scene, panel, "ChatLinkButton", 288, 480, 240, 80, GameArt.Icons.Chat, "Community", ButtonLook.Neutral,
            links, nameof(externalButton.OpenDiscord), textSize: BodySize);
        IconTextButton(scene, panel, "SocialLinkButton", 32, 576, 240, 80, GameArt.Icons.Bird, "News", ButtonLook.Neutral,
            links, nameof(externalButton.OpenTwitter), textSize: BodySize);
        IconTextButton(scene, panel, "VideoLinkButton", 288, 576, 240, 80, GameArt.Icons.Video, "Videos", ButtonLook.Neutral,
            links, nameof(externalButton.OpenYoutube), textSize: BodySize);
        Label(scene, panel, "RewardsNote", 32, 690, 496, 60, "Each reward is paid once. Links open\nin your browser.", SmallSize,
            color: MutedText, align: TextAlign.Left);

        // The controller needs the claim buttons as whole objects, but the look switch as its
        // Button component.
        rewards.GuildMasterButton = guild;
        rewards.TwitterButton = social;
        rewards.GuildMasterTowerButton = item;
        rewards.GuildMasterToggleButton = toggle.GetComponent<Button>();
        rewards.OnSprite = GameArt.ToggleOn;
        rewards.OffSprite = GameArt.ToggleOff;

        // An offset of 640 moves the panel's left edge from 1320 to 1960, past the 1880 where its
        // right edge normally ends.
        SlideAnimator(root, "Switch", new Vector2(640, 0), "RewardsPanel");
        rewards.anim = root.AddComponent<UiAnim>();
    }

    // ---- campaign ------------------------------------------------------------------------------------

    private static void BuildCampaign(Scene scene, Refs r)
    {
        // Builds the region choice and, over it, a holder with one level panel per region. The
        // level select controller, made earlier in Build, receives them through its fields at the
        // end.
        var canvas = Canvas(scene, "CampaignCanvas", SelectionOrder);
        var levels = r.Levels;

        var select = Dim(scene, canvas, "RegionSelect");
        const float w = 1800, h = 830;
        var panel = Panel(scene, select, "RegionSelectPanel", 60, 118, w, h);
        Label(scene, panel, "RegionSelectTitle", 48, 22, 900, 64, "Campaign", TitleSize, bold: true, align: TextAlign.Left);
        Label(scene, panel, "RegionSelectSubtitle", 48, 88, 1200, 30, "Choose a region. Each holds twelve levels; win them all to open the next.",
            BodySize, color: MutedText, align: TextAlign.Left);
        CloseButton(scene, panel, w, levels, nameof(LevelSelectController.closeRegionPanel));

        // Nine places, so that a region's number is its index; place 0 is unused. Region 1 is open
        // from the start and has no lock, so locks[1] stays null. More than eight regions would
        // run past the arrays.
        var locks = new GameObject?[9];
        var marks = new GameObject[9];
        const float rw = 408, rh = 310;
        for (var n = 1; n <= LevelSelectController.Regions; n++)
        {
            // Four regions to a row: region 6 is in column 1 of row 1, at x = 480 and y = 474.
            var x = 48 + (n - 1) % 4 * (rw + 24);
            var y = 140 + (n - 1) / 4 * (rh + 24);
            // The method name is put together from the number, so the compiler does not check it:
            // region 6 calls OpenR6LevelSelect, and the controller needs such a method for each
            // region.
            var b = Button(scene, panel, $"Region{n}", x, y, rw, rh, "", ButtonLook.Plain, levels, $"OpenR{n}LevelSelect");
            // Turns the plain button into a picture card by giving it the panel's sprite at full
            // white, and the lines below move its label under the picture.
            b.GetComponent<Image>()!.Sprite = GameArt.Panel;
            b.GetComponent<Image>()!.Color = Rgba.White;
            var name = b.FindPath($"Region{n}Text")!.GetComponent<Label>()!;
            name.SetRect(12, 214, rw - 24, 48);
            name.Text = $"{n}  {GameArt.RegionName(n)}";
            name.Color = GameArt.AccentColor(n);
            name.Outline = true;
            Icon(scene, b, $"Region{n}Picture", 12, 12, rw - 24, 192, GameArt.Background(n));
            Block(scene, b, $"Region{n}Band", 12, 204, rw - 24, 6, GameArt.AccentColor(n));
            // Twelve levels per region: region 3 shows 25 - 36.
            Label(scene, b, $"Region{n}Levels", 12, 262, rw - 24, 32, $"Levels {12 * n - 11} - {12 * n}", SmallSize, color: MutedText);

            var mark = Panel(scene, b, $"Region{n}Completed", rw - 170, 22, 148, 48);
            var done = Label(scene, mark, $"Region{n}CompletedText", 8, 4, 132, 40, "Cleared", SmallSize, bold: true, color: GoldText);
            done.Icon = GameArt.Icons.Check;
            // Hidden at first. The lock covers below are left active instead, so without the
            // controller's set-up a region shows as locked and not cleared.
            mark.SetActive(false);
            marks[n] = mark;

            if (n >= 2)
            {
                // Lock and reason over the picture, so the greyed name below stays clear of them.
                var cover = LockCover(scene, b, $"Region{n}Lock", rw, rh, iconY: 80);
                Label(scene, cover, $"Region{n}LockText", 0, 130, rw, 40, $"Win region {n - 1} to open", BodySize, bold: true);
                locks[n] = cover;
            }
        }
        select.SetActive(false);

        // Made after the region choice on the same canvas, so that an open level panel lies over
        // it.
        var holder = Dim(scene, canvas, "LevelHolder");
        var regionPanels = new GameObject[9];
        for (var n = 1; n <= LevelSelectController.Regions; n++)
            regionPanels[n] = BuildRegionPanel(scene, holder, n, r);
        // Holder and region panels are each switched off, so showing a level panel takes two
        // steps: the holder and the one panel in it.
        holder.SetActive(false);

        // The controller has one field per region rather than an array, so each place is copied by
        // hand; a new region needs new fields and new lines here.
        levels.Region2Lock = locks[2]; levels.Region3Lock = locks[3]; levels.Region4Lock = locks[4]; levels.Region5Lock = locks[5];
        levels.Region6Lock = locks[6]; levels.Region7Lock = locks[7]; levels.Region8Lock = locks[8];
        levels.Region1Completed = marks[1]; levels.Region2Completed = marks[2]; levels.Region3Completed = marks[3]; levels.Region4Completed = marks[4];
        levels.Region5Completed = marks[5]; levels.Region6Completed = marks[6]; levels.Region7Completed = marks[7]; levels.Region8Completed = marks[8];
        levels.RegionSelect = select;
        levels.LevelSelectPanel1 = regionPanels[1]; levels.LevelSelectPanel2 = regionPanels[2]; levels.LevelSelectPanel3 = regionPanels[3];
        levels.LevelSelectPanel4 = regionPanels[4]; levels.LevelSelectPanel5 = regionPanels[5]; levels.LevelSelectPanel6 = regionPanels[6];
        levels.LevelSelectPanel7 = regionPanels[7]; levels.LevelSelectPanel8 = regionPanels[8];
        levels.LevelHolder = holder;
    }

    /// <summary>Region N's panel: its twelve level buttons, each with its own lock cover.</summary>
    private static GameObject BuildRegionPanel(Scene scene, GameObject holder, int n, Refs r)
    {
        const float w = 1800, h = 830, bw = 240;
        var panel = Panel(scene, holder, $"LevelSelectPanel{n}", 60, 118, w, h);
        Icon(scene, panel, $"LevelSelectPanel{n}Picture", 48, 24, 160, 80, GameArt.Background(n));
        Label(scene, panel, $"LevelSelectPanel{n}Title", 230, 22, 900, 64, $"{n}  {GameArt.RegionName(n)}", TitleSize, bold: true,
            color: GameArt.AccentColor(n), align: TextAlign.Left);
        Label(scene, panel, $"LevelSelectPanel{n}Subtitle", 232, 86, 900, 30, $"Levels {12 * n - 11} to {12 * n}: win a level to open the next.",
            BodySize, color: MutedText, align: TextAlign.Left);
        CloseButton(scene, panel, w, r.Levels, nameof(LevelSelectController.CloseLevelPanel));

        for (var i = 0; i < LevelSelectController.LevelsPerRegion; i++)
        {
            // Numbers run on through the regions: region 3 starts at 25 and ends at 36. The
            // literal 12 has to equal LevelsPerRegion, or regions would overlap or leave gaps.
            var level = 12 * (n - 1) + i + 1;
            // Six buttons to a row with gaps of 40: the eighth, i = 7, stands at x = 360 and y =
            // 450. The last column ends at 1720, inside the panel's 1800.
            var x = 80 + i % 6 * (bw + 40);
            var y = 170 + i / 6 * (bw + 40);
            // Made without a target, because its controller lives on the button itself and can be
            // added just once the button exists; Bind follows below.
            var b = Button(scene, panel, $"Level{level}", x, y, bw, bw, level.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ButtonLook.Neutral, null, null, textSize: TitleSize);
            b.FindPath($"Level{level}Text")!.GetComponent<Label>()!.SetRect(0, 70, bw, 100);
            Label(scene, b, $"Level{level}Caption", 0, 26, bw, 36, "Level", SmallSize, color: MutedText);
            Block(scene, b, $"Level{level}Band", 60, 190, bw - 120, 8, GameArt.AccentColor(n));
            // Opaque: a two-digit number would show round the lock.
            var cover = LockCover(scene, b, "Lock", bw, bw, opacity: 1f);
            // Each button has its own controller, with its own lock cover and level number, while
            // the loading screen and bar are shared by them all.
            var controller = b.Add<LevelController>(c =>
            {
                c.Lock = cover;
                c.currentLevel = level;
                c.LoadingScene = r.Loading;
                c.slider = r.LoadingBar;
            });
            // The level is passed as the argument of the call as well as stored in currentLevel,
            // so both must come from the same variable.
            b.GetComponent<Button>()!.Bind(controller, nameof(LevelController.LevelSelection), level);
        }
        Button(scene, panel, $"BackToRegions{n}", 40, h - 104, 260, 76, "Back", ButtonLook.Neutral, r.Levels, nameof(LevelSelectController.CloseLevelPanel));
        // The caller hides the holder too; this keeps the panels of the other regions out of sight
        // when the holder is shown.
        panel.SetActive(false);
        return panel;
    }

    // ---- arcade --------------------------------------------------------------------------------------

    private const int ArcadeStages = 10;
    /// <summary>
    /// The spacing counts from one card's left edge to the next, so cards 300 wide stand 40 apart.
    /// </summary>
    private const float StageW = 300, StageH = 380, StageSpacing = 340;

    /// <summary>
    /// Builds the stage row with its scrolling parts, then a difficulty panel for each of stages 1
    /// to 9. The stage buttons are made without targets and bound afterwards, once what they open
    /// exists.
    /// </summary>
    private static void BuildArcade(Scene scene, Refs r)
    {
        var canvas = Canvas(scene, "ArcadeCanvas", SelectionOrder);
        var arcade = r.Arcade;
        // Copies what BuildLoading left in Refs, which is why that builder runs earlier.
        arcade.LoadingScene = r.Loading;
        arcade.slider = r.LoadingBar;

        var root = r.ArcadePanel = Dim(scene, canvas, "ArcadePanel");
        const float w = DesignWidth, h = 830;
        var panel = Panel(scene, root, "ArcadeMenuPanel", 0, 118, w, h);
        Label(scene, panel, "ArcadeTitle", 60, 22, 900, 64, "Arcade", TitleSize, bold: true, align: TextAlign.Left);
        Label(scene, panel, "ArcadeSubtitle", 60, 88, 1600, 30,
            "Ten stages with set numbers. A win on Hard marks a stage; mark all nine to open the final stage.", BodySize,
            color: MutedText, align: TextAlign.Left);
        CloseButton(scene, panel, w, r.Panels, nameof(PanelSwitch.Hide), root);

        // A still area behind the moving row, handed to the scroll bar as the place where drags
        // count, so dragging does not depend on where the row currently is.
        var dragArea = Group(scene, panel, "ArcadeDragArea", 0, 130, w, 540);
        // Starting at (w - StageW) / 2 centres the first stage. The width runs to the right edge
        // of the last: 340 * 9 + 300 = 3360.
        var row = Group(scene, panel, "ArcadeRow", (w - StageW) / 2, 150, StageSpacing * (ArcadeStages - 1) + StageW, StageH + 40);
        var swipe = row.AddComponent<SwipeMenu>();
        // Indexed by stage number from 1 to 9; place 0 is unused, and the final stage has no mark.
        var marks = new GameObject[10];
        for (var n = 1; n <= ArcadeStages; n++)
        {
            var b = Button(scene, row, $"Stage{n}", (n - 1) * StageSpacing, 20, StageW, StageH, n < ArcadeStages ? $"Stage {n}" : "Final Stage",
                ButtonLook.Plain, null, null, textSize: HeadingSize);
            b.GetComponent<Image>()!.Sprite = GameArt.Panel;
            b.GetComponent<Image>()!.Color = Rgba.White;
            b.FindPath($"Stage{n}Text")!.GetComponent<Label>()!.SetRect(0, 160, StageW, 50);
            // Stages 1 to 8 show the regions in order, stage 9 wraps round to region 1, and the
            // final stage takes picture 0, which is also the menu's own background.
            var region = n < ArcadeStages ? (n - 1) % 8 + 1 : 0;
            Icon(scene, b, $"Stage{n}Picture", 14, 14, StageW - 28, (StageW - 28) / 2, GameArt.Background(region));
            if (n < ArcadeStages)
            {
                Label(scene, b, $"Stage{n}Info", 10, 214, StageW - 20, 60, "Easy, Medium or Hard", SmallSize, color: MutedText);
                var mark = Panel(scene, b, $"Completed{n}", 40, 290, StageW - 80, 56);
                var won = Label(scene, mark, $"Completed{n}Text", 8, 6, StageW - 96, 44, "Won on Hard", SmallSize, bold: true, color: GoldText);
                won.Icon = GameArt.Icons.Check;
                mark.SetActive(false);
                marks[n] = mark;
            }
            else
            {
                Label(scene, b, $"Stage{n}Info", 10, 214, StageW - 20, 60, "One last battle", SmallSize, color: MutedText);
                Icon(scene, b, $"Stage{n}Trophy", (StageW - 64) / 2, 290, 64, 64, GameArt.Icons.Trophy);
                var cover = LockCover(scene, b, "Stage10Lock", StageW, StageH);
                Label(scene, cover, "Stage10LockText", 0, StageH - 96, StageW, 60, "Win stages 1 to 9\non Hard", BodySize, bold: true);
                arcade.Lock = cover;
                // The final stage starts its battle directly, with no difficulty panel between.
                // Its lock cover goes to the controller in arcade.Lock.
                b.GetComponent<Button>()!.Bind(arcade, nameof(AcradeMenu.PlayLastArcade));
            }
        }

        var bar = scene.Create("ArcadeScroll", panel);
        var scroll = bar.Add<ScrollBar>(s =>
        {
            s.SetRect((w - 600) / 2, 690, 600, 14);
            s.DragArea = dragArea.GetComponent<Widget>();
            s.Content = row.GetComponent<Widget>();
            // The row moves nine spacings, 3060, between the first stage centred and the last one
            // centred. The drag span is equal, so that the row can keep pace with the pointer.
            s.ContentTravel = StageSpacing * (ArcadeStages - 1);
            s.DragSpan = StageSpacing * (ArcadeStages - 1);
        });
        swipe.scrollBar = bar;
        // Added after both the swipe menu and the scroll bar, which it refers to. The two arrow
        // buttons below call it.
        var carousel = row.Add<Carousel>(c =>
        {
            c.Menu = swipe;
            c.Bar = scroll;
        });
        Button(scene, panel, "ArcadePrevious", 40, 340, 80, 100, "<", ButtonLook.Neutral, carousel, nameof(Carousel.Previous), textSize: HeadingSize);
        Button(scene, panel, "ArcadeNext", w - 120, 340, 80, 100, ">", ButtonLook.Neutral, carousel, nameof(Carousel.Next), textSize: HeadingSize);
        Label(scene, panel, "ArcadeHint", 0, 720, w, 32, "Drag the row, or use the arrows, to browse the stages.", SmallSize, color: MutedText);
        // Hides the arcade menu alone. The difficulty panels hang from the canvas and not from
        // this root, so each of them is switched off separately.
        root.SetActive(false);

        // Difficulty panels go over the arcade menu.
        for (var n = 1; n < ArcadeStages; n++)
        {
            const float dw = 760, dh = 420;
            // Gives back the full-screen dimmer and the box inside it. Contents go into the box,
            // but showing and hiding acts on the dimmer, which takes the box with it.
            var (dim, box) = Notice(scene, canvas, $"DifficultyPanel{n}", dw, dh, $"Stage {n}",
                "Choose how hard the battle is.\nOnly a win on Hard marks the stage.");
            var y = NoticeButtonY(dh);
            string[] names = { "Easy", "Medium", "Hard" };
            ButtonLook[] looks = { ButtonLook.Primary, ButtonLook.Neutral, ButtonLook.Danger };
            // Buttons 213 wide at x = 40, 273 and 506, so the last ends at 719 in a box of 760.
            // The index d runs from 0 for Easy to 2 for Hard and is passed to ArcadeScene with the
            // stage to get the scene that the button loads.
            for (var d = 0; d < 3; d++)
                Button(scene, box, $"Stage{n}{names[d]}", 40 + d * 233, y, 213, 72, names[d], looks[d],
                    arcade, nameof(AcradeMenu.LoadArcadeScene), AcradeMenu.ArcadeScene(n, d));
            // The dimmer is the argument, so one close method serves the panels of all nine
            // stages.
            CloseButton(scene, box, dw, arcade, nameof(AcradeMenu.CloseDifficultyPanel), dim);
            dim.SetActive(false);
            // Finds the stage button by the name it was given in the first loop and binds it now
            // that its panel exists.
            row.FindPath($"Stage{n}")!.GetComponent<Button>()!.Bind(arcade, nameof(AcradeMenu.openDifficultyPanel), dim);
        }

        arcade.Completed1 = marks[1]; arcade.Completed2 = marks[2]; arcade.Completed3 = marks[3];
        arcade.Completed4 = marks[4]; arcade.Completed5 = marks[5]; arcade.Completed6 = marks[6];
        arcade.Completed7 = marks[7]; arcade.Completed8 = marks[8]; arcade.Completed9 = marks[9];
    }

    // ---- crystal read-out ----------------------------------------------------------------------------

    /// <summary>Over the sliding panels, so the count stays in sight while the player shops.</summary>
    private static void BuildHud(Scene scene, Refs r)
    {
        var canvas = Canvas(scene, "HudCanvas", HudOrder);
        var pill = Panel(scene, canvas, "CrystalPill", 1556, 22, 340, 84);
        // Created without a text here; the label goes to the main menu controller's CrystalText
        // field.
        r.Menu.CrystalText = CurrencyLabel(scene, pill, "CrystalText", 28, 10, 290, 64, GameArt.Icons.Gem, CrystalColor);
    }

    // ---- notices -------------------------------------------------------------------------------------

    private static void BuildNotices(Scene scene, Refs r)
    {
        // Builds the pop-up messages above the other menu canvases, though still below the loading
        // screen. Each is hidden when made and stored in the controller that shows it, either the
        // main menu or the shop.
        var canvas = Canvas(scene, "NoticeCanvas", NoticeOrder);
        var menu = r.Menu;
        const float w = 760, h = 440;
        var y = NoticeButtonY(h);

        var (reminder, reminderBox) = Notice(scene, canvas, "TowerReminder", w, h, "Make your towers stronger",
            "You have enough crystals for an upgrade.\nVisit the shop to raise your archers to level 2.", GameArt.Icons.Star);
        Button(scene, reminderBox, "ReminderLater", 40, y, 330, 72, "Later", ButtonLook.Neutral, menu, nameof(MainMenuController.CloseUpgradeMsg));
        var toShop = Button(scene, reminderBox, "ReminderShop", 390, y, 330, 72, "Open the shop", ButtonLook.Primary, menu, nameof(MainMenuController.CloseUpgradeMsg));
        // Points the button at the shop controller, which is not the one that owns this notice, so
        // r.Shop must have been set.
        toShop.GetComponent<Button>()!.Bind(r.Shop, nameof(UpgradeTowerMenu.OpenUpgradeShop));
        CloseButton(scene, reminderBox, w, menu, nameof(MainMenuController.CloseUpgradeMsg));
        reminder.SetActive(false);
        menu.TowerReminder = reminder;

        var (despawn, despawnBox) = Notice(scene, canvas, "DespawnMessage", w, h, "Fallen enemies",
            "Defeated enemies stay on the field unless you turn on\n\"Remove fallen enemies\" in Settings. Removing them\nkeeps the field clear and the game smooth.");
        Button(scene, despawnBox, "DespawnOk", 215, y, 330, 72, "Got it", ButtonLook.Primary, menu, nameof(MainMenuController.CloseDespawnMsg));
        CloseButton(scene, despawnBox, w, menu, nameof(MainMenuController.CloseDespawnMsg));
        despawn.SetActive(false);
        menu.DespawnMessage = despawn;

        // One dimmer shared by the unlock notices. It is hidden as well as the boxes in it, so
        // showing a notice needs both switched on.
        var holder = Dim(scene, canvas, "UnlocksHolder");
        var notices = new Dictionary<string, GameObject>();
        // Leaves out the archer, whose Notice is null because it is never locked. A kind that has
        // a notice also needs an entry in NoticeLines, or the lookup below throws.
        foreach (var k in Kinds.Where(k => k.Notice != null))
        {
            var box = NoticePanel(scene, holder, k.Notice!, w, h, $"{k.Name} unlocked!",
                $"{NoticeLines[k.Art]}\nYou can now build it in every battle.", GameArt.TowerIcon(k.Art));
            // The acknowledgement string from Kinds is the name of a main menu method, OkFire for
            // the flame tower for instance, so the two spellings must agree.
            Button(scene, box, k.Acknowledge!, 215, y, 330, 72, "Ok", ButtonLook.Primary, menu, k.Acknowledge!);
            // Calls the same method as the Ok button, so closing a notice also counts as having
            // acknowledged it.
            CloseButton(scene, box, w, menu, k.Acknowledge!);
            box.SetActive(false);
            notices[k.Notice!] = box;
        }
        holder.SetActive(false);
        menu.UnlocksHolder = holder;
        // These names come from the Notice column of Kinds and differ from the tower names in
        // places: the flame tower's is FireUnlocked and the shock tower's LightningUnlocked. A
        // missing name throws here.
        menu.MoneyUnlocked = notices["MoneyUnlocked"];
        menu.CrossBowUnlocked = notices["CrossBowUnlocked"];
        menu.LongBowUnlocked = notices["LongBowUnlocked"];
        menu.FreezeUnlocked = notices["FreezeUnlocked"];
        menu.FireUnlocked = notices["FireUnlocked"];
        menu.LightningUnlocked = notices["LightningUnlocked"];
        menu.RedUnlocked = notices["RedUnlocked"];

        // The 96 is eight regions of twelve levels, written out as text, so it must be changed by
        // hand if either number changes. The gift comes from a constant.
        var (endGame, endBox) = Notice(scene, canvas, "EndGameMessage", w, h, "The Crystal Keep is safe!",
            $"You have won all 96 campaign levels.\nPlease accept a gift of {MainMenuController.EndGameGift} crystals.", GameArt.Icons.Trophy);
        IconTextButton(scene, endBox, "EndGameOk", 215, y, 330, 72, GameArt.Icons.Gem, $"Claim {MainMenuController.EndGameGift}", ButtonLook.Primary,
            menu, nameof(MainMenuController.OkEndGameMsg));
        // Closing calls the same method as the claim button, so the two ways out of this message
        // do not differ.
        CloseButton(scene, endBox, w, menu, nameof(MainMenuController.OkEndGameMsg));
        endGame.SetActive(false);
        menu.EndGameMessage = endGame;

        // This notice and the next need no method of their own: their buttons pass the panel
        // itself to the shared PanelSwitch.Hide. The shop controller holds both panels, to answer
        // a purchase with one or the other.
        var (notEnough, notEnoughBox) = Notice(scene, canvas, "NotEnoughPanel", w, h, "Not enough crystals",
            "Win battles and claim rewards to earn more crystals.", GameArt.Icons.Gem);
        Button(scene, notEnoughBox, "NotEnoughOk", 215, y, 330, 72, "Ok", ButtonLook.Primary, r.Panels, nameof(PanelSwitch.Hide), notEnough);
        CloseButton(scene, notEnoughBox, w, r.Panels, nameof(PanelSwitch.Hide), notEnough);
        notEnough.SetActive(false);
        r.Shop.NotEnoughPanel = notEnough;

        var (bought, boughtBox) = Notice(scene, canvas, "PurchaseCompletePanel", w, h, "Purchase complete",
            "Your towers keep this upgrade in every battle.", GameArt.Icons.Check);
        Button(scene, boughtBox, "PurchaseOk", 215, y, 330, 72, "Ok", ButtonLook.Primary, r.Panels, nameof(PanelSwitch.Hide), bought);
        CloseButton(scene, boughtBox, w, r.Panels, nameof(PanelSwitch.Hide), bought);
        bought.SetActive(false);
        r.Shop.PurchaseCompletePanel = bought;
    }
}
