/*
 * Builds the two steps of the campaign selection: a dimmed overlay of region tiles and a holder
 * with one level grid per region, created inactive. BuildCampaign makes the tiles, calls
 * BuildRegionPanel once per region, then hands the overlay, lock covers, cleared marks and grids
 * to the LevelSelectController in Refs, whose methods the buttons call by name. Each level button
 * carries its own LevelController, which receives the level number, its lock cover and the loading
 * screen. The loading screen and its bar must therefore be in Refs before this runs.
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
    private static void BuildCampaign(Scene scene, Refs r)
    {
        var per = r.Rules.Scenes.LevelsPerRegion;
        var canvas = Canvas(scene, "CampaignCanvas", SelectionOrder);
        var levels = r.Levels;

        var select = Dim(scene, canvas, "RegionSelect");
        const float w = 1800, h = 830;
        var panel = Panel(scene, select, "RegionSelectPanel", 60, 118, w, h);
        Label(scene, panel, "RegionSelectTitle", 48, 22, 900, 64, "Campaign", TitleSize, bold: true, align: TextAlign.Left);
        Label(scene, panel, "RegionSelectSubtitle", 48, 88, 1200, 30, $"Choose a region. Each holds {per} levels; win them all to open the next.",
            BodySize, color: MutedText, align: TextAlign.Left);
        CloseButton(scene, panel, w, levels, nameof(LevelSelectController.closeRegionPanel));

        var regions = r.Rules.Scenes.Regions;
        // One slot longer than the region count, so a region's number is its index and slot 0
        // stays empty. locks[1] stays null too, because region 1 gets no cover.
        var locks = new GameObject?[regions + 1];
        var marks = new GameObject[regions + 1];
        const float rw = 408, rh = 310;
        for (var n = 1; n <= regions; n++)
        {
            // Four tiles to a row, filled left to right. Region 6 lands in column 1 of row 1, at x
            // = 48 + 432 = 480 and y = 140 + 334 = 474. Two rows end at 784, inside the panel's
            // 830, so a third would not fit.
            var x = 48 + (n - 1) % 4 * (rw + 24);
            var y = 140 + (n - 1) / 4 * (rh + 24);
            // The operation name is composed from n, so the compiler does not check it: the
            // controller needs a matching OpenR…LevelSelect method for each region number.
            var b = Button(scene, panel, $"Region{n}", x, y, rw, rh, "", ButtonLook.Plain, levels, $"OpenR{n}LevelSelect");
            b.GetComponent<Image>()!.Sprite = GameArt.Panel;
            b.GetComponent<Image>()!.Color = Rgba.White;
            var name = b.FindPath($"Region{n}Text")!.GetComponent<Label>()!;
            name.SetRect(12, 214, rw - 24, 48);
            name.Text = $"{n}  {GameArt.RegionName(n)}";
            name.Color = GameArt.AccentColor(n);
            name.Outline = true;
            Icon(scene, b, $"Region{n}Picture", 12, 12, rw - 24, 192, GameArt.Background(n));
            Block(scene, b, $"Region{n}Band", 12, 204, rw - 24, 6, GameArt.AccentColor(n));
            // With 10 levels per region, region 3 reads 30 - 10 + 1 = 21 to 30.
            Label(scene, b, $"Region{n}Levels", 12, 262, rw - 24, 32, $"Levels {per * n - per + 1} - {per * n}", SmallSize, color: MutedText);

            var mark = Panel(scene, b, $"Region{n}Completed", rw - 170, 22, 148, 48);
            var done = Label(scene, mark, $"Region{n}CompletedText", 8, 4, 132, 40, "Cleared", SmallSize, bold: true, color: GoldText);
            done.Icon = GameArt.Icons.Check;
            // The mark starts hidden and is handed to the controller below through its Completed
            // field.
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

        var holder = Dim(scene, canvas, "LevelHolder");
        var regionPanels = new GameObject[regions + 1];
        for (var n = 1; n <= regions; n++)
            regionPanels[n] = BuildRegionPanel(scene, holder, n, r);
        holder.SetActive(false);

        // The controller has one named field per region rather than an array, so the indexes are
        // written out. They need at least 8 regions in the rules; with fewer, locks[8] would be
        // out of range. A further region needs its own fields and lines here.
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

    /// <summary>Region N's panel: its level buttons, each with its own lock cover.</summary>
    private static GameObject BuildRegionPanel(Scene scene, GameObject holder, int n, Refs r)
    {
        var per = r.Rules.Scenes.LevelsPerRegion;
        const float w = 1800, h = 830, bw = 240;
        var panel = Panel(scene, holder, $"LevelSelectPanel{n}", 60, 118, w, h);
        Icon(scene, panel, $"LevelSelectPanel{n}Picture", 48, 24, 160, 80, GameArt.Background(n));
        Label(scene, panel, $"LevelSelectPanel{n}Title", 230, 22, 900, 64, $"{n}  {GameArt.RegionName(n)}", TitleSize, bold: true,
            color: GameArt.AccentColor(n), align: TextAlign.Left);
        Label(scene, panel, $"LevelSelectPanel{n}Subtitle", 232, 86, 900, 30, $"Levels {per * n - per + 1} to {per * n}: win a level to open the next.",
            BodySize, color: MutedText, align: TextAlign.Left);
        CloseButton(scene, panel, w, r.Levels, nameof(LevelSelectController.CloseLevelPanel));

        // The number of buttons comes from the controller's constant, the numbering from the
        // rules. The two must be equal for level numbers to run on from one region to the next
        // without gaps or repeats.
        for (var i = 0; i < LevelSelectController.LevelsPerRegion; i++)
        {
            // Levels are numbered across the whole campaign: with 10 per region, region 3 starts
            // at 10 * 2 + 0 + 1 = 21. The grid has six columns, so i = 7 sits at x = 360, y = 450.
            // Two rows end at 690, above the Back button at 726, which leaves room for 12 levels
            // at most.
            var level = per * (n - 1) + i + 1;
            var x = 80 + i % 6 * (bw + 40);
            var y = 170 + i / 6 * (bw + 40);
            // No operation yet: its target is the LevelController added to this same button
            // further down, and Bind connects them once it exists.
            var b = Button(scene, panel, $"Level{level}", x, y, bw, bw, level.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ButtonLook.Neutral, null, null, textSize: TitleSize);
            b.FindPath($"Level{level}Text")!.GetComponent<Label>()!.SetRect(0, 70, bw, 100);
            Label(scene, b, $"Level{level}Caption", 0, 26, bw, 36, "Level", SmallSize, color: MutedText);
            Block(scene, b, $"Level{level}Band", 60, 190, bw - 120, 8, GameArt.AccentColor(n));
            // Opaque, so nothing of the plate shows round the lock; the lock sits high and the number stays readable.
            var cover = LockCover(scene, b, "Lock", bw, bw, opacity: 1f, iconY: 58);
            // The opaque cover hides the button's own number, so the cover carries a fainter copy
            // of it.
            Label(scene, cover, $"Level{level}LockedNumber", 0, 90, bw, 100, level.ToString(System.Globalization.CultureInfo.InvariantCulture),
                TitleSize, bold: true, color: TextColor.WithAlpha(0.8f));
            var won = Icon(scene, b, $"Level{level}Won", bw - 62, 14, 48, 48, GameArt.Icons.Check);
            won.GameObject.AddComponent<WonMark>().Level = level;
            // r.Loading and r.LoadingBar are read here, while the menu is being built, so moving
            // BuildLoading after BuildCampaign would leave these fields null.
            var controller = b.Add<LevelController>(c =>
            {
                c.Lock = cover;
                c.currentLevel = level;
                c.LoadingScene = r.Loading;
                c.slider = r.LoadingBar;
            });
            b.GetComponent<Button>()!.Bind(controller, nameof(LevelController.LevelSelection), level);
        }
        Button(scene, panel, $"BackToRegions{n}", 40, h - 104, 260, 76, "Back", ButtonLook.Neutral, r.Levels, nameof(LevelSelectController.CloseLevelPanel));
        panel.SetActive(false);
        return panel;
    }
}
