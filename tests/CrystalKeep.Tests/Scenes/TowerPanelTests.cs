/*
 * Plays the first level through clicks, drags and keys and checks the tower panel, the build sites
 * and the energy balance together. Level1 loads the scene and sets a known balance, Build places a
 * tower as a player would, and the remaining helpers turn site and button names into positions or
 * colliders. The tests then compare what the panel displays with the state held by the gameplay
 * controller and the tower manager. Those two are reached through static instances, so a host must
 * have loaded the level before they are used.
 */
using System.Numerics;
using CrystalKeep.Battle;
using CrystalKeep.Enemies;
using CrystalKeep.Platform;
using CrystalKeep.Rules;
using CrystalKeep.Scenes;
using CrystalKeep.Scenes.Art;
using CrystalKeep.Towers;

namespace CrystalKeep.Tests.Scenes;

/// <summary>The placed tower's panel with its sale, building by dragging from the bar, and the right button.</summary>
public class TowerPanelTests
{
    /// <summary>
    /// The energy is set after the two frames, once the controller exists, so that the price sums
    /// in the tests start from exactly 1000.
    /// </summary>
    private static HeadlessHost Level1()
    {
        var host = new HeadlessHost(new HeadlessOptions { RegisterScenes = GameScenes.Register });
        host.LoadScene(1);
        host.Frames(2);
        Battle.totalEnergy = 1000;
        return host;
    }

    /// <summary>
    /// Looked up at each use and not stored, because the instance is static while every test loads
    /// its own scene.
    /// </summary>
    private static GameplayController Battle => GameplayController.instance!;
    private static TowerManager Placement => TowerManager.Instance!;

    private static Vector2 SiteAt(HeadlessHost host, int i)
    {
        var p = host.Find($"BuildSite{i}").Position;
        return new Vector2(p.X, p.Y);
    }

    private static Collider Site(HeadlessHost host, int i) => host.Find($"BuildSite{i}").GetComponent<Collider>()!;

    /// <summary>
    /// Converts the centre from design units to screen units, which the raw pointer calls take;
    /// ClickButton needs no such step.
    /// </summary>
    private static Vector2 ButtonCentre(HeadlessHost host, string name)
    {
        var r = host.Get<Button>(name).DesignRect;
        return host.Engine.Ui.ToScreen(new Vector2(r.X + r.W / 2, r.Y + r.H / 2));
    }

    /// <summary>
    /// Building takes two presses: the bar button picks the kind, and after a frame the click on
    /// the site places it. The site must be free and the energy must cover the price.
    /// </summary>
    private static void Build(HeadlessHost host, string button, int site)
    {
        host.ClickButton(button);
        host.Frame();
        host.ClickAt(SiteAt(host, site));
    }

    [Fact]
    public void Selling_a_placed_tower_pays_back_its_share_and_frees_the_site_for_another()
    {
        using var host = Level1();
        Build(host, "ArcherButton", 2);
        var tower = Assert.Single(Placement.TowerList);
        // The collider's tag records whether a site is taken: SpaceFull while a tower stands
        // there, BuildPoint when it is free.
        Assert.Equal("SpaceFull", Site(host, 2).Tag);
        var price = GameContent.Default.Rules[TowerKind.Archer].CampaignPrice;
        Assert.Equal(1000 - price, Battle.TotalEnegry);

        host.ClickAt(SiteAt(host, 2));
        Assert.True(host.IsShown("TowerPanel"));
        Assert.Equal("Archer", host.LabelText("TowerPanelTitle"));
        Assert.Equal("Level 1", host.LabelText("TowerPanelLevel"));
        Assert.True(host.IsShown("InspectRing"));
        // The cast drops the fraction, so a price of 75 at a share of 0.5 would pay back 37. The
        // label and the balance are both held to this rounding.
        var refund = (int)(price * TowerFacts.SellShare);
        Assert.Equal("Sell for " + refund, host.LabelText("SellButtonText"));

        host.ClickButton("SellButton");
        host.Frame();
        // The balance is the starting 1000 less the full price plus the refund, so a sale that
        // paid twice or not at all would show here.
        Assert.Equal(1000 - price + refund, Battle.TotalEnegry);
        Assert.False(tower.IsAlive);
        Assert.Empty(Placement.TowerList);
        Assert.Equal("BuildPoint", Site(host, 2).Tag);
        Assert.False(host.IsShown("TowerPanel"));
        Assert.False(host.IsShown("InspectRing"));

        // The freed site takes a new tower.
        Build(host, "ArcherButton", 2);
        Assert.Single(Placement.TowerList);
        Assert.Equal("SpaceFull", Site(host, 2).Tag);
    }

