/*
 * Drives tower buying and placing through the interface: a button press selects, a pointer click
 * on a build site places. Level sets up a scene with three priced buttons, and the tests then look
 * at the placement controller's selection, its TowerList and BuildList, the site tags, the energy
 * and the click sounds. A site's tag carries its state, BuildPoint while free and SpaceFull once
 * built on. A successful placement ends the selection, so a test that places twice has to select
 * twice.
 */
using System.Numerics;
using CrystalKeep.Platform;
using CrystalKeep.Towers;

namespace CrystalKeep.Tests.Towers;

public class PlacementTests
{
    /// <summary>
    /// These indices also address TowerLevel.SiteColliders, which is filled in the order of Sites;
    /// Site1 and SiteTag(level, 1) therefore mean the same place.
    /// </summary>
    private static readonly Vector2 Site0 = TowerLevel.Sites[0];
    private static readonly Vector2 Site1 = TowerLevel.Sites[1];
    private static readonly Vector2 Site2 = TowerLevel.Sites[2];

    // Archer 100 (arcade 40), freeze 60 (arcade 30), flame 150.
    private static TowerLevel Level(int energy = 100, bool arcade = false) =>
        new(new TowerLevel.Options { Energy = energy, Arcade = arcade },
            ("ArcherButton", TowerTemplates.Shooter<ArcherTower>(TowerTemplates.Projectile(ProType.Arrow)), 100, 40),
            ("FreezeButton", TowerTemplates.Freeze(), 60, 30),
            ("FlameButton", TowerTemplates.Striker<FlameTower>(), 150, 75));

    /// <summary>
    /// The drag image is drawn by a renderer on the placement controller's own object, so moving
    /// the image moves the controller.
    /// </summary>
    private static SpriteRenderer DragRenderer(TowerLevel level) => level.Manager.GetComponent<SpriteRenderer>()!;

    private static string SiteTag(TowerLevel level, int i) => level.SiteColliders[i].Tag;

    [Fact]
    public void A_button_selects_when_the_energy_covers_the_price_and_a_later_affordable_one_replaces_it()
    {
        using var level = Level(energy: 100);
        Assert.False(level.CancelButton.ActiveSelf);

        level.Select("ArcherButton"); // exactly the price
        Assert.Same(level.Button("ArcherButton"), level.Manager.TowerButtonPressed);
        Assert.True(DragRenderer(level).Enabled);
        Assert.Equal("ArcherButton", DragRenderer(level).Sprite!.Name);
        Assert.True(level.CancelButton.ActiveSelf);

        // Flame costs 150 against 100 energy. The refused press must leave the archer selected
        // rather than clear the selection.
        level.Select("FlameButton"); // too dear: the selection stays
        Assert.Same(level.Button("ArcherButton"), level.Manager.TowerButtonPressed);
        level.Select("FreezeButton");
        Assert.Same(level.Button("FreezeButton"), level.Manager.TowerButtonPressed);
        Assert.Equal("FreezeButton", DragRenderer(level).Sprite!.Name);

        // The drag image follows the pointer.
        level.Host.MoveTo(new Vector2(1.5f, -2f));
        level.Host.Frame();
        Assert.True(Vector3.Distance(new Vector3(1.5f, -2f, 0), level.Manager.GameObject.Position) < 1e-4f);

        level.Host.PressButton("Cancel");
        Assert.Null(level.Manager.TowerButtonPressed);
        Assert.False(DragRenderer(level).Enabled);
        Assert.False(level.CancelButton.ActiveSelf);
        // Selecting charges nothing, so after two selections and a cancel the full 100 is still
        // there.
        Assert.Equal(100, level.Battle.TotalEnegry);
        // A press on a free site shows that the cancel took effect: with a selection left over, a
        // tower would appear here.
        level.Click(Site0);
        Assert.Empty(level.Manager.TowerList);
    }

    /// <summary>
    /// The archer costs 100 normally and 40 in arcade mode, so 100 energy leaves 0 or 60.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 60)]
    public void A_press_on_a_free_site_places_the_selected_tower_on_the_site_and_charges_its_price(bool arcade, int energyLeft)
    {
        using var level = Level(energy: 100, arcade: arcade);
        level.Select("ArcherButton");
        // Sites are one unit square, so an offset of 0.3 and -0.2 is still inside. The tower must
        // nevertheless land on the site's centre, not under the pointer.
        level.Click(Site1 + new Vector2(0.3f, -0.2f)); // off the site's centre

        var tower = Assert.Single(level.Manager.TowerList);
        Assert.Equal(new Vector3(Site1, 0), tower.Position);
        Assert.NotNull(tower.GetComponent<ArcherTower>());
        Assert.Equal(energyLeft, level.Battle.TotalEnegry);
        Assert.Equal(energyLeft.ToString(), level.Host.LabelText("EnergyLabel"));
        Assert.Equal("SpaceFull", SiteTag(level, 1));
        Assert.Null(level.Manager.TowerButtonPressed);
        Assert.False(DragRenderer(level).Enabled);
        Assert.False(level.CancelButton.ActiveSelf);
        Assert.Equal(1, level.ClickSounds);

        // Nothing is selected any more: the next free site only clicks and is remembered.
        level.Click(Site2);
        Assert.Single(level.Manager.TowerList);
        Assert.Equal("BuildPoint", SiteTag(level, 2));
        Assert.Equal(2, level.ClickSounds);
        // BuildList records pressed free sites whether or not a tower was built there, so Site2 is
        // listed although its tag is still BuildPoint.
        Assert.Equal(new[] { level.SiteColliders[1], level.SiteColliders[2] }, level.Manager.BuildList);
    }

