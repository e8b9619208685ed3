/*
 * Checks how a tower kind's level, kept in the progress record, decides strength, look, income,
 * slowing and area damage. The tests share one pattern: build a TowerLevel, write the record, then
 * create the tower or projectile and run frames, because the level is taken up as the object
 * starts. Values outside 0 to 2 serve as a probe, since they leave the template's own value in
 * place and so reveal a read of the wrong field. LevelSelection, SetLevel and Shown support the
 * test of the level objects.
 */
using System.Numerics;
using CrystalKeep.Enemies;
using CrystalKeep.Platform;
using CrystalKeep.Progress;
using CrystalKeep.Towers;

namespace CrystalKeep.Tests.Towers;

public class KindTests
{
    /// <summary>
    /// The common tower position; enemies are placed relative to it to keep them in reach.
    /// </summary>
    private static readonly Vector2 At = new(2, 1);

    [Theory]
    // kind, progress field value, strength (template strength 1)
    [InlineData(ProType.Arrow, 0, 7)]
    [InlineData(ProType.Arrow, 1, 14)]
    [InlineData(ProType.Arrow, 2, 40)]
    [InlineData(ProType.CrossbowArrow, 0, 90)]
    [InlineData(ProType.CrossbowArrow, 1, 180)]
    [InlineData(ProType.CrossbowArrow, 2, 260)]
    [InlineData(ProType.LongArrow, 0, 60)]
    [InlineData(ProType.LongArrow, 1, 120)]
    [InlineData(ProType.LongArrow, 2, 220)]
    [InlineData(ProType.lightning, 0, 100)]
    [InlineData(ProType.lightning, 1, 150)]
    [InlineData(ProType.lightning, 2, 200)]
    [InlineData(ProType.RedBall, 0, 20)]
    [InlineData(ProType.RedBall, 1, 30)]
    [InlineData(ProType.RedBall, 2, 40)]
    [InlineData(ProType.Arrow, 5, 1)]
    [InlineData(ProType.RedBall, -1, 1)]
    [InlineData(ProType.flame, 0, 1)]
    [InlineData(ProType.flame, 2, 1)]
    public void A_projectile_takes_its_strength_from_its_kind_and_level_as_it_starts(ProType kind, int level, int strength)
    {
        using var lvl = new TowerLevel();
        var r = lvl.Record;
        // Every other kind's level is out of range, so reading the wrong field keeps the template's strength.
        (r.ArcherTown, r.CrossbowTower, r.LongbowTower, r.ShockTower, r.RedTower, r.FlameTower) = (9, 9, 9, 9, 9, level);
        // Flame has no case because the tuple above already puts the level in its field. Its rows
        // expect 1 even at levels 0 and 2, so a flame projectile keeps the template's strength.
        switch (kind)
        {
            case ProType.Arrow: r.ArcherTown = level; break;
            case ProType.CrossbowArrow: r.CrossbowTower = level; break;
            case ProType.LongArrow: r.LongbowTower = level; break;
            case ProType.lightning: r.ShockTower = level; break;
            case ProType.RedBall: r.RedTower = level; break;
        }
        // The copy is made after the record is set, and the frame that follows lets it start and
        // read its level. The template strength of 1 differs from the strengths expected at levels
        // 0 to 2 of the other kinds.
        var copy = lvl.Host.Engine.Instantiate(TowerTemplates.Projectile(kind, strength: 1));
        lvl.Host.Frame();
        Assert.Equal(strength, copy.GetComponent<projectile>()!.attackStrength);
    }

    /// <summary>
    /// Crosses eight kinds with four values, giving 32 rows. The value 5 matches no level, so
    /// nothing is hidden.
    /// </summary>
    public static TheoryData<string, int, string> LevelSelection()
    {
        var data = new TheoryData<string, int, string>();
        foreach (var kind in new[] { "ArcherTower", "crossbowTower", "LongBowTower", "FreezeTower", "FlameTower", "ShockTower", "RedTower", "MoneyTower" })
        {
            data.Add(kind, 0, "Level1");
            data.Add(kind, 1, "Level2");
            data.Add(kind, 2, "Level3");
            data.Add(kind, 5, "Level1 Level2 Level3"); // the template shows all three
        }
        return data;
    }