    [Fact]
    public void The_panel_closes_on_a_press_on_the_field_the_right_button_Esc_or_the_start_that_takes_the_towers_down()
    {
        using var host = Level1();
        Build(host, "ArcherButton", 2);
        // Asserts that the panel really opened, so the checks for closing cannot pass on a panel
        // that was closed all along.
        var open = () => { host.ClickAt(SiteAt(host, 2)); Assert.True(host.IsShown("TowerPanel")); };

        open();
        host.ClickAt(new Vector2(-8, -3));
        Assert.False(host.IsShown("TowerPanel"));

        open();
        host.Engine.Input.PressSecondary(host.WorldToScreen(new Vector2(-8, -3)));
        host.Frame();
        Assert.False(host.IsShown("TowerPanel"));

        open();
        host.Engine.Input.PressKey(Key.Escape);
        host.Frame();
        // The key is let go and one more frame run before checking, so both the press and the
        // release are covered.
        host.Engine.Input.ReleaseKey(Key.Escape);
        host.Frame();
        Assert.False(host.IsShown("TowerPanel"));
        // Esc closed the panel and did nothing else: the battle is not paused.
        Assert.False(host.IsShown("PauseMenu"));

        open();
        // Starting the battle takes the placed tower down, so its panel and range ring must go
        // with it.
        host.ClickButton("PlayButton");
        host.Frames(2);
        Assert.False(host.IsShown("TowerPanel"));
        Assert.False(host.IsShown("InspectRing"));
    }

    [Fact]
    public void A_placed_tower_counts_the_damage_and_kills_of_its_own_shots()
    {
        using var host = Level1();
        // The battle starts before anything is built, because the start would take down towers
        // placed earlier.
        host.ClickButton("PlayButton");
        host.Frame();
        // Two archers beside the road; each keeps its own count.
        Build(host, "ArcherButton", 3);
        Build(host, "ArcherButton", 4);
        // The scores follow the order of the tower list, so the first belongs to the archer on
        // site 3, whose panel is opened at the end.
        var scores = Placement.TowerList.Select(t => t.GetComponent<TowerScore>()!).ToArray();
        // Stops when the wave is over or the game has ended; hitting the limit of 600 first fails
        // the test.
        Assert.True(host.RunUntil(() => Battle.currentState != GameStatus.Play || Battle.IsGameOver, 600));

        // Full health is looked up by enemy name, since the enemies themselves hold just what is
        // left.
        var kinds = GameContent.Default.Level(1).Battle.Enemies.ToDictionary(k => k.Name, k => k.healthPoints);
        var enemies = Battle.EnemyList;
        // Damage taken is full health less what remains, and a dead enemy counts in full. With 10
        // health, one left at 3 adds 7 and one struck down to -4 adds 10, so overkill is not
        // counted.
        var taken = enemies.Sum(e => kinds[e.GameObject.Name] - Math.Max(e.healthPoints, 0) * (e.isDead ? 0 : 1));
        Assert.Equal(enemies.Count(e => e.isDead), scores.Sum(s => s.Kills));
        Assert.Equal(taken, scores.Sum(s => s.Damage));
        // Keeps the equalities above from passing on a wave in which nothing was killed.
        Assert.True(scores.Sum(s => s.Kills) > 0);

        host.ClickAt(SiteAt(host, 3));
        Assert.Equal(scores[0].Kills.ToString(), host.LabelText("TowerPanelKills"));
        Assert.Equal(scores[0].Damage.ToString(), host.LabelText("TowerPanelDamage"));
    }

