/*
 * Walks through the screens of the real game scenes and compares each label that names a tower
 * kind with the Name in its TowerRules. Host prepares a store that decides which kinds are open
 * and whether an unlock notice is due. One test then plays level 1, placing a tower of each kind,
 * and the other visits the menu's shop and the notices. The loops run over
 * GameRules.Default.Towers, so a newly added kind is covered without a change here.
 */
using System.Numerics;
using CrystalKeep.Platform;
using CrystalKeep.Rules;
using CrystalKeep.Scenes;
using CrystalKeep.Towers;

namespace CrystalKeep.Tests.Rules;

/// <summary>A kind goes by one name wherever the player meets it: battle bar, tooltip, tower panel, shop and notice.</summary>
public class KindNamesTests
{
    private static IReadOnlyList<TowerRules> Kinds => GameRules.Default.Towers;

    /// <summary>Every kind open; <paramref name="announce"/>'s notice still to come, all others seen.</summary>
    private static HeadlessHost Host(int reached, TowerRules? announce = null)
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("LevelCompleted", reached);
        store.SetInt("ArcherTown", 1); // no reminder to buy the archer's level 2 over the menu
        // A lock value of 0 leaves the notice still to come and 2 marks it as seen. Kinds without
        // a LockField have nothing to store.
        foreach (var t in Kinds)
            if (t.LockField != null) store.SetInt(t.LockField, t == announce ? 0 : 2);
        return new HeadlessHost(new HeadlessOptions { RegisterScenes = GameScenes.Register, Prefs = store });
    }

    private static void Hover(HeadlessHost host, string button)
    {
        // DesignRect is in layout units, so the button's centre is converted to screen coordinates
        // before the pointer moves there. The frames afterwards let the tooltip appear.
        var r = host.Get<Button>(button).DesignRect;
        host.Engine.Input.MovePointer(host.Engine.Ui.ToScreen(new Vector2(r.X + r.W / 2, r.Y + r.H / 2)));
        host.Frames(2);
    }

    [Fact]
    public void In_battle_the_bar_the_tooltip_and_the_tower_panel_use_the_kinds_name()
    {
        using var host = Host(reached: 97);
        host.LoadScene(1);
        host.Frames(2);
        // The tutorial may be missing or hidden; it is dismissed only if it is showing, so that it
        // does not get in the way of the clicks below.
        if (host.TryFind("Tutorial") is { ActiveInHierarchy: true }) host.ClickButton("TutorialOk");
        // Enough energy to buy one tower of each kind in a single battle.
        CrystalKeep.Battle.GameplayController.instance!.totalEnergy = 100_000;
        var sites = GameContent.Default.Level(1).Map.BuildSites;
        // Kind i is built on site i, so the map needs at least as many sites as there are kinds.
        Assert.True(sites.Count >= Kinds.Count);
        for (var i = 0; i < Kinds.Count; i++)
        {
            var k = Kinds[i];
            Assert.Equal(k.Name, host.LabelText(k.Button + "Name"));
            Hover(host, k.Button);
            Assert.Equal(k.Name, host.LabelText("TowerTooltipTitle"));

            host.ClickButton(k.Button);
            host.Frame();
            // The first click on the site places the chosen kind; the second, a frame later,
            // selects the placed tower and opens its panel.
            host.ClickAt(sites[i]);
            host.Frame();
            host.ClickAt(sites[i]);
            host.Frame();
            Assert.True(host.IsShown("TowerPanel"), $"no panel for the placed {k.Kind}");
            Assert.Equal(k.Name, host.LabelText("TowerPanelTitle"));
        }
        // Confirms that each pass of the loop placed a tower of its own, and that no panel was
        // read from an earlier one.
        Assert.Equal(Kinds.Count, TowerManager.Instance!.TowerList.Count);
    }

    [Fact]
    public void In_the_menu_the_shop_card_and_the_unlock_notice_use_the_kinds_name()
    {
        // One level past the highest unlock level, with the locks marked as seen, so that no
        // unlock notice covers the menu.
        using (var host = Host(reached: Kinds.Max(k => k.UnlockLevel) + 1))
        {
            host.LoadScene(0);
            host.Frame();
            host.ClickButton("Upgrades");
            // Waits slightly longer than the panel's slide, so the cards are read once it has come
            // to rest.
            host.Step(UiKit.SlideSeconds + 0.1);
            foreach (var k in Kinds) Assert.Equal(k.Name, host.LabelText(k.Kind.Id + "CardName"));
        }

        foreach (var k in Kinds.Where(k => k.Notice != null))
        {
            // A new host and store for each kind, with only its notice pending and the level at
            // exactly the one that unlocks it.
            using var host = Host(reached: k.UnlockLevel, announce: k);
            host.LoadScene(0);
            host.Frame();
            Assert.True(host.IsShown(k.Notice!.Panel), $"no notice for {k.Kind} at level {k.UnlockLevel}");
            Assert.Equal($"{k.Name} unlocked!", host.LabelText(k.Notice.Panel + "Heading"));
        }
    }
}
