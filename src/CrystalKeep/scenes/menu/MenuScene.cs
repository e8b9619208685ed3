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

/// <summary>
/// The menu scene, scene index 0: the first scene of the run and the one every battle returns to. It holds the
/// main menu with its notices and settings, the campaign's region and level selection, the arcade, the upgrade
/// shop, the rewards panel and the loading screen.
/// </summary>
public static partial class MenuScene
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

    private sealed class Refs
    {
        public LevelSelectController Levels = null!;
        public MainMenuController Menu = null!;
        public AcradeMenu Arcade = null!;
        public PanelSwitch Panels = null!;
        public UpgradeTowerMenu Shop = null!;
        public ShopController Rewards = null!;
        public GameObject Loading = null!;
        public Slider LoadingBar = null!;
        public GameObject ArcadePanel = null!;
    }

    public static void Build(Scene scene)
    {
        AddCamera(scene, GameArt.Background(0));
        AddProgressStore(scene);
        AddAudioManager(scene);
        AddMusic(scene, GameSounds.MenuSong);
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
        BuildLoading(scene, r);
        BuildUpgradeShop(scene, r);
        BuildRewards(scene, r);
        BuildCampaign(scene, r);
        BuildArcade(scene, r);
        BuildMainMenu(scene, r);
        BuildHud(scene, r);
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
            c.OrthographicSize = View.Y / 2;
            c.Background = Ink;
        });
        cam.AddComponent<FixCam>();
        var backdrop = scene.Create("Background");
        backdrop.Add<SpriteRenderer>(s =>
        {
            s.Sprite = background;
            s.SortByY = false;
            s.SortingOrder = -1000;
            s.Static = true;
        });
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
        AudioSource Channel(string name) => scene.Create(name, o).AddComponent<AudioSource>();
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

    /// <summary>The level music player with its scene's one song, looping under the effects.</summary>
    public static musicSong AddMusic(Scene scene, AudioClip song)
    {
        var o = scene.Create("Music");
        var source = o.Add<AudioSource>(s =>
        {
            s.Loop = true;
            s.Volume = 0.8f;
            s.Group = SoundGroup.Music;
        });
        return o.Add<musicSong>(m =>
        {
            m.GameSongsAS = source;
            m.GameSongClip = [song];
        });
    }

    // ---- loading screen ------------------------------------------------------------------------------

    private static void BuildLoading(Scene scene, Refs r)
    {
        var canvas = Canvas(scene, "LoadingCanvas", LoadingOrder);
        var root = Block(scene, canvas, "LoadingScene", 0, 0, DesignWidth, DesignHeight, Ink, blocksPointer: true).GameObject;
        Icon(scene, root, "LoadingLogo", 860, 210, 200, 200, GameArt.Logo);
        Label(scene, root, "LoadingTitle", 0, 440, DesignWidth, 64, "Loading...", HeadingSize, bold: true);
        r.LoadingBar = Slider(scene, root, "LoadingSlider", 560, 530, 800, 28);
        Label(scene, root, "LoadingTip", 0, 590, DesignWidth, 32, "Tip: upgrades bought in the shop count in every battle.", SmallSize, color: MutedText);
        root.SetActive(false);
        r.Loading = root;
    }

    // ---- crystal read-out ----------------------------------------------------------------------------

    /// <summary>Over the sliding panels, so the count stays in sight while the player shops.</summary>
    private static void BuildHud(Scene scene, Refs r)
    {
        var canvas = Canvas(scene, "HudCanvas", HudOrder);
        var pill = Panel(scene, canvas, "CrystalPill", 1556, 22, 340, 84);
        r.Menu.CrystalText = CurrencyLabel(scene, pill, "CrystalText", 28, 10, 290, 64, GameArt.Icons.Gem, CrystalColor);
    }

    // ---- notices -------------------------------------------------------------------------------------

    private static void BuildNotices(Scene scene, Refs r)
    {
        var canvas = Canvas(scene, "NoticeCanvas", NoticeOrder);
        var menu = r.Menu;
        const float w = 760, h = 440;
        var y = NoticeButtonY(h);

        var (reminder, reminderBox) = Notice(scene, canvas, "TowerReminder", w, h, "Make your towers stronger",
            "You have enough crystals for an upgrade.\nVisit the shop to raise your archers to level 2.", GameArt.Icons.Star);
        Button(scene, reminderBox, "ReminderLater", 40, y, 330, 72, "Later", ButtonLook.Neutral, menu, nameof(MainMenuController.CloseUpgradeMsg));
        var toShop = Button(scene, reminderBox, "ReminderShop", 390, y, 330, 72, "Open the shop", ButtonLook.Primary, menu, nameof(MainMenuController.CloseUpgradeMsg));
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

        var holder = Dim(scene, canvas, "UnlocksHolder");
        var notices = new Dictionary<string, GameObject>();
        foreach (var k in Kinds.Where(k => k.Notice != null))
        {
            var box = NoticePanel(scene, holder, k.Notice!, w, h, $"{k.Name} unlocked!",
                $"{NoticeLines[k.Art]}\nYou can now build it in every battle.", GameArt.TowerIcon(k.Art));
            Button(scene, box, k.Acknowledge!, 215, y, 330, 72, "Ok", ButtonLook.Primary, menu, k.Acknowledge!);
            CloseButton(scene, box, w, menu, k.Acknowledge!);
            box.SetActive(false);
            notices[k.Notice!] = box;
        }
        holder.SetActive(false);
        menu.UnlocksHolder = holder;
        menu.MoneyUnlocked = notices["MoneyUnlocked"];
        menu.CrossBowUnlocked = notices["CrossBowUnlocked"];
        menu.LongBowUnlocked = notices["LongBowUnlocked"];
        menu.FreezeUnlocked = notices["FreezeUnlocked"];
        menu.FireUnlocked = notices["FireUnlocked"];
        menu.LightningUnlocked = notices["LightningUnlocked"];
        menu.RedUnlocked = notices["RedUnlocked"];

        var (endGame, endBox) = Notice(scene, canvas, "EndGameMessage", w, h, "The Crystal Keep is safe!",
            $"You have won all 96 campaign levels.\nPlease accept a gift of {MainMenuController.EndGameGift} crystals.", GameArt.Icons.Trophy);
        IconTextButton(scene, endBox, "EndGameOk", 215, y, 330, 72, GameArt.Icons.Gem, $"Claim {MainMenuController.EndGameGift}", ButtonLook.Primary,
            menu, nameof(MainMenuController.OkEndGameMsg));
        CloseButton(scene, endBox, w, menu, nameof(MainMenuController.OkEndGameMsg));
        endGame.SetActive(false);
        menu.EndGameMessage = endGame;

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

        var (saveProblem, saveBox) = Notice(scene, canvas, "SaveProblem", w, h, "Progress is not being saved", "", GameArt.Icons.Close);
        Button(scene, saveBox, "SaveProblemOk", 215, y, 330, 72, "Ok", ButtonLook.Primary, r.Panels, nameof(PanelSwitch.Hide), saveProblem);
        CloseButton(scene, saveBox, w, r.Panels, nameof(PanelSwitch.Hide), saveProblem);
        saveProblem.SetActive(false);
        var saveNotice = scene.Create("SaveNotice").AddComponent<SaveNotice>();
        saveNotice.Panel = saveProblem;
        saveNotice.Text = saveBox.SelfAndDescendants().First(o => o.Name == "SaveProblemPanelBody").GetComponent<Label>();
    }
}
