/*
 * Pins down, frame by frame, how a tower picks a target, reloads and fires, and how its shots fly
 * and end. LevelWithArcher sets up a level with one archer, and the tests add enemies, advance
 * frames and read the target, the reload counter, the projectiles in flight and the shot sounds.
 * The order within a shot matters throughout: a target is picked in one frame and fired at in the
 * next. Speeds, reloads and ranges are chosen per test so that a single effect can be seen apart
 * from the others.
 */
using System.Numerics;
using CrystalKeep.Platform;
using CrystalKeep.Towers;

namespace CrystalKeep.Tests.Towers;

public class TargetingTests
{
    private static readonly Vector2 TowerAt = new(2, 1);

    /// <summary>
    /// Returns the Tower component found on the Level1 child, not on the placed object itself. The
    /// frame lets the tower start before a test adds enemies. The caller must dispose the level.
    /// </summary>
    private static (TowerLevel Level, Tower Tower) LevelWithArcher(TowerTemplates.ShooterValues? values = null, bool selfDestroy = true)
    {
        var level = new TowerLevel();
        var arrow = TowerTemplates.Projectile(ProType.Arrow, selfDestroy: selfDestroy);
        var tower = level.Put(TowerTemplates.Shooter<ArcherTower>(arrow, values), TowerAt);
        level.Host.Frame();
        return (level, tower.Find("Level1")!.GetComponent<Tower>()!);
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(3.001f, false)]
    public void Range_reaches_exactly_the_attack_radius_for_picking_and_for_keeping(float distance, bool inRange)
    {
        var (level, tower) = LevelWithArcher(new(Radius: 3f));
        // The level arrives inside a tuple, so it is bound to a using variable to have it disposed
        // when the test ends.
        using var _ = level;
        var far = level.Enemy(TowerAt + new Vector2(distance, 0));
        level.Host.Frame();
        // The limit is inclusive: an enemy at exactly 3 is picked, one at 3.001 is not.
        Assert.Equal(inRange, tower.targetEnemy == far);

        // A target picked close by and then walking to the same distance is kept or dropped alike.
        far.Position = new Vector3(TowerAt + new Vector2(0, 4), 0);
        // The far enemy now stands 4 away, outside the radius, so this frame clears it and leaves
        // the near one as the sole candidate.
        level.Host.Frame();
        var near = level.Enemy(TowerAt + new Vector2(1, 0));
        level.Host.Frame();
        Assert.Same(near, tower.targetEnemy);
        near.Position = new Vector3(TowerAt + new Vector2(distance, 0), 0);
        level.Host.Frame();
        Assert.Equal(inRange, tower.targetEnemy == near);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Of_enemies_at_the_same_distance_the_earliest_registered_is_picked(bool aboveFirst)
    {
        var (level, tower) = LevelWithArcher(new(Radius: 3f));
        using var _ = level;
        // Being first in the register does not help at 2.5 when two others stand at 2; order
        // decides just between equals. Swapping above and below shows that direction plays no
        // part.
        level.Enemy(TowerAt + new Vector2(2.5f, 0)); // registered first, but farther
        var first = level.Enemy(TowerAt + new Vector2(0, aboveFirst ? 2 : -2));
        level.Enemy(TowerAt + new Vector2(0, aboveFirst ? -2 : 2));
        level.Host.Frame();
        Assert.Same(first, tower.targetEnemy);
    }

    [Fact]
    public void After_a_long_idle_the_first_shot_comes_one_frame_after_the_pick_and_the_reload_is_set_afresh()
    {
        var (level, tower) = LevelWithArcher(new(Reload: 1f));
        using var _ = level;
        level.Host.Step(5);
        // The counter keeps falling while there is no target, so five idle seconds take it to
        // about -5.
        Assert.True(tower.AttackCounter < -4.9f);

        var enemy = level.Enemy(TowerAt + new Vector2(1, 0), health: 1000);
        level.Host.Frame();
        Assert.Same(enemy, tower.targetEnemy);
        Assert.Empty(level.Projectiles);

        level.Host.Frame();
        Assert.Single(level.Projectiles);
        // The reload is assigned, not added. Added to about -5 it would give -4, and the tower
        // would fire again at once.
        Assert.Equal(1f, tower.AttackCounter);

        // The next shot waits a whole reload: nothing of the idle time is carried over.
        level.Host.Frames(58);
        Assert.Equal(1, level.ShotSounds);
        // The second shot falls between 58 and 61 frames after the first, which brackets a
        // one-second reload at 60 frames a second.
        level.Host.Frames(3);
        Assert.Equal(2, level.ShotSounds);
    }

    [Fact]
    public void A_tower_whose_target_dies_picks_another_next_frame_and_fires_the_frame_after()
    {
        // Without a reload the tower fires every frame it has a living target.
        var (level, tower) = LevelWithArcher(new(Reload: 0f, Speed: 0.01f));
        using var _ = level;
        var first = level.Enemy(TowerAt + new Vector2(1, 0), health: 1000);
        var second = level.Enemy(TowerAt + new Vector2(-2, 0), health: 1000);
        // One frame picks the target and the next two fire, which gives the two copies counted
        // below.
        level.Host.Frames(3);
        Assert.Same(first, tower.targetEnemy);
        // Shots are counted as copies in flight: at this speed none lands, and the sounds are rationed.
        var shots = level.Projectiles.Count();
        Assert.Equal(2, shots);

        // The hit exceeds the 1000 health, so the target dies. The frame after it goes to picking
        // the second enemy, and the shot count must not move until the frame after that.
        first.EnemyHit(5000);
        level.Host.Frame();
        Assert.Same(second, tower.targetEnemy);
        Assert.Equal(shots, level.Projectiles.Count());
        level.Host.Frame();
        Assert.Equal(shots + 1, level.Projectiles.Count());
    }

    [Fact]
    public void A_target_leaving_range_in_the_shot_frame_leaves_a_harmless_still_copy_at_the_spawn_point()
    {
        var (level, tower) = LevelWithArcher(new(Radius: 3f));
        using var _ = level;
        var enemy = level.Enemy(TowerAt + new Vector2(1, 0), health: 100);
        level.Host.Frame(); // picked; the reload has long run out
        // Five units is past the radius of 3, so the target is lost in the same frame in which the
        // shot falls due.
        enemy.Position = new Vector3(TowerAt + new Vector2(5, 0), 0);
        level.Host.Frame(); // the shot is due in the frame the target walks off

        Assert.Null(tower.targetEnemy);
        Assert.Equal(1, level.ShotSounds);
        var copy = Assert.Single(level.Projectiles);
        // The copy carries no projectile component, which is why it neither flies nor hurts.
        Assert.Null(copy.GetComponent<projectile>());
        var spawn = new Vector3(TowerAt, 0) + CrystalKeep.Scenes.TowerTemplates.Muzzle;
        Assert.Equal(spawn, copy.Position);

        // It does not move and hurts nothing that walks into it; its own timer clears it.
        enemy.Position = spawn;
        level.Host.Step(0.5);
        Assert.Equal(spawn, copy.Position);
        Assert.Equal(100, enemy.healthPoints);
        level.Host.Step(0.6);
        Assert.False(copy.IsAlive);
    }

    [Fact]
    public void Shots_in_flight_turn_toward_the_latest_aim_point_and_rest_there()
    {
        // Self-destruction is off so that both shots last through the six seconds below, and the
        // short reload brings the second one soon.
        var (level, tower) = LevelWithArcher(new(Radius: 5f, Reload: 0.2f, Speed: 1f), selfDestroy: false);
        using var _ = level;
        var enemy = level.Enemy(TowerAt + new Vector2(3, 0), health: 1000);
        level.Host.Frames(2);
        var first = Assert.Single(level.Projectiles);
        // A rotation of 0 points along positive X, where the enemy stands; after it moves straight
        // above the tower the shots must read 90.
        Assert.Equal(0f, first.LocalRotation, 3);

        var aim = TowerAt + new Vector2(0, 3);
        enemy.Position = new Vector3(aim, 0);
        level.Host.RunUntil(() => level.Projectiles.Count() == 2, 1);
        // Taking the enemy off the register stops further firing, so the count stays at two while
        // the shots fly on to its last position.
        level.Battle.UnRegisterEnemy(enemy);
        level.Host.Frame();

        Assert.All(level.Projectiles, p => Assert.Equal(90f, p.LocalRotation, 3));
        // The aim point is about 3 units away at a speed of 1, so six seconds leave ample time to
        // arrive and come to rest.
        level.Host.Step(6);
        Assert.Equal(2, level.Projectiles.Count());
        Assert.All(level.Projectiles, p => Assert.Equal(new Vector3(aim, 0), p.Position));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void At_fast_forward_towers_fire_silently(bool fastForward, int sounds)
    {
        var (level, _) = LevelWithArcher();
        using var __ = level;
        level.Battle.isFastFoward = fastForward;
        level.Enemy(TowerAt + new Vector2(1, 0), health: 1000);
        level.Host.Frames(2);
        // The shot is still made in both cases; fast forward takes away its sound alone.
        Assert.Single(level.Projectiles);
        Assert.Equal(sounds, level.ShotSounds);
    }

    /// <summary>
    /// The tags differ by a trailing space, and the match is exact: the one with the space cuts the
    /// reload from 1 to 0.1 and logs the hit, the other changes nothing.
    /// </summary>
    [Theory]
    [InlineData("Speed ", 0.1f, true)]
    [InlineData("Speed", 1f, false)]
    public void A_speed_area_shortens_the_reload_for_good(string tag, float reload, bool logged)
    {
        var (level, tower) = LevelWithArcher(new(Reload: 1f));
        using var _ = level;
        var area = level.Host.Scene!.Create("Boost");
        area.Tag = tag;
        area.Position = new Vector3(TowerAt, 0);
        area.Add<CircleCollider>(c => c.Radius = 0.5f);
        level.Host.Frames(2);
        // The area is switched off before the reload is read, so the shorter value must outlast
        // the contact.
        area.SetActive(false);
        level.Host.Frames(2);
        Assert.Equal(reload, tower.TimeBetweenAttacks);
        Assert.Equal(logged, level.Host.Log.Lines.Contains("Hit"));
    }

    [Fact]
    public void While_paused_reloads_shots_and_their_timers_stand_still()
    {
        var (level, tower) = LevelWithArcher(new(Reload: 0.5f, Speed: 1f));
        using var _ = level;
        level.Enemy(TowerAt + new Vector2(3, 0), health: 1000);
        level.Host.Frames(2);
        var shot = Assert.Single(level.Projectiles);
        // Leaves the reload partly run and the shot in mid-flight, so that a clock still running
        // during the pause would show.
        level.Host.Frames(5);
        var (counter, at) = (tower.AttackCounter, shot.Position);

        level.Host.Engine.Time.Scale = 0;
        // 200 frames are over three seconds, longer than both the reload and the shot's lifetime.
        level.Host.Frames(200);
        Assert.Equal(counter, tower.AttackCounter);
        Assert.Equal(at, shot.Position);
        Assert.True(shot.IsAlive);
        Assert.Single(level.Projectiles);

        level.Host.Engine.Time.Scale = 1;
        // At a speed of 1 the shot cannot reach an enemy 3 units off in this time, so it is its
        // timer that ends it.
        level.Host.Step(1.1);
        Assert.False(shot.IsAlive);
    }

    [Fact]
    public void At_seven_times_speed_a_fast_shot_still_meets_an_enemy_running_into_it()
    {
        // Shot and runner close in by under 0.6 units a tick, less than the 0.8 over which they overlap, but by
        // four units a drawn frame at 7x; the runner is a unit past the aim point by the time the shot lands there.
        using var level = new TowerLevel(new TowerLevel.Options { Road = true, EnemyHealth = 1000, EnemySpeed = 5f });
        var arrow = TowerTemplates.Projectile(ProType.Arrow, selfDestroy: false);
        // At 60 ticks a second the speeds of 30 and 5 close 35/60, about 0.58 units a tick. The
        // reload of 100 keeps the test to one shot, so the damage can come from no other.
        level.Put(TowerTemplates.Shooter<ArcherTower>(arrow, new(Radius: 6f, Reload: 100f, Speed: 30f)), new Vector2(-2, 0.5f));
        level.Battle.PlayButtonPressed();
        level.Host.Engine.Time.Scale = 7;
        // Frame returns the number of ticks it ran, confirming that a faster clock means more
        // ticks and not longer ones.
        Assert.Equal(7, level.Host.Frame());

        Assert.True(level.Host.RunUntil(() => level.ShotSounds == 1, 10));
        var enemy = level.Battle.EnemyList[0];
        Assert.True(level.Host.RunUntil(() => enemy.healthPoints < 1000, 1));
        // 7 is an arrow's strength at the first archer level, so the shot struck exactly once.
        Assert.Equal(1000 - 7, enemy.healthPoints);
        // The hit itself removes the shot, since its own timer is turned off here.
        Assert.Empty(level.Projectiles);
    }
}