    [Fact]
    public void A_tower_dragged_from_the_bar_is_built_where_it_is_let_go_on_a_free_site()
    {
        using var host = Level1();
        var input = host.Engine.Input;
        var price = GameContent.Default.Rules[TowerKind.Archer].CampaignPrice;

        // Let go on open ground: nothing is built, the tower stays picked.
        input.PressPointer(ButtonCentre(host, "ArcherButton"));
        // A frame runs after the press, the move and the release, so that the game handles them as
        // separate steps of a drag.
        host.Frame();
        input.MovePointer(host.WorldToScreen(new Vector2(-8, -3)));
        host.Frame();
        Assert.NotNull(Placement.TowerButtonPressed);
        input.ReleasePointer(host.WorldToScreen(new Vector2(-8, -3)));
        host.Frame();
        Assert.Empty(Placement.TowerList);
        Assert.Equal(1000, Battle.TotalEnegry);

        // The second drag begins with the tower still picked from the first, and pressing its
        // button again must not drop it.
        input.PressPointer(ButtonCentre(host, "ArcherButton"));
        host.Frame();
        input.MovePointer(host.WorldToScreen(SiteAt(host, 2)));
        host.Frame();
        input.ReleasePointer(host.WorldToScreen(SiteAt(host, 2)));
        host.Frame();
        var tower = Assert.Single(Placement.TowerList);
        Assert.Equal(SiteAt(host, 2), new Vector2(tower.Position.X, tower.Position.Y));
        Assert.Equal("SpaceFull", Site(host, 2).Tag);
        Assert.Equal(1000 - price, Battle.TotalEnegry);
        // A drag that builds clears the pick, unlike the one let go on open ground.
        Assert.Null(Placement.TowerButtonPressed);
    }

    [Fact]
    public void The_right_button_drops_a_picked_tower_without_charging()
    {
        using var host = Level1();
        host.ClickButton("ArcherButton");
        host.Frame();
        Assert.True(host.IsShown("CancelButton"));
        // The right press lands on a free site, so it must cancel there and not build.
        host.Engine.Input.PressSecondary(host.WorldToScreen(SiteAt(host, 2)));
        host.Frame();
        Assert.Null(Placement.TowerButtonPressed);
        Assert.False(host.IsShown("CancelButton"));

        // A left click on the same site would build if the pick had survived.
        host.ClickAt(SiteAt(host, 2));
        Assert.Empty(Placement.TowerList);
        Assert.Equal(1000, Battle.TotalEnegry);
    }

    [Fact]
    public void Figures_follow_the_level_bought_in_the_shop()
    {
        using var host = Level1();
        var d = GameContent.Default.Rules;
        var record = CrystalKeep.Progress.GameManager.instance!;
        // Builds the figures anew at each call, so they reflect the record as it stands. Single
        // makes a missing or repeated caption fail.
        string Value(TowerKind k, string caption) => TowerFacts.Stats(d[k]).Single(l => l.Caption == caption).Value;

        record.CrossbowTower = 0;
        var level1 = Value(TowerKind.Crossbow, "Damage");
        // The record counts levels from zero, so 2 picks the third entry of the strengths.
        record.CrossbowTower = 2;
        Assert.NotEqual(level1, Value(TowerKind.Crossbow, "Damage"));
        // The figure is what a shot fired now carries.
        Assert.Equal(d[TowerKind.Crossbow].ShotStrengths[2].ToString(), Value(TowerKind.Crossbow, "Damage"));
        record.FlameTower = 1;
        // The trailing space ends the number; without it an expected 9 would also match a figure
        // of 90.
        Assert.StartsWith(d[TowerKind.Flame].AreaValues[1] + " ", Value(TowerKind.Flame, "Damage"));
        record.moneyTower = 1;
        Assert.Equal(d[TowerKind.Money].Incomes[1] + " energy", Value(TowerKind.Money, "Pays"));
    }
}