    [Fact]
    public void A_press_on_a_site_under_an_interface_panel_places_nothing_but_still_clicks()
    {
        using var level = Level();
        level.Select("FreezeButton");
        // Freeze costs 60 and 100 is available, and the site is free, so the panel over it is what
        // stops the placement. The site is still clicked and remembered, and the selection
        // survives for another try.
        level.Click(TowerLevel.UnderPanel);
        Assert.Empty(level.Manager.TowerList);
        Assert.Equal(100, level.Battle.TotalEnegry);
        Assert.Equal("BuildPoint", SiteTag(level, TowerLevel.Sites.Length - 1));
        Assert.Equal(1, level.ClickSounds);
        Assert.Contains(level.SiteColliders[^1], level.Manager.BuildList);
        Assert.Same(level.Button("FreezeButton"), level.Manager.TowerButtonPressed);
    }

    [Fact]
    public void A_press_on_an_occupied_site_does_nothing()
    {
        // Two freeze towers would cost 120, so 200 energy rules out a lack of energy as the reason
        // for the second refusal. One charge of 60 leaves 140.
        using var level = Level(energy: 200);
        level.Select("FreezeButton");
        level.Click(Site0);
        level.Select("FreezeButton");
        level.Click(Site0);
        Assert.Single(level.Manager.TowerList);
        Assert.Equal(140, level.Battle.TotalEnegry);
        // Unlike a press on a free site, one on an occupied site makes no sound and adds nothing
        // to BuildList; the counts stem from the first click alone.
        Assert.Equal(1, level.ClickSounds);
        Assert.Single(level.Manager.BuildList);
        Assert.Same(level.Button("FreezeButton"), level.Manager.TowerButtonPressed);
    }

    [Fact]
    public void Placement_checks_the_price_again_and_waits_with_the_selection_while_the_energy_is_short()
    {
        using var level = Level(energy: 100);
        level.Select("ArcherButton");
        // One below the price of 100, the largest amount that must still be refused.
        level.Battle.totalEnergy = 99; // drained after the selection
        level.Click(Site0);
        Assert.Empty(level.Manager.TowerList);
        Assert.Equal(99, level.Battle.TotalEnegry);
        Assert.Equal("BuildPoint", SiteTag(level, 0));
        Assert.Same(level.Button("ArcherButton"), level.Manager.TowerButtonPressed);
        Assert.True(DragRenderer(level).Enabled);
        Assert.Equal(1, level.ClickSounds);

        // The kept selection is enough for the next try: no button is pressed again, and exactly
        // 100 pays for the tower.
        level.Battle.totalEnergy = 100;
        level.Click(Site0);
        Assert.Single(level.Manager.TowerList);
        Assert.Equal(0, level.Battle.TotalEnegry);
    }

    [Fact]
    public void Starting_the_battle_removes_placed_towers_frees_their_sites_and_keeps_the_selection()
    {
        using var level = Level(energy: 300);
        level.Record.PlusEnergy = 2;
        level.Select("FreezeButton");
        level.Click(Site0);
        level.Select("ArcherButton");
        level.Click(Site1);
        // Each press on a free site adds an entry, so BuildList ends with Site0, Site1 and Site2
        // twice. Freeing the sites has to cope with the repeated entry and with a site that never
        // became occupied.
        level.Click(Site2); // nothing selected: listed twice, never occupied
        level.Click(Site2);
        // Copies the list because the start empties the controller's own one, and the old towers
        // are still needed to check that they are gone.
        var placed = level.Manager.TowerList.ToList();
        Assert.Equal(4, level.Manager.BuildList.Count);
        Assert.Equal(140, level.Battle.TotalEnegry);

        level.Select("FreezeButton");
        // The start puts the energy back to the 300 the level opened with, whatever was spent: 300
        // - 60 - 100 = 140 before, 300 after.
        level.Battle.PlayButtonPressed();
        level.Host.Frame();

        Assert.All(placed, t => Assert.False(t.IsAlive));
        Assert.Empty(level.Manager.TowerList);
        Assert.Empty(level.Manager.BuildList);
        Assert.All(level.SiteColliders, s => Assert.Equal("BuildPoint", s.Tag));
        Assert.Equal(300, level.Battle.TotalEnegry);

        // The selection made before the start is placed and charged afterwards.
        level.Click(Site1);
        Assert.Single(level.Manager.TowerList);
        // The freeze tower's 60 is taken from the renewed 300, not from the 140 left before the
        // start.
        Assert.Equal(240, level.Battle.TotalEnegry);
    }

    [Fact]
    public void The_placement_controller_is_looked_up_in_the_loaded_scene_and_a_second_one_loses_its_component()
    {
        using var level = Level();
        Assert.Same(level.Manager, TowerManager.Instance);
        // Nothing happens to the second controller when it is added; it loses its component in a
        // later frame, and its object stays alive.
        var second = level.Host.Scene!.Create("Placement2").AddComponent<TowerManager>();
        Assert.Same(level.Manager, TowerManager.Instance);
        Assert.True(second.IsAlive); // the search still finds the remembered one first
        // Switching the remembered controller off must not hand Instance over to the second one,
        // although that one is active.
        level.Manager.GameObject.SetActive(false);
        Assert.Same(level.Manager, TowerManager.Instance);
        level.Host.Frame();
        Assert.False(second.IsAlive);
        Assert.True(second.GameObject.IsAlive);

        // A fresh level scene brings its own controller, found at the next access.
        TowerManager fresh = null!;
        // The controller made in the callback is kept in a local, so the last check compares
        // Instance with this very object rather than with just any controller.
        level.Host.BuildScene(s => fresh = s.Create("Placement").AddComponent<TowerManager>());
        Assert.Same(fresh, TowerManager.Instance);
    }
}
