/*
 * Builds the main menu's own screen: title and buttons, the settings panel that slides in over
 * them, the notice for failed links and the list of keyboard shortcuts. BuildMainMenu wires its
 * buttons to controllers already held in Refs, so it has to run after the shop, rewards and arcade
 * are built. It then calls BuildSettings, which creates the settings components on one root, uses
 * VolumeRow for the two sound levels and BuildHelp for the shortcuts, and returns the hub for the
 * Settings button. Settings that belong to battles are wired to MainMenuController, those of the
 * computer to SettingsMenu.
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
    private static void BuildMainMenu(Scene scene, Refs r)
    {
        var canvas = Canvas(scene, "MainMenuCanvas", MenuOrder);
        Icon(scene, canvas, "Emblem", 845, 30, 230, 230, GameArt.Logo);
        Label(scene, canvas, "Title", 460, 258, 1000, 72, "Crystal Keep", TitleSize, bold: true).Outline = true;
        Label(scene, canvas, "Subtitle", 460, 330, 1000, 34, "Hold the keep. Guard the crystals.", BodySize).Outline = true;
        // Only a backing plate: the buttons are children of the canvas, so their positions count
        // from the canvas corner and moving this panel does not move them. The paired buttons fill
        // the same width as the large ones: 234 + 12 + 234 = 480.
        Panel(scene, canvas, "MainMenuPanel", 690, 360, 540, 440);

        IconTextButton(scene, canvas, "Campaign", 720, 390, 480, 96, GameArt.Icons.Flag, "Campaign", ButtonLook.Primary,
            r.Levels, nameof(LevelSelectController.openCampagin), textSize: HeadingSize);
        // The arcade panel is passed as the argument of Show and read from Refs now, so the field
        // has to be filled before this method runs.
        IconTextButton(scene, canvas, "ArcadeButton", 720, 500, 480, 84, GameArt.Icons.Trophy, "Arcade", ButtonLook.Neutral,
            r.Panels, nameof(PanelSwitch.Show), r.ArcadePanel);
        IconTextButton(scene, canvas, "Upgrades", 720, 598, 234, 80, GameArt.Icons.Star, "Upgrades", ButtonLook.Neutral,
            r.Shop, nameof(UpgradeTowerMenu.OpenUpgradeShop));
        IconTextButton(scene, canvas, "RewardsButton", 966, 598, 234, 80, GameArt.Icons.Gem, "Rewards", ButtonLook.Neutral,
            r.Rewards, nameof(ShopController.ToggleShop));
        // Created without an operation because the hub does not exist yet: it is built after the
        // buttons, and Bind below completes this one.
        var settings = IconTextButton(scene, canvas, "SettingsButton", 720, 690, 234, 80, GameArt.Icons.Gear, "Settings", ButtonLook.Neutral,
            null, null);
        IconTextButton(scene, canvas, "Quit", 966, 690, 234, 80, GameArt.Icons.Close, "Quit", ButtonLook.Danger,
            r.Menu, nameof(MainMenuController.Quit));

        // Drawn over the buttons, so built after them.
        var hub = BuildSettings(scene, canvas, r);
        settings.GetComponent<Button>()!.Bind(hub, nameof(HubController.OpenHub));
        BuildLinkNotice(scene);
    }

    /// <summary>The small notice at the foot of the screen for an outside link that did not open.</summary>
    private static void BuildLinkNotice(Scene scene)
    {
        var canvas = Canvas(scene, "LinkNoticeCanvas", NoticeOrder);
        // The component sits on the canvas and not on the panel, because the panel is switched off
        // until there is something to tell.
        var notice = canvas.AddComponent<LinkNotice>();
        const float w = 1000, h = 150;
        // Centred across the screen, with its lower edge 30 units above the foot of the design
        // area. The text runs from 112 to 900 of the 1000 units, which keeps it clear of the close
        // button on the right.
        var panel = Panel(scene, canvas, "LinkNoticePanel", (DesignWidth - w) / 2, DesignHeight - h - 30, w, h);
        Icon(scene, panel, "LinkNoticeIcon", 28, (h - 64) / 2, 64, 64, GameArt.Icons.Chat);
        notice.NoticeText = Label(scene, panel, "LinkNoticeText", 112, 12, w - 212, h - 24, "", BodySize, align: TextAlign.Left);
        CloseButton(scene, panel, w, notice, nameof(LinkNotice.CloseNotice));
        panel.SetActive(false);
        notice.Notice = panel;
    }

    /// <summary>The settings hub: slides in from the left through the flag "On".</summary>
    private static HubController BuildSettings(Scene scene, GameObject canvas, Refs r)
    {
        var root = Group(scene, canvas, "Settings", 0, 0, DesignWidth, DesignHeight);
        // Three components share this root: the hub opens and closes the panel, the music manager
        // answers the music button, and the settings menu handles volumes, fullscreen, interface
        // size and help.
        var hub = root.AddComponent<HubController>();
        var music = root.AddComponent<MusicManager>();
        var desk = root.AddComponent<SettingsMenu>();
        const float w = 640, h = 860;
        var panel = Panel(scene, root, "SettingsPanel", 40, 50, w, h);
        Label(scene, panel, "SettingsTitle", 32, 22, 400, 56, "Settings", HeadingSize, bold: true, align: TextAlign.Left);
        CloseButton(scene, panel, w, hub, nameof(HubController.CloseHub));

        Label(scene, panel, "DespawnLabel", 32, 100, 340, 52, "Remove fallen enemies", BodySize, align: TextAlign.Left);
        Button(scene, panel, "DespawnInfo", 392, 100, 52, 52, "?", ButtonLook.Neutral, r.Menu, nameof(MainMenuController.openDespawnMsg));
        var despawn = Toggle(scene, panel, "DespawnToggle", 504, 100, r.Menu, nameof(MainMenuController.DepswanToggle));

        var energy = Label(scene, panel, "PlusEnergyLabel", 32, 172, 420, 52, "Start battles with +100 energy", BodySize, align: TextAlign.Left);
        energy.Icon = GameArt.Icons.Bolt;
        var plus = Toggle(scene, panel, "PlusEnergyToggle", 504, 172, r.Menu, nameof(MainMenuController.EnergyPlusToggle));

        Label(scene, panel, "SoundLabel", 32, 244, 340, 52, "Sound and music", BodySize, align: TextAlign.Left);
        var musicButton = IconButton(scene, panel, "MusicToggle", 520, 238, 64, 64, GameArt.Icons.MusicOn, ButtonLook.Plain,
            music, nameof(MusicManager.PauseMusic));
        // The button starts with the music-on picture; the manager gets the button and both
        // sprites so that it can swap them.
        music.MusicToggleButton = musicButton.GetComponent<Button>();
        music.musicOnSprite = GameArt.Icons.MusicOn;
        music.musicOffSprite = GameArt.Icons.MusicOff;

        (desk.MusicBar, desk.MusicText) = VolumeRow(scene, panel, "Music", "Music volume", 316, desk,
            nameof(SettingsMenu.MusicQuieter), nameof(SettingsMenu.MusicLouder));
        (desk.EffectsBar, desk.EffectsText) = VolumeRow(scene, panel, "Effects", "Effects volume", 388, desk,
            nameof(SettingsMenu.EffectsQuieter), nameof(SettingsMenu.EffectsLouder));

        Label(scene, panel, "FullscreenLabel", 32, 460, 400, 52, "Fullscreen (F11)", BodySize, align: TextAlign.Left);
        desk.FullscreenToggle = Toggle(scene, panel, "FullscreenToggle", 504, 460, desk, nameof(SettingsMenu.ToggleFullscreen))
            .GetComponent<Button>();
        desk.OnSprite = GameArt.ToggleOn;
        desk.OffSprite = GameArt.ToggleOff;

        Label(scene, panel, "InterfaceSizeLabel", 32, 532, 300, 52, "Interface size", BodySize, align: TextAlign.Left);
        // The caption is only a starting value for the Normal size; the settings menu receives the
        // label below so that it can change the text.
        var size = Button(scene, panel, "InterfaceSizeButton", 384, 528, 216, 60, SettingsMenu.NameOf(InterfaceSize.Normal), ButtonLook.Neutral,
            desk, nameof(SettingsMenu.NextInterfaceSize), textSize: BodySize);
        desk.InterfaceSizeText = size.GetComponentInChildren<Label>();

        Button(scene, panel, "HelpButton", 32, 624, 576, 68, "Keyboard shortcuts", ButtonLook.Neutral, desk, nameof(SettingsMenu.OpenHelp),
            textSize: BodySize);

        Label(scene, panel, "SettingsNote", 32, 720, 576, 100,
            // Short lines: at the smallest window the text keeps its floor size and must still fit.
            "Game settings count in every battle.\nVolumes, fullscreen and interface size\nbelong to this computer.", SmallSize,
            color: MutedText, align: TextAlign.Left);

        // The two battle toggles belong to the main menu controller, so their buttons and sprites
        // go there and not to the settings menu. Each toggle has its own pair of sprite fields,
        // filled with the same two pictures.
        r.Menu.DespawnToggleButton = despawn.GetComponent<Button>();
        r.Menu.DespawnOnSprite = GameArt.ToggleOn;
        r.Menu.DespawnOffSprite = GameArt.ToggleOff;
        r.Menu.plusEnergyToggleButton = plus.GetComponent<Button>();
        r.Menu.OnSprite = GameArt.ToggleOn;
        r.Menu.OffSprite = GameArt.ToggleOff;

        // The panel rests at x 40 to 680, so a shift of -720 puts its right edge at -40, just off
        // the left side. A wider panel needs a larger shift. The name given here repeats the one
        // the panel was created with, so change both together.
        HubAnimator(root, new Vector2(-720, 0), "SettingsPanel");
        root.AddComponent<HubScript>();
        desk.HelpPanel = BuildHelp(scene, desk);
        return hub;
    }

    /// <summary>A volume row: its name, a quieter and a louder button around the level bar, and the level in percent.</summary>
    private static (Slider Bar, Label Text) VolumeRow(Scene scene, GameObject panel, string name, string text, float y,
        SettingsMenu desk, string quieter, string louder)
    {
        // The name is the prefix of each object in the row ("Music" gives MusicQuieter and
        // MusicVolumeBar), so it must differ from row to row.
        Label(scene, panel, name + "VolumeLabel", 32, y, 220, 52, text, BodySize, align: TextAlign.Left);
        Button(scene, panel, name + "Quieter", 256, y, 52, 52, "-", ButtonLook.Neutral, desk, quieter);
        // The bar is 20 high in a row of 52, so an offset of 16 centres it. The full bar and
        // "100%" are starting values; the caller stores both parts in the settings menu.
        var bar = Slider(scene, panel, name + "VolumeBar", 320, y + 16, 160, 20, 1f);
        Button(scene, panel, name + "Louder", 492, y, 52, 52, "+", ButtonLook.Neutral, desk, louder);
        var value = Label(scene, panel, name + "VolumeText", 548, y, 76, 52, "100%", SmallSize, color: MutedText);
        return (bar, value);
    }

    /// <summary>Every keyboard shortcut of the game, over everything else until closed.</summary>
    private static GameObject BuildHelp(Scene scene, SettingsMenu desk)
    {
        // A canvas of its own, because the settings panel lives on the main menu canvas, whose
        // order is the lowest.
        var canvas = Canvas(scene, "HelpCanvas", NoticeOrder);
        const float w = 980, h = 700;
        var root = Dim(scene, canvas, "HelpPanel");
        var panel = CentredPanel(scene, root, "HelpBox", w, h);
        PopAnimator(panel);
        Label(scene, panel, "HelpTitle", 40, 24, w - 160, 56, "Keyboard shortcuts", HeadingSize, bold: true, align: TextAlign.Left);
        CloseButton(scene, panel, w, desk, nameof(SettingsMenu.CloseHelp));
        var y = 100f;
        foreach (var (keys, does) in KeyboardShortcuts.Listed)
        {
            // The rows share the same two object names, so a search by name cannot pick out a
            // particular shortcut.
            Label(scene, panel, "HelpKeys", 40, y, 280, 52, keys, BodySize, bold: true, color: GoldText, align: TextAlign.Left);
            Label(scene, panel, "HelpDoes", 330, y, w - 370, 52, does, BodySize, align: TextAlign.Left);
            // Rows are 60 apart from y = 100. The tenth starts at 640 and ends at 692, inside the
            // box height of 700, so an eleventh shortcut needs a taller box or tighter rows.
            y += 60;
        }
        root.SetActive(false);
        return root;
    }
}
