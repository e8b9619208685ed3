using CrystalKeep.Battle;
using CrystalKeep.Platform;
using CrystalKeep.Rules;
using CrystalKeep.Scenes.Art;
using CrystalKeep.Towers;

namespace CrystalKeep.Scenes;

/// <summary>What the head-up display hands to the battle controller and the placement controller.</summary>
public sealed class HudRefs
{
    /// <summary>
    /// The null! initialisers only satisfy the compiler. Hud.Build assigns these fields before it
    /// returns, so a field added here needs its assignment there.
    /// </summary>
    public Label LifeText = null!, TotalEnergy = null!, CurrentWave = null!, PlayText = null!, CrystalText = null!;
    public Label TotalRoundCrystalText = null!, EnergyForCrystals = null!;
    public Button PlayButton = null!;
    public GameObject winPanel = null!, x2AdButton = null!, WaveCompleted = null!, EnergyStore = null!, AdNotLoaded = null!;
    public GameObject PauseMenu = null!, Tutorial = null!, FastFowardButton = null!, NormalSpeedButton = null!;
    public GameObject AddMoneyButton1 = null!, AddMoneyButton2 = null!, CancelButton = null!;
    public Dictionary<TowerKind, GameObject> TowerButtons = new();

    /// <summary>The canvas the battle's panels lie on, over the bars.</summary>
    public GameObject Panels = null!;
}

/// <summary>
/// The battle's interface on the 1920 x 960 canvas: a top bar (life points, energy, crystals, the wave caption,
/// speed and pause), a bottom bar (the tower buttons, cancel, the play button) and the battle's panels. The world
/// between the bars, y -3.85 to 4.1, is left free for the map.
/// </summary>
public static class Hud
{
    /// <summary>
    /// In canvas units: the top bar's height and the y at which the bottom bar starts. The bottom
    /// bar takes the rest, 960 - 852 = 108.
    /// </summary>
    public const float TopBar = 84, BottomBarTop = 852;

    /// <summary>The world's y at the lower edge of the top bar and at the upper edge of the bottom bar.</summary>
    public const float WorldTop = 5f - TopBar / (UiKit.DesignHeight / 10f), WorldBottom = 5f - BottomBarTop / (UiKit.DesignHeight / 10f);

    /// <summary>The tower buttons' object names by kind, as the built-in rules give them.</summary>
    public static IReadOnlyDictionary<TowerKind, string> ButtonNames => GameRules.Default.Towers.ToDictionary(t => t.Kind, t => t.Button);

    /// <summary>The room of the tower buttons in the bottom bar, left of the cancel button.</summary>
    public const float BarLeft = 16, BarWidth = 1300;

    /// <summary>The cancel button's left edge, just past the tower row.</summary>
    public const float CancelLeft = 1330;

    /// <summary>
    /// The text quotes the captions "Start!" and "Cancel" of the bottom bar's buttons, so change
    /// them together.
    /// </summary>
    public const string TutorialText =
        "Enemies come out of the dark portal and walk the road to your gate. Every one that gets through costs a life.\n\n" +
        "Pick a tower at the bottom, then tap a stone plinth beside the road to build it there. Towers cost energy (the bolt); " +
        "Cancel drops a tower you picked.\n\n" +
        "Press Start! to begin: towers built before the start are taken down and paid back. Defeated enemies pay energy; " +
        "between waves, build more and start the next one.\n\n" +
        "Win to earn crystals, and spend them in the upgrade shop on stronger towers.";