    /// <summary>The game's own template of the kind whose component is named.</summary>
    private static GameObject Template(string kind) =>
        CrystalKeep.Scenes.TowerTemplates.Build(GameRules.Default.ByComponent(kind) ?? throw new ArgumentException(kind));

    /// <summary>
    /// Money falls to the default branch, so a misspelled kind would silently set the money level.
    /// </summary>
    private static void SetLevel(GameManager r, string kind, int value)
    {
        switch (kind)
        {
            case "ArcherTower": r.ArcherTown = value; break;
            case "crossbowTower": r.CrossbowTower = value; break;
            case "LongBowTower": r.LongbowTower = value; break;
            case "FreezeTower": r.FreezeTower = value; break;
            case "FlameTower": r.FlameTower = value; break;
            case "ShockTower": r.ShockTower = value; break;
            case "RedTower": r.RedTower = value; break;
            default: r.moneyTower = value; break;
        }
    }

    /// <summary>
    /// Joins the names of the active children in child order, so the expected text must list the
    /// levels in that order.
    /// </summary>
    private static string Shown(GameObject tower) =>
        string.Join(" ", tower.Children.Where(c => c.ActiveSelf).Select(c => c.Name));

    [Theory]
    [MemberData(nameof(LevelSelection))]
    public void A_placed_tower_shows_the_level_object_of_its_kinds_level(string kind, int value, string shown)
    {
        using var level = new TowerLevel();
        foreach (var other in new[] { "ArcherTower", "crossbowTower", "LongBowTower", "FreezeTower", "FlameTower", "ShockTower", "RedTower", "MoneyTower" })
            SetLevel(level.Record, other, 7);
        // Must come after the loop, which also sets the kind under test to 7. With the others out
        // of range, a tower reading a neighbour's field would show all three levels.
        SetLevel(level.Record, kind, value);
        var tower = level.Put(Template(kind), At);
        level.Host.Frame();
        Assert.Equal(shown, Shown(tower));
    }

