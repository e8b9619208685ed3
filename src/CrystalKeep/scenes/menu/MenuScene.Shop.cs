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

public static partial class MenuScene
{
    private const float CardW = 420, CardH = 330, CardLeft = 30, CardTop = 130, CardGap = 20;

    /// <summary>The upgrade shop's panel on the design canvas.</summary>
    public const float ShopWidth = 1800, ShopHeight = 830;

    /// <summary>
    /// Card <paramref name="index"/> of <paramref name="kinds"/> in the shop panel: two rows (one for four kinds or
    /// fewer), as many columns as that takes; past four columns the cards narrow so the grid stays inside the panel.
    /// </summary>
    public static (float X, float Y, float W, float H) ShopCard(int index, int kinds)
    {
        var columns = kinds <= 4 ? Math.Max(1, kinds) : (kinds + 1) / 2;
        var fit = MathF.Floor((ShopWidth - 2 * CardLeft - (columns - 1) * CardGap) / columns);
        var w = MathF.Min(CardW, fit);
        return (CardLeft + index % columns * (w + CardGap), CardTop + index / columns * (CardH + CardGap), w, CardH);
    }

    private static void BuildUpgradeShop(Scene scene, Refs r)
    {
        var canvas = Canvas(scene, "UpgradeShopCanvas", SlidingOrder);
        // The shop covers the main menu, whose buttons would show through the panel's fill; the dimmer stays
        // put while the panel slides.
        var dim = Dim(scene, canvas, "UpgradeShopDim");
        var root = Group(scene, canvas, "UpgradeShop", 0, 0, DesignWidth, DesignHeight);
        var shop = r.Shop = root.AddComponent<UpgradeTowerMenu>();
        const float w = ShopWidth;
        var panel = Panel(scene, root, "UpgradeShopPanel", 60, 118, w, ShopHeight);
        dim.Add<ShownWith>(d => d.Target = panel);
        Label(scene, panel, "UpgradeShopTitle", 40, 22, 900, 64, "Tower Upgrades", TitleSize, bold: true, align: TextAlign.Left);
        Label(scene, panel, "UpgradeShopSubtitle", 40, 88, 1200, 30,
            "Crystals buy permanent tower levels and early unlocks. Every purchase counts in all battles.", BodySize,
            color: MutedText, align: TextAlign.Left);
        CloseButton(scene, panel, w, shop, nameof(UpgradeTowerMenu.OpenUpgradeShop));

        shop.Rules = r.Rules;
        var panels = new Dictionary<string, GameObject>();
        var prices = root.AddComponent<CrystalPrices>();
        var kinds = r.Rules.ShopOrder.ToList();
        for (var i = 0; i < kinds.Count; i++)
        {
            var (x, y, cardW, _) = ShopCard(i, kinds.Count);
            BuildShopCard(scene, panel, kinds[i], x, y, cardW, shop, panels, prices);
        }
        foreach (var (name, p) in panels) shop.SetPanel(name, p);

        SlideAnimator(root, "UpgradeShopSwitch", new Vector2(0, DesignHeight), "UpgradeShopPanel");
        shop.anim = root.AddComponent<UiAnim>();
    }

    /// <summary>
    /// One kind's card: icon, name and blurb above; below, the level panels (level 1 offers level 2, level 2
    /// offers level 3, level 3 is the top) and, for lockable kinds, the lock panel over them with the early unlock.
    /// </summary>
    private static void BuildShopCard(Scene scene, GameObject parent, TowerRules k, float x, float y, float cardW, UpgradeTowerMenu shop,
        Dictionary<string, GameObject> panels, CrystalPrices prices)
    {
        var id = k.Kind.Id;
        var card = Panel(scene, parent, id + "Card", x, y, cardW, CardH);
        Icon(scene, card, id + "CardIcon", 20, 18, 96, 96, GameArt.TowerIcon(k.Kind));
        Label(scene, card, id + "CardName", 130, 20, cardW - 150, 40, k.Name, ButtonSize, bold: true, align: TextAlign.Left);
        Label(scene, card, id + "CardBlurb", 130, 62, cardW - 150, 52, k.Blurb, SmallSize, color: MutedText, align: TextAlign.Left);

        GameObject LevelPanel(string name, int level)
        {
            var p = Group(scene, card, name, 0, 120, cardW, CardH - 120);
            Label(scene, p, name + "Level", 24, 8, 160, 40, $"Level {level}", BodySize, bold: true, align: TextAlign.Left);
            for (var s = 0; s < 3; s++)
                Icon(scene, p, $"{name}Star{s + 1}", 190 + s * 38, 10, 34, 34, GameArt.Icons.Star, s < level ? null : Rgba.White.WithAlpha(0.18f));
            panels[name] = p;
            return p;
        }

        void Offer(GameObject p, string caption, ShopBuy buy)
        {
            Label(scene, p, buy.Operation + "Caption", 24, 58, cardW - 48, 32, caption, BodySize, color: MutedText, align: TextAlign.Left);
            var (op, arg) = Operation(shop, buy.Operation, nameof(UpgradeTowerMenu.Buy));
            var button = IconTextButton(scene, p, buy.Operation, 24, 100, cardW - 48, 76, GameArt.Icons.Gem, buy.Price.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ButtonLook.Primary, shop, op, arg);
            prices.Buys.Add((button.GetComponent<Button>()!, buy.Price));
        }

        var names = k.Shop.LevelPanels;
        var l1 = LevelPanel(names[0], 1);
        Offer(l1, "Upgrade to level 2", k.Shop.Level2);
        var l2 = LevelPanel(names[1], 2);
        Offer(l2, "Upgrade to level 3", k.Shop.Level3);
        l2.SetActive(false);
        var l3 = LevelPanel(names[2], 3);
        var top = Label(scene, l3, names[2] + "Max", 24, 70, cardW - 48, 64, "Max level", ButtonSize, bold: true, color: GoldText);
        top.Icon = GameArt.Icons.Check;
        l3.SetActive(false);

        if (k.Shop.LockPanel is not { } lockPanel || k.Shop.Unlock is not { } unlock) return;
        var cover = Panel(scene, card, lockPanel, 0, 116, cardW, CardH - 116);
        // The panel's fill lets a little through; keep the level panel below out of sight.
        Block(scene, cover, lockPanel + "Fill", 10, 10, cardW - 20, CardH - 136, PanelFill);
        Icon(scene, cover, lockPanel + "Icon", 24, 14, 44, 44, GameArt.Icons.Lock);
        // The notice comes on the visit at which LevelCompleted reaches the unlock level, after winning the level before it.
        Label(scene, cover, lockPanel + "Free", 80, 12, cardW - 100, 48, $"Free after you win level {k.UnlockLevel - 1}", SmallSize,
            align: TextAlign.Left);
        Offer(cover, "Unlock it now", unlock);
        panels[lockPanel] = cover;
    }
}