    public static HudRefs Build(Scene s, LevelData level, GameplayController battle, TowerManager placement, AdManager ads,
        IReadOnlyDictionary<TowerKind, GameObject> towers, IReadOnlyList<TowerRules> kinds)
    {
        var h = new HudRefs();
        var hud = UiKit.Canvas(s, "Hud", 10);

        // ---- top bar
        var top = UiKit.Block(s, hud, "TopBar", 0, 0, UiKit.DesignWidth, TopBar, Theme.BarFill, blocksPointer: true).GameObject;
        h.LifeText = UiKit.CurrencyLabel(s, top, "LifeText", 24, 14, 190, 56, GameArt.Icons.Heart, Theme.LifeColor, "0/" + level.Battle.HowManyLifPoints);
        h.TotalEnergy = UiKit.CurrencyLabel(s, top, "TotalEnergy", 240, 14, 190, 56, GameArt.Icons.Bolt, Theme.EnergyColor, level.Battle.StartingEnergy.ToString());
        // The energy display pulses when energy comes in; the battle controller finds this animation component.
        UiKit.PulseAnimator(h.TotalEnergy.GameObject);
        h.TotalEnergy.GameObject.AddComponent<Menus.UiAnim>();
        h.AddMoneyButton1 = UiKit.Button(s, top, "AddMoneyButton1", 436, 16, 52, 52, "+", ButtonLook.Primary, battle, nameof(GameplayController.OpenShop));
        h.CrystalText = UiKit.CurrencyLabel(s, top, "CrystalText", 512, 14, 170, 56, GameArt.Icons.Gem, Theme.CrystalColor);
        h.AddMoneyButton2 = UiKit.Button(s, top, "AddMoneyButton2", 688, 16, 52, 52, "+", ButtonLook.Primary, battle, nameof(GameplayController.OpenShop));
        UiKit.Label(s, top, "LevelTitle", 760, 2, 820, 30, level.Title, UiKit.SmallSize, color: Theme.MutedText);
        h.CurrentWave = UiKit.Label(s, top, "CurrentWave", 760, 32, 820, 46, "", UiKit.ButtonSize, bold: true);
        h.CurrentWave.Outline = true;
        h.FastFowardButton = UiKit.IconButton(s, top, "FastFowardButton", 1720, 12, 84, 60, GameArt.Icons.FastForward, ButtonLook.Neutral, battle, nameof(GameplayController.FastFoward));
        h.NormalSpeedButton = UiKit.IconButton(s, top, "NormalSpeedButton", 1720, 12, 84, 60, GameArt.Icons.Play, ButtonLook.Primary, battle, nameof(GameplayController.NormalSpeed));
        h.NormalSpeedButton.SetActive(false);
        UiKit.IconButton(s, top, "PauseButton", 1818, 12, 84, 60, GameArt.Icons.Pause, ButtonLook.Neutral, battle, nameof(GameplayController.Pause));

        // ---- bottom bar
        var bottom = UiKit.Block(s, hud, "BottomBar", 0, BottomBarTop, UiKit.DesignWidth, UiKit.DesignHeight - BottomBarTop, Theme.BarFill, blocksPointer: true).GameObject;
        var row = UiKit.Group(s, bottom, "TowerButtons", BarLeft, 8, BarWidth, 92);
        var bar = row.AddComponent<TowerBar>();
        bar.Battle = battle;
        bar.Step = TowerBar.StepFor(kinds.Count);
        var w = bar.Step - TowerBar.Gap;
        foreach (var d in kinds)
        {
            var kind = d.Kind;
            var name = d.Button;
            var price = d.Price(level.Arcade);
            var o = UiKit.Button(s, row, name, 0, 0, w, 92, "", ButtonLook.Neutral, null, null);
            // The name across the top, where the longest ("Gold Press") fits at a readable size; icon and price below.
            UiKit.Label(s, o, name + "Name", 4, 2, w - 8, 32, d.Name, UiKit.SmallSize, bold: true);
            UiKit.Icon(s, o, name + "Icon", 8, 32, 54, 54, GameArt.TowerIcon(kind));
            var priceLabel = UiKit.CurrencyLabel(s, o, name + "Price", 64, 40, w - 66, 40, GameArt.Icons.Bolt, Theme.EnergyColor, price.ToString(), UiKit.BodySize);
            var button = o.AddComponent<TowerButton>().Configure(towers[kind], GameArt.Tower(kind, 0), d.CampaignPrice, d.ArcadePrice);
            o.GetComponent<Button>()!.Bind(placement, nameof(TowerManager.selectedTower), button);
            var key = UiKit.Label(s, o, name + "Key", 2, 62, 24, 28, "", UiKit.BodySize, bold: true, color: Theme.GoldText);
            key.Outline = true;
            bar.Entries.Add(new TowerBar.Entry { Kind = kind, Button = button, Price = priceLabel, Image = o.GetComponent<Image>()!, Key = key });
            h.TowerButtons[kind] = o;
        }
        h.CancelButton = UiKit.Button(s, bottom, "CancelButton", CancelLeft, 14, 190, 80, "Cancel", ButtonLook.Danger, battle, nameof(GameplayController.CancelBuy));
        h.CancelButton.SetActive(false);
        var play = UiKit.Button(s, bottom, "PlayButton", 1560, 10, 340, 88, "Start!", ButtonLook.Primary, battle, nameof(GameplayController.PlayButtonPressed));
        h.PlayButton = play.GetComponent<Button>()!;
        h.PlayText = play.Find("PlayButtonText")!.GetComponent<Label>()!;
        play.Find("PlayButtonText")!.Name = "PlayText";

        // ---- panels, over the bars
        var panels = UiKit.Canvas(s, "Panels", 20);
        h.Panels = panels;

        // Between waves: a banner that leaves the map free for building.
        h.WaveCompleted = UiKit.Panel(s, panels, "WaveCompleted", 660, 100, 600, 96);
        h.WaveCompleted.GetComponent<Image>()!.BlocksPointer = false;
        UiKit.Label(s, h.WaveCompleted, "WaveCompletedTitle", 20, 10, 560, 44, "Wave cleared!", UiKit.HeadingSize, bold: true, color: Theme.GoldText);
        UiKit.Label(s, h.WaveCompleted, "WaveCompletedBody", 20, 54, 560, 32, "Build more towers, then start the next wave.", UiKit.SmallSize, color: Theme.MutedText);
        UiKit.PopAnimator(h.WaveCompleted);
        h.WaveCompleted.SetActive(false);

        // After a loss: a banner of the same kind, so the loss does not pass as a changed button caption.
        var lost = UiKit.Panel(s, panels, "BattleLost", 610, 100, 700, 96);
        lost.GetComponent<Image>()!.BlocksPointer = false;
        UiKit.Label(s, lost, "BattleLostTitle", 20, 10, 660, 44, "The keep has fallen", UiKit.HeadingSize, bold: true, color: Theme.LifeColor);
        UiKit.Label(s, lost, "BattleLostBody", 20, 54, 660, 32, "Too many enemies got through. Retry, or leave from the pause menu.", UiKit.SmallSize, color: Theme.MutedText);
        UiKit.PopAnimator(lost);
        lost.SetActive(false);
        panels.Add<LossBanner>(b => { b.Battle = battle; b.Banner = lost; });

        h.winPanel = UiKit.CentredPanel(s, panels, "winPanel", 760, 640);
        UiKit.PopAnimator(h.winPanel);
        // The frame twice over: solid enough that the field does not show through the figures, corners still round.
        UiKit.Panel(s, h.winPanel, "WinBacking", 0, 0, 760, 640).GetComponent<Image>()!.BlocksPointer = false;
        UiKit.Icon(s, h.winPanel, "WinIcon", 340, 20, 80, 80, GameArt.Icons.Trophy);
        UiKit.Label(s, h.winPanel, "WinTitle", 24, 100, 712, 64, "Victory!", UiKit.TitleSize, bold: true, color: Theme.GoldText);
        // On the canvas, not the hidden panel, so it sees the moment of the win.
        var figures = panels.AddComponent<BattleFigures>();
        figures.Battle = battle;
        figures.Placement = placement;
        Label Figure(string name, string caption, float y)
        {
            UiKit.Label(s, h.winPanel, name + "Caption", 60, y, 400, 40, caption, UiKit.BodySize, color: Theme.MutedText, align: TextAlign.Left);
            return UiKit.Label(s, h.winPanel, name, 440, y, 260, 40, "", UiKit.BodySize, bold: true, align: TextAlign.Right);
        }
        figures.Defeated = Figure("WinDefeated", "Enemies defeated", 176);
        figures.Lives = Figure("WinLives", "Lives lost", 216);
        figures.Towers = Figure("WinTowers", "Towers standing", 256);
        UiKit.Block(s, h.winPanel, "WinRule", 60, 306, 640, 2, Theme.PanelLine);
        UiKit.Label(s, h.winPanel, "CrystalsWonCaption", 60, 320, 360, 48, "Crystals won", UiKit.BodySize, color: Theme.MutedText, align: TextAlign.Left);
        h.TotalRoundCrystalText = UiKit.CurrencyLabel(s, h.winPanel, "TotalRoundCrystalText", 440, 316, 260, 56, GameArt.Icons.Gem, Theme.CrystalColor);
        UiKit.Label(s, h.winPanel, "RateCaption", 60, 378, 360, 48, "Energy per crystal", UiKit.BodySize, color: Theme.MutedText, align: TextAlign.Left);
        h.EnergyForCrystals = UiKit.CurrencyLabel(s, h.winPanel, "EnergyForCrystals", 440, 374, 260, 56, GameArt.Icons.Bolt, Theme.EnergyColor, "", UiKit.ButtonSize);
        figures.Tally = UiKit.Label(s, h.winPanel, "WinTally", 60, 436, 640, 36, "", UiKit.BodySize, color: Theme.TextColor);
        figures.TallyBar = UiKit.Slider(s, h.winPanel, "WinTallyBar", 60, 478, 640, 14);
        h.x2AdButton = UiKit.IconTextButton(s, h.winPanel, "x2AdButton", 180, 522, 400, 84, GameArt.Icons.Video, "Double crystals", ButtonLook.Primary, ads, nameof(AdManager.RewardedAdX2Gems));
        h.x2AdButton.SetActive(false);
        h.winPanel.SetActive(false);

        WavePreview.Build(s, panels, battle, level.Map);
        TowerTooltip.Build(s, panels, bar, kinds, level.Arcade);

        h.EnergyStore = UiKit.Dim(s, panels, "EnergyStore");
        var store = UiKit.CentredPanel(s, h.EnergyStore, "EnergyStorePanel", 820, 560);
        UiKit.PopAnimator(store);
        UiKit.Label(s, store, "EnergyStoreTitle", 24, 24, 772, 56, "Energy store", UiKit.HeadingSize, bold: true);
        UiKit.Label(s, store, "EnergyStoreBody", 40, 84, 740, 36, "Trade crystals for energy, or watch a short video.", UiKit.BodySize, color: Theme.MutedText);
        var exchange = store.AddComponent<EnergyStoreButtons>();
        exchange.Battle = battle;
        exchange.Store = h.EnergyStore;
        StoreButton(s, store, "OneGemForEnergy", 60, 150, GameArt.Icons.Gem, "4  >  25 energy", battle, nameof(GameplayController.OneGemForEnergy), exchange, 4);
        StoreButton(s, store, "ThreeGemForEnergy", 430, 150, GameArt.Icons.Gem, "10  >  100 energy", battle, nameof(GameplayController.ThreeGemForEnergy), exchange, 10);
        StoreButton(s, store, "WatchAdFor50E", 60, 270, GameArt.Icons.Video, "Video: +25 energy", ads, nameof(AdManager.WatchAdFor50E), exchange);
        StoreButton(s, store, "WatchAdFor2Crystals", 430, 270, GameArt.Icons.Video, "Video: +2 crystals", ads, nameof(AdManager.WatchAdFor2Crystals), exchange);
        UiKit.Button(s, store, "CloseShop", 310, 430, 200, 84, "Back", ButtonLook.Neutral, battle, nameof(GameplayController.CloseShop));
        UiKit.CloseButton(s, store, 820, battle, nameof(GameplayController.CloseShop));
        h.EnergyStore.SetActive(false);

        h.PauseMenu = UiKit.Dim(s, panels, "PauseMenu");
        var pause = UiKit.CentredPanel(s, h.PauseMenu, "PauseMenuPanel", 560, 560);
        UiKit.PopAnimator(pause);
        UiKit.Label(s, pause, "PauseTitle", 24, 24, 512, 64, "Paused", UiKit.TitleSize, bold: true);
        UiKit.Button(s, pause, "ResumeButton", 110, 120, 340, 84, "Resume", ButtonLook.Primary, battle, nameof(GameplayController.Resume));
        UiKit.Button(s, pause, "OpenShop", 110, 220, 340, 84, "Energy store", ButtonLook.Neutral, battle, nameof(GameplayController.OpenShop));
        UiKit.Button(s, pause, "HowToPlay", 110, 320, 340, 84, "How to play", ButtonLook.Neutral, battle, nameof(GameplayController.openTutorial));
        UiKit.Button(s, pause, "ReturnToMenu", 110, 430, 340, 84, "Leave battle", ButtonLook.Danger, battle, nameof(GameplayController.ReturnToMenu));
        UiKit.CloseButton(s, pause, 560, battle, nameof(GameplayController.Resume));
        h.PauseMenu.SetActive(false);

        var (tutorial, tutorialPanel) = UiKit.Notice(s, panels, "Tutorial", 980, 640, "How to play", TutorialText, GameArt.Icons.Flag);
        var closeTutorial = tutorial.AddComponent<HudPanel>();
        UiKit.Button(s, tutorialPanel, "TutorialOk", 390, 536, 200, 80, "Got it", ButtonLook.Primary, closeTutorial, nameof(HudPanel.Close));
        UiKit.CloseButton(s, tutorialPanel, 980, closeTutorial, nameof(HudPanel.Close));
        h.Tutorial = tutorial;
        tutorial.SetActive(false);

        var (notLoaded, notLoadedPanel) = UiKit.Notice(s, panels, "AdNotLoaded", 640, 340, "No video right now", "There is no video to watch at the moment. Try again a little later.", GameArt.Icons.Video);
        var closeNotLoaded = notLoaded.AddComponent<HudPanel>();
        UiKit.Button(s, notLoadedPanel, "AdNotLoadedOk", 220, 244, 200, 76, "OK", ButtonLook.Primary, closeNotLoaded, nameof(HudPanel.Close));
        UiKit.CloseButton(s, notLoadedPanel, 640, closeNotLoaded, nameof(HudPanel.Close));
        h.AdNotLoaded = notLoaded;
        notLoaded.SetActive(false);
        return h;
    }

