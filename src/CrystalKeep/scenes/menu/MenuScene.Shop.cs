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
    private const float CardW = 420, CardH = 330;

    private static void BuildUpgradeShop(Scene scene, Refs r)
    {
        var canvas = Canvas(scene, "UpgradeShopCanvas", SlidingOrder);
        // The shop covers the main menu, whose buttons would show through the panel's fill; the dimmer stays
        // put while the panel slides.
        var dim = Dim(scene, canvas, "UpgradeShopDim");
        var root = Group(scene, canvas, "UpgradeShop", 0, 0, DesignWidth, DesignHeight);
        var shop = r.Shop = root.AddComponent<UpgradeTowerMenu>();
        const float w = 1800, h = 830;
        var panel = Panel(scene, root, "UpgradeShopPanel", 60, 118, w, h);
        dim.Add<ShownWith>(d => d.Target = panel);
        Label(scene, panel, "UpgradeShopTitle", 40, 22, 900, 64, "Tower Upgrades", TitleSize, bold: true, align: TextAlign.Left);
        Label(scene, panel, "UpgradeShopSubtitle", 40, 88, 1200, 30,
            "Crystals buy permanent tower levels and early unlocks. Every purchase counts in all battles.", BodySize,
            color: MutedText, align: TextAlign.Left);
        CloseButton(scene, panel, w, shop, nameof(UpgradeTowerMenu.OpenUpgradeShop));

        var panels = new Dictionary<string, GameObject>();
        var prices = root.AddComponent<CrystalPrices>();
        for (var i = 0; i < Kinds.Count; i++)
        {
            var x = 30 + (i % 4) * (CardW + 20);
            var y = 130 + (i / 4) * (CardH + 20);
            BuildShopCard(scene, panel, Kinds[i], x, y, shop, panels, prices);
        }
        GameObject P(string name) => panels[name];
        shop.Level1ArcherPanel = P("Level1ArcherPanel"); shop.Level2ArcherPanel = P("Level2ArcherPanel"); shop.Level3ArcherPanel = P("Level3ArcherPanel");
        shop.crossBowLock = P("crossBowLock"); shop.Level1CrossBowPanel = P("Level1CrossBowPanel"); shop.Level2CrossBowPanel = P("Level2CrossBowPanel"); shop.Level3CrossBowPanel = P("Level3CrossBowPanel");
        shop.LongBowLock = P("LongBowLock"); shop.level1LongbowPanel = P("level1LongbowPanel"); shop.level2LongbowPanel = P("level2LongbowPanel"); shop.level3LongbowPanel = P("level3LongbowPanel");
        shop.GoldLock = P("GoldLock"); shop.Level1GoldPanel = P("Level1GoldPanel"); shop.Level2GoldPanel = P("Level2GoldPanel"); shop.Level3GoldPanel = P("Level3GoldPanel");
        shop.FreezeLock = P("FreezeLock"); shop.Level1freezePanel = P("Level1freezePanel"); shop.Level2freezePanel = P("Level2freezePanel"); shop.Level3freezePanel = P("Level3freezePanel");
        shop.FlameLock = P("FlameLock"); shop.Level1FlamePanel = P("Level1FlamePanel"); shop.Level2FlamePanel = P("Level2FlamePanel"); shop.Level3FlamePanel = P("Level3FlamePanel");
        shop.ShockLock = P("ShockLock"); shop.Level1ShockPanel = P("Level1ShockPanel"); shop.Level2ShockPanel = P("Level2ShockPanel"); shop.Level3ShockPanel = P("Level3ShockPanel");
        shop.RedLock = P("RedLock"); shop.Level1RedPanel = P("Level1RedPanel"); shop.Level2RedPanel = P("Level2RedPanel"); shop.Level3RedPanel = P("Level3RedPanel");

        SlideAnimator(root, "UpgradeShopSwitch", new Vector2(0, DesignHeight), "UpgradeShopPanel");
        shop.anim = root.AddComponent<UiAnim>();
    }

    /// <summary>
    /// One kind's card: icon, name and blurb above; below, the level panels (level 1 offers level 2, level 2
    /// offers level 3, level 3 is the top) and, for lockable kinds, the lock panel over them with the early unlock.
    /// </summary>
    private static void BuildShopCard(Scene scene, GameObject parent, Kind k, float x, float y, UpgradeTowerMenu shop,
        Dictionary<string, GameObject> panels, CrystalPrices prices)
    {
        var card = Panel(scene, parent, k.Art + "Card", x, y, CardW, CardH);
        Icon(scene, card, k.Art + "CardIcon", 20, 18, 96, 96, GameArt.TowerIcon(k.Art));
        Label(scene, card, k.Art + "CardName", 130, 20, 270, 40, k.Name, ButtonSize, bold: true, align: TextAlign.Left);
        Label(scene, card, k.Art + "CardBlurb", 130, 62, 270, 52, k.Blurb, SmallSize, color: MutedText, align: TextAlign.Left);

        GameObject LevelPanel(string name, int level)
        {
            var p = Group(scene, card, name, 0, 120, CardW, CardH - 120);
            Label(scene, p, name + "Level", 24, 8, 160, 40, $"Level {level}", BodySize, bold: true, align: TextAlign.Left);
            for (var s = 0; s < 3; s++)
                Icon(scene, p, $"{name}Star{s + 1}", 190 + s * 38, 10, 34, 34, GameArt.Icons.Star, s < level ? null : Rgba.White.WithAlpha(0.18f));
            panels[name] = p;
            return p;
        }

        void Offer(GameObject p, string caption, string operation, int price)
        {
            Label(scene, p, operation + "Caption", 24, 58, 372, 32, caption, BodySize, color: MutedText, align: TextAlign.Left);
            var buy = IconTextButton(scene, p, operation, 24, 100, 372, 76, GameArt.Icons.Gem, price.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ButtonLook.Primary, shop, operation);
            prices.Buys.Add((buy.GetComponent<Button>()!, price));
        }

        var l1 = LevelPanel(k.Level1Panel, 1);
        Offer(l1, "Upgrade to level 2", k.Level2Operation, k.Level2Price);
        var l2 = LevelPanel(k.Level2Panel, 2);
        Offer(l2, "Upgrade to level 3", k.Level3Operation, k.Level3Price);
        l2.SetActive(false);
        var l3 = LevelPanel(k.Level3Panel, 3);
        var top = Label(scene, l3, k.Level3Panel + "Max", 24, 70, 372, 64, "Max level", ButtonSize, bold: true, color: GoldText);
        top.Icon = GameArt.Icons.Check;
        l3.SetActive(false);

        if (k.LockPanel == null) return;
        var cover = Panel(scene, card, k.LockPanel, 0, 116, CardW, CardH - 116);
        // The panel's fill lets a little through; keep the level panel below out of sight.
        Block(scene, cover, k.LockPanel + "Fill", 10, 10, CardW - 20, CardH - 136, PanelFill);
        Icon(scene, cover, k.LockPanel + "Icon", 24, 14, 44, 44, GameArt.Icons.Lock);
        Label(scene, cover, k.LockPanel + "Free", 80, 12, 320, 48, $"Free after you win level {k.UnlockLevel - 1}", SmallSize,
            align: TextAlign.Left);
        Offer(cover, "Unlock it now", k.UnlockOperation!, k.UnlockPrice);
        panels[k.LockPanel] = cover;
    }
}
