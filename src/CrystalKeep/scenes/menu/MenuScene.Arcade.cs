/*
 * Builds the arcade stage browser: a hidden panel with a row of stage cards, and a hidden
 * difficulty dialog for each stage but the last. The scroll bar, swipe menu, carousel and arrows
 * are wired to one another to move the row. Buttons take a target object and a method name, so
 * cards are created first and bound once their target exists. The win marks and the lock are
 * handed to the arcade component held in the Refs.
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
    /// <summary>
    /// Cards 300 wide at a pitch of 340 stand 40 apart; the row width and scroll travel below use
    /// the same pitch.
    /// </summary>
    private const float StageW = 300, StageH = 380, StageSpacing = 340;

    // The cards beside the middle one are drawn at 0.8 of their size: their small text starts larger, so it stays
    // as legible there as the small text elsewhere.
    private const float CardTextSize = SmallSize / 0.78f, CardBodySize = BodySize / 0.78f;

    /// <summary>
    /// Reads Arcade, Rules, Loading, LoadingBar and Panels from r, so these must be set before the
    /// call; ArcadePanel is set here.
    /// </summary>
    private static void BuildArcade(Scene scene, Refs r)
    {
        var canvas = Canvas(scene, "ArcadeCanvas", SelectionOrder);
        var arcade = r.Arcade;
        // Counts the final stage too. The fixed wording and the nine Completed fields at the end
        // fit a count of 10.
        var stages = r.Rules.Scenes.ArcadeStages;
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

        var dragArea = Group(scene, panel, "ArcadeDragArea", 0, 130, w, 540);
        // The x offset centres stage 1 in the panel; with 10 stages the width is 340 * 9 + 300 =
        // 3360.
        var row = Group(scene, panel, "ArcadeRow", (w - StageW) / 2, 150, StageSpacing * (stages - 1) + StageW, StageH + 40);
        var swipe = row.AddComponent<SwipeMenu>();
        // Indexed by stage number; slot 0 and the final stage's slot stay null.
        var marks = new GameObject[stages + 1];
        for (var n = 1; n <= stages; n++)
        {
            // No target yet: the final card is bound later in this loop, the others once their
            // difficulty dialog exists.
            var b = Button(scene, row, $"Stage{n}", (n - 1) * StageSpacing, 20, StageW, StageH, n < stages ? $"Stage {n}" : "Final Stage",
                ButtonLook.Plain, null, null, textSize: HeadingSize);
            b.GetComponent<Image>()!.Sprite = GameArt.Panel;
            b.GetComponent<Image>()!.Color = Rgba.White;
            // The picture ends at 14 + 136 = 150, so the title is moved to start under it.
            b.FindPath($"Stage{n}Text")!.GetComponent<Label>()!.SetRect(0, 160, StageW, 50);
            // Regions count from 1 and repeat when stages outnumber them: with 4 regions, stage 5
            // gives 4 % 4 + 1 = 1. The final stage takes 0, the menu's own look.
            var region = n < stages ? (n - 1) % r.Rules.Regions.Count + 1 : 0;
            Icon(scene, b, $"Stage{n}Picture", 14, 14, StageW - 28, (StageW - 28) / 2, GameArt.Background(region));
            if (n < stages)
            {
                Label(scene, b, $"Stage{n}Info", 10, 214, StageW - 20, 60, "Easy, Medium or Hard", CardTextSize, color: MutedText);
                var mark = Panel(scene, b, $"Completed{n}", 40, 290, StageW - 80, 56);
                var won = Label(scene, mark, $"Completed{n}Text", 8, 6, StageW - 96, 44, "Won on Hard", CardTextSize, bold: true, color: GoldText);
                won.Icon = GameArt.Icons.Check;
                mark.SetActive(false);
                marks[n] = mark;
            }
            else
            {
                Label(scene, b, $"Stage{n}Info", 10, 214, StageW - 20, 60, "One last battle", CardTextSize, color: MutedText);
                Icon(scene, b, $"Stage{n}Trophy", (StageW - 64) / 2, 290, 64, 64, GameArt.Icons.Trophy);
                // The lock over the picture, and the title again on the cover, so the lock never hides the name.
                // Nearly opaque: its own text stands where the trophy and the card's line would show through.
                var cover = LockCover(scene, b, "Stage10Lock", StageW, StageH, opacity: 0.97f, iconY: 82);
                Label(scene, cover, "Stage10LockTitle", 0, 160, StageW, 50, "Final Stage", HeadingSize, bold: true, color: MutedText);
                Label(scene, cover, "Stage10LockText", 0, StageH - 96, StageW, 60, $"Win stages 1 to {stages - 1}\non Hard", CardBodySize, bold: true);
                arcade.Lock = cover;
                // The final stage offers no difficulty choice, so its card calls the arcade
                // component without a dialog.
                b.GetComponent<Button>()!.Bind(arcade, nameof(AcradeMenu.PlayLastArcade));
            }
        }

        var bar = scene.Create("ArcadeScroll", panel);
        var scroll = bar.Add<ScrollBar>(s =>
        {
            s.SetRect((w - 600) / 2, 690, 600, 14);
            s.DragArea = dragArea.GetComponent<Widget>();
            s.Content = row.GetComponent<Widget>();
            // From the first card centred to the last: 340 * 9 = 3060 for 10 stages, one card
            // width less than the row.
            s.ContentTravel = StageSpacing * (stages - 1);
            s.DragSpan = StageSpacing * (stages - 1);
        });
        swipe.scrollBar = bar;
        var carousel = row.Add<Carousel>(c =>
        {
            c.Menu = swipe;
            c.Bar = scroll;
        });
        // The arrows need the carousel as their target, so it is made first and receives the two
        // buttons afterwards.
        var previous = Button(scene, panel, "ArcadePrevious", 40, 340, 80, 100, "<", ButtonLook.Neutral, carousel, nameof(Carousel.Previous), textSize: HeadingSize);
        var next = Button(scene, panel, "ArcadeNext", w - 120, 340, 80, 100, ">", ButtonLook.Neutral, carousel, nameof(Carousel.Next), textSize: HeadingSize);
        carousel.PreviousButton = previous.GetComponent<Button>();
        carousel.NextButton = next.GetComponent<Button>();
        // Cards fade out before they reach the arrows and vanish past them.
        carousel.ViewLeft = 140;
        // The arrows take 40 to 120 from either side, so 140 leaves 20 clear.
        carousel.ViewRight = w - 140;
        Label(scene, panel, "ArcadeHint", 0, 720, w, 32, "Drag the row, or use the arrows, to browse the stages.", SmallSize, color: MutedText);
        root.SetActive(false);

        // Difficulty panels go over the arcade menu.
        for (var n = 1; n < stages; n++)
        {
            const float dw = 760, dh = 420;
            // Parented to the canvas, not the arcade panel, so hiding that panel does not hide an
            // open dialog.
            var (dim, box) = Notice(scene, canvas, $"DifficultyPanel{n}", dw, dh, $"Stage {n}",
                "Choose how hard the battle is.\nOnly a win on Hard marks the stage.");
            var y = NoticeButtonY(dh);
            string[] names = { "Easy", "Medium", "Hard" };
            ButtonLook[] looks = { ButtonLook.Primary, ButtonLook.Neutral, ButtonLook.Danger };
            for (var d = 0; d < 3; d++)
                Button(scene, box, $"Stage{n}{names[d]}", 40 + d * 233, y, 213, 72, names[d], looks[d],
                    arcade, nameof(AcradeMenu.LoadArcadeScene), AcradeMenu.ArcadeScene(n, d));
            CloseButton(scene, box, dw, arcade, nameof(AcradeMenu.CloseDifficultyPanel), dim);
            dim.SetActive(false);
            // Finds the card by the name it got above, so the two must change together; dim tells
            // the shared handler which dialog is meant.
            row.FindPath($"Stage{n}")!.GetComponent<Button>()!.Bind(arcade, nameof(AcradeMenu.openDifficultyPanel), dim);
        }

        arcade.Completed1 = marks[1]; arcade.Completed2 = marks[2]; arcade.Completed3 = marks[3];
        arcade.Completed4 = marks[4]; arcade.Completed5 = marks[5]; arcade.Completed6 = marks[6];
        arcade.Completed7 = marks[7]; arcade.Completed8 = marks[8]; arcade.Completed9 = marks[9];
    }
}