    /// <summary>
    /// Makes one store button with two operations and, when it costs crystals, enters it in the
    /// list that EnergyStoreButtons checks each frame. A price of 0 means that no crystals are
    /// needed.
    /// </summary>
    private static void StoreButton(Scene s, GameObject store, string name, float x, float y, Sprite icon, string text, Component target, string operation,
        EnergyStoreButtons after, int price = 0)
    {
        var b = UiKit.IconTextButton(s, store, name, x, y, 330, 96, icon, text, ButtonLook.Primary, target, operation, textSize: 24);
        var button = b.GetComponent<Button>()!;
        // Bound after the exchange operation given to IconTextButton, since AfterExchange judges
        // success by whether the store is already hidden when it runs.
        button.Bind(after, nameof(EnergyStoreButtons.AfterExchange));
        if (price > 0) after.Exchanges.Add((button, price));
    }
}

/// <summary>Shows its banner while the battle is lost.</summary>
public sealed class LossBanner : Component
{
    public GameplayController? Battle;
    public GameObject? Banner;

    protected internal override void OnFrame()
    {
        // The state is polled, so the banner goes away by itself once a retry moves the battle out
        // of gameover. A missing battle counts as not lost.
        var lost = Battle != null && Battle.currentState == GameStatus.gameover;
        // SetActive is called only when the state changes, not on every frame.
        if (Banner != null && Banner.ActiveSelf != lost) Banner.SetActive(lost);
    }
}

