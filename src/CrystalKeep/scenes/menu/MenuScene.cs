using System.Numerics;
using CrystalKeep.Audio;
using CrystalKeep.Menus;
using CrystalKeep.Platform;
using CrystalKeep.Progress;
using CrystalKeep.Rules;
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
        public GameRules Rules = null!;
    }

    public static void Build(Scene scene) => Build(scene, GameRules.Default);

    /// <summary>The menu scene for these rules: the shop sells and the notices announce their kinds.</summary>
    public static void Build(Scene scene, GameRules rules)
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
            Rules = rules,
            Levels = scene.Create("LevelSelection").AddComponent<LevelSelectController>(),
            Menu = scene.Create("MainMenu").AddComponent<MainMenuController>(),
            Arcade = scene.Create("Arcade").AddComponent<AcradeMenu>(),
            Panels = scene.Create("PanelSwitch").AddComponent<PanelSwitch>(),
        };
        r.Menu.Rules = rules;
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
    public static AudioManager AddAudioManager(Scene scene, GameRules? rules = null)
    {
        var kinds = (rules ?? GameRules.Default).Towers;
        var o = scene.Create("AudioManager");
        AudioSource Channel(string name) => scene.Create(name, o).AddComponent<AudioSource>();
        return o.Add<AudioManager>(a =>
        {
            // Position 0 is the money tower's pay-out sound.
            a.gunSounds = kinds.Where(k => k.Pays).Concat(kinds.Where(k => !k.Pays)).Select(k => GameSounds.Shot(k.Kind)).ToArray();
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

    /// <summary>
    /// The operation a button calls: the component's own operation of that name, or, for a name it has none of (a
    /// kind the content adds), the general one with the name as its argument.
    /// </summary>
    private static (string Operation, object? Argument) Operation(Component target, string name, string general) =>
        target.GetType().GetMethod(name, Type.EmptyTypes) != null ? (name, null) : (general, name);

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
        foreach (var k in r.Rules.ShopOrder.Where(k => k.Notice != null))
        {
            var box = NoticePanel(scene, holder, k.Notice!.Panel, w, h, $"{k.Name} unlocked!",
                $"{k.Notice.Text}\nYou can now build it in every battle.", GameArt.TowerIcon(k.Kind));
            var (op, arg) = Operation(menu, k.Notice.Acknowledge, nameof(MainMenuController.Acknowledge));
            Button(scene, box, k.Notice.Acknowledge, 215, y, 330, 72, "Ok", ButtonLook.Primary, menu, op, arg);
            CloseButton(scene, box, w, menu, op, arg);
            box.SetActive(false);
            notices[k.Notice.Panel] = box;
        }
        holder.SetActive(false);
        menu.UnlocksHolder = holder;
        foreach (var (name, box) in notices) menu.SetNotice(name, box);

        var (endGame, endBox) = Notice(scene, canvas, "EndGameMessage", w, h, "The Crystal Keep is safe!",
            $"You have won all {r.Rules.Scenes.CampaignLevels} campaign levels.\nPlease accept a gift of {MainMenuController.EndGameGift} crystals.", GameArt.Icons.Trophy);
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