    [Theory]
    [InlineData(1, "Guildmaster")]
    [InlineData(2, "Level2")]
    [InlineData(0, "Level2")]
    public void The_guild_master_look_replaces_the_archer_levels_while_the_setting_is_on(int guildMaster, string shown)
    {
        using var level = new TowerLevel();
        level.Record.GuildMaster = guildMaster;
        // Archer level 1 stands for Level2, the look expected when the setting is off. The row
        // with 2 shows that nonzero alone does not turn it on.
        level.Record.ArcherTown = 1;
        var tower = level.Put(Template("ArcherTower"), At);
        level.Host.Frame();
        Assert.Equal(shown, Shown(tower));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 15)]
    [InlineData(2, 20)]
    [InlineData(5, 1)] // the template's own income
    public void A_money_tower_pays_at_once_and_every_30_seconds_while_a_wave_runs(int value, int income)
    {
        using var level = new TowerLevel(new TowerLevel.Options { Energy = 100 });
        level.Record.moneyTower = value;
        // The payment at placing depends on this flag, so it is cleared before the tower is put
        // down.
        level.Battle.IsGameOver = false;
        var tower = level.Put(TowerTemplates.Money(), At);
        level.Host.Frame();
        // At level 0 the balance runs 110, 120 and 130 over the three payments in this test.
        Assert.Equal(100 + income, level.Battle.TotalEnegry);
        Assert.Equal((100 + income).ToString(), level.Host.LabelText("EnergyLabel"));
        Assert.Equal(1, level.CoinSounds);
        Assert.Equal(1, tower.GetComponent<Animator>()!.TriggerCounts["AddMoney"]);

        // The two steps straddle the 30-second mark, so a payment that is early or late by more
        // than a fraction of a second fails.
        level.Host.Step(29.9);
        Assert.Equal(100 + income, level.Battle.TotalEnegry);
        level.Host.Step(0.2);
        Assert.Equal(100 + 2 * income, level.Battle.TotalEnegry);

        // A payment that falls while a menu shows is lost, not made up later.
        level.Battle.IsGameOver = true;
        // The clock stands near 30.1 seconds here, so the payment due at 60 falls inside this
        // stretch. The next is due at 90: the step of 29.5 ends just before it and the step of 0.6
        // just after.
        level.Host.Step(30);
        level.Battle.IsGameOver = false;
        level.Host.Step(29.5);
        Assert.Equal(100 + 2 * income, level.Battle.TotalEnegry);
        level.Host.Step(0.6);
        Assert.Equal(100 + 3 * income, level.Battle.TotalEnegry);
        // Three payments were made in about 90 seconds and the lost one made no sound.
        Assert.Equal(3, level.CoinSounds);
    }

    [Fact]
    public void A_money_tower_placed_while_a_menu_shows_pays_nothing_at_once()
    {
        using var level = new TowerLevel(new TowerLevel.Options { Energy = 100 });
        // The level begins in this state, so it needs no setting up; the tower is put down while
        // the flag is still on.
        Assert.True(level.Battle.IsGameOver);
        level.Put(TowerTemplates.Money(), At);
        level.Host.Frame();
        level.Battle.IsGameOver = false;
        // Skipping the first payment does not shift the rhythm: the timer runs from placing, so
        // the first 10 arrive at 30 seconds.
        level.Host.Step(29.5);
        Assert.Equal(100, level.Battle.TotalEnegry);
        level.Host.Step(0.6);
        Assert.Equal(110, level.Battle.TotalEnegry);
    }

    [Theory]
    [InlineData(0, 0.8f)]
    [InlineData(1, 0.7f)]
    [InlineData(2, 0.6f)]
    [InlineData(5, 0.95f)] // the scene's value
    public void A_freeze_area_slows_by_its_level(int value, float speed)
    {
        using var level = new TowerLevel(new TowerLevel.Options { EnemySpeed = 1f });
        level.Record.FreezeTower = value;
        // The scene value of 0.05 is what an out-of-range level falls back on: a speed of 1 less
        // 0.05 gives the expected 0.95.
        level.Put(TowerTemplates.Freeze(sceneValue: 0.05f), At);
        var enemy = level.Enemy(At + new Vector2(1, 0));
        level.Host.Frames(2);
        Assert.Equal(speed, enemy.moveSpeed, 4);
        // Slowing changes the current speed and leaves the starting speed as it was.
        Assert.Equal(1f, enemy.StartingSpeed);
    }

    [Theory]
    [InlineData("Flame", 0, 3)]
    [InlineData("Flame", 1, 9)]
    [InlineData("Flame", 2, 18)]
    [InlineData("Flame", 5, 3)] // all three level areas stay on, each with the scene's 1
    [InlineData("Shock", 0, 2)]
    [InlineData("Shock", 1, 4)]
    [InlineData("Shock", 2, 6)]
    [InlineData("Shock", 7, 3)]
    public void A_flame_or_shock_area_hurts_by_its_level_and_keeps_attacking_an_enemy_in_reach(string kind, int value, int damage)
    {
        using var level = new TowerLevel();
        if (kind == "Flame") level.Record.FlameTower = value;
        else level.Record.ShockTower = value;
        var tower = level.Put(kind == "Flame" ? TowerTemplates.Striker<FlameTower>() : TowerTemplates.Striker<ShockTower>(), At);
        var enemy = level.Enemy(At + new Vector2(1, 0), health: 1000);

        // Stops at the first loss of health, so the next check measures a single attack.
        Assert.True(level.Host.RunUntil(() => enemy.healthPoints < 1000, 1));
        Assert.Equal(1000 - damage, enemy.healthPoints);

        // The enemy stays in reach: the attack animation repeats, and each attack's area meets it anew.
        level.Host.Step(3);
        // This counts how often the trigger was set, not how often the area struck; it is set far
        // more often than the 5 to 8 hits below.
        var attacks = tower.GetComponent<Animator>()!.TriggerCounts[kind];
        Assert.True(attacks > 100, $"trigger set {attacks} times");
        var hits = (1000 - enemy.healthPoints) / damage;
        // The division above drops a remainder, so this check is what proves that the loss is made
        // of whole attacks. At 3 damage, 5 to 8 hits leave between 985 and 976 health.
        Assert.Equal(0, (1000 - enemy.healthPoints) % damage);
        Assert.InRange(hits, 5, 8);
    }
}
