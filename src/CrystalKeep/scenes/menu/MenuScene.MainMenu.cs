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
        Panel(scene, canvas, "MainMenuPanel", 690, 360, 540, 440);

        IconTextButton(scene, canvas, "Campaign", 720, 390, 480, 96, GameArt.Icons.Flag, "Campaign", ButtonLook.Primary,
            r.Levels, nameof(LevelSelectController.openCampagin), textSize: HeadingSize);
        IconTextButton(scene, canvas, "ArcadeButton", 720, 500, 480, 84, GameArt.Icons.Trophy, "Arcade", ButtonLook.Neutral,
            r.Panels, nameof(PanelSwitch.Show), r.ArcadePanel);
        IconTextButton(scene, canvas, "Upgrades", 720, 598, 234, 80, GameArt.Icons.Star, "Upgrades", ButtonLook.Neutral,
            r.Shop, nameof(UpgradeTowerMenu.OpenUpgradeShop));
        IconTextButton(scene, canvas, "RewardsButton", 966, 598, 234, 80, GameArt.Icons.Gem, "Rewards", ButtonLook.Neutral,
            r.Rewards, nameof(ShopController.ToggleShop));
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
        var root = Group(scene, canvas, "Settings", 0, 0, DesignWidth, DesignHeight);
        var hub = root.AddComponent<HubController>();
        var music = root.AddComponent<MusicManager>();
        const float w = 600, h = 440;
        var panel = Panel(scene, root, "SettingsPanel", 40, 300, w, h);
        Label(scene, panel, "SettingsTitle", 32, 22, 400, 56, "Settings", HeadingSize, bold: true, align: TextAlign.Left);
        CloseButton(scene, panel, w, hub, nameof(HubController.CloseHub));

        Label(scene, panel, "DespawnLabel", 32, 104, 340, 52, "Remove fallen enemies", BodySize, align: TextAlign.Left);
        Button(scene, panel, "DespawnInfo", 392, 104, 52, 52, "?", ButtonLook.Neutral, r.Menu, nameof(MainMenuController.openDespawnMsg));
        var despawn = Toggle(scene, panel, "DespawnToggle", 472, 104, r.Menu, nameof(MainMenuController.DepswanToggle));

        var energy = Label(scene, panel, "PlusEnergyLabel", 32, 184, 420, 52, "Start battles with +100 energy", BodySize, align: TextAlign.Left);
        energy.Icon = GameArt.Icons.Bolt;
        var plus = Toggle(scene, panel, "PlusEnergyToggle", 472, 184, r.Menu, nameof(MainMenuController.EnergyPlusToggle));

        Label(scene, panel, "SoundLabel", 32, 264, 340, 52, "Sound and music", BodySize, align: TextAlign.Left);
        var musicButton = IconButton(scene, panel, "MusicToggle", 488, 258, 64, 64, GameArt.Icons.MusicOn, ButtonLook.Plain,
            music, nameof(MusicManager.PauseMusic));
        music.MusicToggleButton = musicButton.GetComponent<Button>();
        music.musicOnSprite = GameArt.Icons.MusicOn;
        music.musicOffSprite = GameArt.Icons.MusicOff;

        Label(scene, panel, "SettingsNote", 32, 350, 536, 60, "Settings are saved at once and\ncount in every battle.", SmallSize,
            color: MutedText, align: TextAlign.Left);

        r.Menu.DespawnToggleButton = despawn.GetComponent<Button>();
        r.Menu.DespawnOnSprite = GameArt.ToggleOn;
        r.Menu.DespawnOffSprite = GameArt.ToggleOff;
        r.Menu.plusEnergyToggleButton = plus.GetComponent<Button>();
        r.Menu.OnSprite = GameArt.ToggleOn;
        r.Menu.OffSprite = GameArt.ToggleOff;

        HubAnimator(root, new Vector2(-680, 0), "SettingsPanel");
        root.AddComponent<HubScript>();
        return hub;
    }
}