/// <summary>A panel that a button closes (the tutorial, the no-video notice).</summary>
public sealed class HudPanel : Component
{
    public void Close() => GameObject.SetActive(false);

    public void Open() => GameObject.SetActive(true);
}

/// <summary>
/// After a successful exchange the store closes itself but leaves the battle paused; with no panel left to say
/// so the game would look frozen, so the press then resumes the battle as the store's back button does. An
/// exchange the crystals do not cover would silently do nothing, so its button is greyed meanwhile.
/// </summary>
public sealed class EnergyStoreButtons : Component
{
    public GameplayController? Battle;
    public GameObject? Store;

    /// <summary>The exchange buttons with their prices in crystals.</summary>
    public List<(Button Button, int Price)> Exchanges = new();

    protected internal override void OnFrame()
    {
        var crystals = Progress.GameManager.instance?.Crystals ?? 0;
        foreach (var (button, price) in Exchanges) button.Interactable = crystals >= price;
    }

    public void AfterExchange()
    {
        // A store that is still showing means the exchange did not go through, so the player stays
        // in it. Only when it has already closed does the call below run, and then for its effect
        // on the paused battle.
        if (Battle == null || Store == null || Store.ActiveSelf) return;
        Battle.CloseShop();
    }
}

/// <summary>
/// The row of tower buttons: the shown ones packed left to right (locked kinds leave no gap), each greyed with
/// its price in red while the energy does not cover it.
/// </summary>
public sealed class TowerBar : Component
{
    public sealed class Entry
    {
        public TowerKind Kind;
        public TowerButton Button = null!;
        public Label Price = null!;
        public Image Image = null!;

        /// <summary>The number key that picks this kind (1 for the first shown button), 0 while hidden.</summary>
        public Label? Key;
        public int Hotkey;

        private Platform.Button? pressable;
        private int pressableFor = -1;

        /// <summary>The button widget on the kind's button object, as looking it up there finds it; kept until its components change.</summary>
        public Platform.Button? Pressable
        {
            get
            {
                var o = Button.GameObject;
                if (pressableFor != o.ComponentsVersion || pressable is { IsDestroyed: true })
                {
                    pressable = o.GetComponent<Platform.Button>();
                    pressableFor = o.ComponentsVersion;
                }
                return pressable;
            }
        }
    }

    public GameplayController? Battle;
    public List<Entry> Entries = new();

    /// <summary>The distance between two buttons' left edges; the row fits any number of kinds.</summary>
    public float Step = MaxStep;

    public const float MaxStep = 156, Gap = 10;

    /// <summary>Eight kinds or fewer at the full width, more packed closer so the row never reaches the cancel button.</summary>
    public static float StepFor(int kinds) => kinds <= 0 ? MaxStep : MathF.Min(MaxStep, MathF.Floor((Hud.BarWidth + Gap) / kinds));

    protected internal override void OnFrame()
    {
        var x = 0f;
        var energy = Battle?.TotalEnegry ?? 0;
        var arcade = Battle?.ArcadeMode ?? false;
        var shown = 0;
        foreach (var e in Entries)
        {
            var o = e.Button.GameObject;
            if (!o.ActiveSelf)
            {
                e.Hotkey = 0;
                continue;
            }
            // The number keys pick the shown buttons in order, as far as there are keys.
            e.Hotkey = ++shown <= KeyboardShortcuts.TowerKeyCount ? shown : 0;
            var keyText = e.Hotkey > 0 ? e.Hotkey.ToString() : "";
            if (e.Key != null && e.Key.Text != keyText) e.Key.Text = keyText;
            var button = e.Pressable!;
            if (button.X != x)
            {
                button.X = x;
                e.Image.X = x;
            }
            x += Step;
            var price = arcade ? e.Button.arcadePrice : e.Button.TowerPrice;
            var afford = energy >= price;
            e.Price.Color = afford ? Theme.EnergyColor : Theme.ShortColor;
            // Greyed, not switched off: what a press does without the energy stays the placement controller's call.
            button.Unavailable = !afford;
        }
    }
}
