/*
 * Checks a single enemy's life on a headless host: walking its waypoints, meeting areas by tag,
 * being slowed, hurt and killed, and escaping at the exit. Tests get an enemy from Place, which
 * copies the first template and runs the frame that sets it up, or from the spawner through the
 * play button. AreaAt and Marker then supply what it meets or walks to. Meetings are reported
 * during a frame, so a test moves objects first, runs a frame and then reads the results.
 * Controller and Listed come from the fixture and show the running battle's totals and its
 * registered enemies.
 */
using System.Numerics;
using CrystalKeep.Battle;
using CrystalKeep.Enemies;
using CrystalKeep.Platform;
using static CrystalKeep.Tests.Battle.BattleFixture;

namespace CrystalKeep.Tests.Battle;

public class EnemyTests
{
    /// <summary>
    /// A minimal projectile with a free choice of damage, so the hit tests do not depend on a real
    /// tower's shot.
    /// </summary>
    private sealed class TestShot : Component, IProjectile
    {
        public int Strength;
        public int AttackStrength => Strength;
    }

    /// <summary>A copy of an enemy template at a point, set up by one frame; speed 0 keeps it standing.</summary>
    private static EnemyController Place(HeadlessHost host, Vector3 at, float speed = 0f, int health = 10)
    {
        // Speed and health are set before the frame because set-up records the speed as the full
        // speed, the one that returns after a freeze. Set later, a speed would be overwritten when
        // the last freeze area is left.
        var e = host.Engine.Instantiate(Controller.enemies[0]!, at).GetComponent<EnemyController>()!;
        e.moveSpeed = speed;
        e.healthPoints = health;
        host.Frame();
        return e;
    }

    /// <summary>
    /// A bare object with no collider and no tag. An enemy can walk to it, but reaching it reports
    /// no meeting and so does not advance the target.
    /// </summary>
    private static GameObject Marker(HeadlessHost host, float x, float y)
    {
        var o = host.Scene!.Create("Marker");
        o.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    /// <summary>
    /// The tag decides how an enemy reacts to the area. Effects such as FreezeEffect or FlameDamage
    /// are added by the caller, which allows tests of a tag without its component.
    /// </summary>
    private static GameObject AreaAt(HeadlessHost host, string tag, Vector3 at, float radius = 0.3f)
    {
        var o = host.Scene!.Create(tag + "Area");
        o.Tag = tag;
        o.LocalPosition = at;
        o.Add<CircleCollider>(c => c.Radius = radius);
        return o;
    }

    /// <summary>
    /// Far from the path, the waypoint areas and the exit, so an enemy placed here meets nothing
    /// but what the test adds.
    /// </summary>
    private static readonly Vector3 Aside = new(-20, -20, 0);

    // ---- walking ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, new[] { 0.05f, 0.10f, 0.15f, 0.20f, 0.25f, 0.30f })]   // a step every frame
    [InlineData(0.22f, new[] { 0f, 0f, 0f, 0f, 0.25f, 0.25f })]           // jumps once the earned distance exceeds it
    public void Enemies_walk_in_steps_longer_than_the_navigation_threshold(float threshold, float[] xs)
    {
        // At speed 3 and 60 frames per second an enemy earns 0.05 per frame. With a threshold of
        // 0.22, four frames earn 0.20 and it stays put; the fifth makes 0.25, which is walked in
        // one jump, and saving starts again.
        using var host = Host(new BattleOptions { Controller = c => c.NavigationUpdate = threshold });
        // Place is not used here, since it would spend a frame and change the speed before the
        // first position is recorded.
        var e = host.Engine.Instantiate(Controller.enemies[0]!, Spawn).GetComponent<EnemyController>()!;
        var got = new List<float>();
        for (var i = 0; i < xs.Length; i++)
        {
            host.Frame();
            got.Add(e.GameObject.Position.X);
        }
        // The tolerance absorbs the rounding of repeated 32-bit additions.
        Assert.Equal(xs, got, (a, b) => MathF.Abs(a - b) < 1e-4f);
        Assert.Equal(threshold, e.NavigationUpdate);
    }

    [Fact]
    public void Nothing_walks_while_the_game_is_paused()
    {
        using var host = Host();
        var e = Place(host, Spawn, speed: 3f);
        var at = e.GameObject.Position;
        Controller.Pause();
        host.Frames(200);
        Assert.Equal(at, e.GameObject.Position);
    }

    [Fact]
    public void A_step_that_would_pass_its_destination_ends_on_it_and_the_rest_is_dropped()
    {
        // One second earns 3 units, walked in steps of just over 0.5 to a marker 1 unit away. The
        // second step would overshoot and is cut to land exactly on it. During Place's own frame
        // nothing is walked, as 0.05 is below the threshold.
        using var host = Host(new BattleOptions { Controller = c => c.NavigationUpdate = 0.5f });
        var e = Place(host, new Vector3(0, 5, 0), speed: 3f);
        e.waypoints = new GameObject?[] { Marker(host, 1, 5) };   // a waypoint without an area holds the enemy
        host.Step(1.0);
        Assert.Equal(new Vector3(1, 5, 0), e.GameObject.Position);
        // Arriving does not advance the target; meeting a waypoint area does.
        Assert.Equal(0, e.target);
        host.Step(1.0);
        Assert.Equal(new Vector3(1, 5, 0), e.GameObject.Position);
    }

    [Fact]
    public void A_negative_waypoint_index_walks_to_the_first_waypoint_instead_of_failing()
    {
        using var host = Host(new BattleOptions { Controller = c => c.NavigationUpdate = 0f });
        var e = Place(host, new Vector3(0, 5, 0), speed: 3f);
        e.waypoints = new GameObject?[] { Marker(host, 1, 5) };
        e.target = -1;
        host.Step(1.0);
        Assert.Equal(new Vector3(1, 5, 0), e.GameObject.Position);
    }

    /// <summary>
    /// The facing follows the sign of the horizontal distance to the destination, but small
    /// distances leave it alone. The rows place the limit between 0.08, which keeps the facing, and
    /// 0.09, which turns it.
    /// </summary>
    [Theory]
    [InlineData(1f, -1f, 1f)]
    [InlineData(-1f, 1f, -1f)]
    [InlineData(0.05f, -1f, -1f)]   // a near-vertical leg keeps the facing
    [InlineData(-0.08f, 1f, 1f)]
    [InlineData(0.09f, -1f, 1f)]
    public void Enemies_face_the_way_they_walk_outside_a_small_dead_zone(float dx, float before, float after)
    {
        using var host = Host();
        var e = Place(host, new Vector3(0, 5, 0));
        // The unusual height of 2 shows that turning keeps y. The z scale goes from 1 to 0, also
        // in the rows where the facing stays.
        e.GameObject.LocalScale = new Vector3(before, 2, 1);
        e.waypoints = new GameObject?[] { Marker(host, dx, 8) };
        e.moveSpeed = 1f;
        host.Frame();
        Assert.Equal(new Vector3(after, 2, 0), e.GameObject.LocalScale);
    }

    [Fact]
    public void On_the_final_leg_the_enemy_walks_to_and_faces_the_exit()
    {
        using var host = Host();
        var e = Place(host, new Vector3(9, 3, 0));
        // An index equal to the path's length is past the last waypoint and means the exit. From
        // this spot the exit lies to the left at the same height, so x falls and y must not
        // change.
        e.target = Path1.Length;
        e.moveSpeed = 3f;
        host.Frame();
        Assert.Equal(-1f, e.GameObject.LocalScale.X);
        Assert.True(e.GameObject.Position.X < 9f);
        Assert.Equal(3f, e.GameObject.Position.Y);
    }

    [Fact]
    public void An_enemy_walks_its_path_and_escapes_at_the_exit()
    {
        using var host = Host(new BattleOptions { Controller = c => c.TotalEnemies = 1 });
        var gc = Controller;
        host.PressButton("PlayButton");
        host.Frame();
        var e = Assert.Single(Listed);
        Assert.Equal(1, e.PathChooser);
        var waypointsPassed = new List<(int Target, Vector3 At)>();
        Assert.True(host.RunUntil(() =>
        {
            // Noted only when the target differs from the last entry, which leaves one entry per
            // target however many frames each leg takes.
            if (waypointsPassed.Count == 0 || waypointsPassed[^1].Target != e.target) waypointsPassed.Add((e.target, e.GameObject.Position));
            return gc.totalEscaped == 1;
        }, 10));
        Assert.Equal(new[] { 0, 1, 2 }, waypointsPassed.Select(w => w.Target));
        Assert.Equal(1, gc.roundEscaped);
        Assert.Empty(Listed);
        Assert.False(e.IsAlive);
        Assert.Equal("1/10", host.LabelText("LifeText"));
        // An escape finishes the wave just as a kill does: the one enemy is accounted for, so the
        // next wave is offered although nothing was killed.
        Assert.Equal(GameStatus.Next, gc.currentState);
        Assert.Equal(0, gc.totalKilled);
    }

    [Fact]
    public void The_first_batch_made_by_a_click_on_the_play_button_is_set_up_before_it_meets_the_areas_at_the_spawn_point()
    {
        using var host = Host(new BattleOptions { Controller = c => c.TotalEnemies = 1 });
        Controller.PlayButton!.SetRect(800, 600, 100, 50);
        AreaAt(host, "Waypoint", Spawn);
        // The freeze takes 1 off the template's speed of 3. A StartingSpeed of 3 beside a
        // moveSpeed of 2 shows that the full speed was recorded before the area slowed the enemy.
        AreaAt(host, "Freeze", Spawn).Add<FreezeEffect>(f => f.FreezeMovement = 1f);
        // The middle of the button's rectangle. A real click goes through input handling, where
        // PressButton would call the button directly.
        host.ClickDesign(new Vector2(850, 625));
        host.Frame();

        var e = Assert.Single(Listed);
        Assert.Equal((3f, 2f, 1, 1), (e.StartingSpeed, e.moveSpeed, e.NoOfFreezeCol, e.target));
    }

    [Fact]
    public void The_exit_counts_wherever_the_enemy_meets_it()
    {
        using var host = Host();
        var e = Place(host, Aside);
        // Moved straight onto the exit with its target still 0, so the escape cannot depend on
        // having passed the waypoints.
        e.GameObject.LocalPosition = Exit;
        host.Frame();
        Assert.Equal(0, e.target);
        Assert.Equal(1, Controller.totalEscaped);
        Assert.DoesNotContain(e, Listed);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void Two_path_levels_let_each_enemy_pick_once_and_ignore_the_other_paths_areas()
    {
        // A single batch of 40 makes it practically certain that both paths are picked.
        using var host = Host(new BattleOptions { TwoPaths = true, Controller = c => { c.TotalEnemies = 40; c.enemiesPerSpawn = 40; } });
        host.PressButton("PlayButton");
        host.Frame();
        var picks = Listed.Select(e => e.PathChooser).ToList();
        Assert.Equal(new[] { 1, 2 }, picks.Distinct().Order());
        host.Frames(5);
        Assert.Equal(picks, Listed.Select(e => e.PathChooser));
        // Paused enemies do not walk off the places given to them below, while meetings are still
        // reported.
        host.PressButton("PauseButton");

        // An enemy of path 1 ignores "Waypoint1" areas; one of path 2 ignores "Waypoint" areas.
        var one = Listed.First(e => e.PathChooser == 1);
        var two = Listed.First(e => e.PathChooser == 2);
        one.GameObject.LocalPosition = Path2[0];
        two.GameObject.LocalPosition = Path1[1];
        host.Frame();
        Assert.Equal((0, 0), (one.target, two.target));

        // Its own path's areas advance it, whichever waypoint of the path they belong to.
        one.GameObject.LocalPosition = Path1[1];
        two.GameObject.LocalPosition = Path2[0];
        host.Frame();
        // The enemy on the second waypoint of path 1 goes from target 0 to 1, not to 2: a meeting
        // adds one, whatever the waypoint's own position in the path.
        Assert.Equal((1, 1), (one.target, two.target));
    }

    [Fact]
    public void Path_two_enemies_walk_up_their_own_path_to_the_exit()
    {
        using var host = Host(new BattleOptions { TwoPaths = true });
        var e = Place(host, Spawn);
        // Changing the choice after set-up is enough to send the enemy along the second path. Half
        // a second at speed 3 earns 1.5 units, hence a height above 1.
        e.PathChooser = 2;
        e.moveSpeed = 3f;
        host.Step(0.5);
        Assert.Equal(0f, e.GameObject.Position.X);
        Assert.True(e.GameObject.Position.Y > 1f);
        Assert.True(host.RunUntil(() => Controller.totalEscaped == 1, 5));
    }

    // ---- hits and death --------------------------------------------------------------------------

    [Theory]
    [InlineData(10, 10, true, 10)]
    [InlineData(1, 1, true, 1)]
    [InlineData(10, 25, true, 10)]
    [InlineData(10, 3, false, 7)]
    [InlineData(10, 0, false, 10)]
    public void A_hit_hurts_or_kills_and_a_lethal_one_leaves_the_health_as_it_was(int health, int hit, bool dies, int healthAfter)
    {
        using var host = Host();
        var gc = Controller;
        var e = Place(host, Aside, health: health);
        var energy = gc.totalEnergy;
        e.EnemyHit(hit);

        Assert.Equal(healthAfter, e.healthPoints);
        Assert.Equal(dies, e.isDead);
        Assert.Equal(dies, e.IsDead);
        Assert.Equal(dies, e.AlreadyDead);
        Assert.Equal(!dies, e.enemyCollider!.Enabled);
        Assert.Equal(dies ? 1 : 0, gc.totalKilled);
        Assert.Equal(energy + (dies ? 10 : 0), gc.totalEnergy);
        Assert.Equal(dies ? 1 : 0, host.PlayedClips.Count(c => c == "die"));
        Assert.Equal(dies ? 1 : 0, e.Anim!.TriggerCounts.GetValueOrDefault("Died"));
        Assert.Equal(dies ? 1 : 0, host.Get<Animator>("TotalEnergy").TriggerCounts.GetValueOrDefault("Energy"));
        // A hit of 0 also plays the hurt animation.
        if (!dies) Assert.Equal("Hurt", e.Anim.CurrentState);
        // Dying does not take an enemy off the list; the body stays until it is despawned or the
        // next wave clears it.
        Assert.Contains(e, Listed);
    }

    [Fact]
    public void A_second_lethal_hit_pays_and_counts_nothing_but_sounds_again()
    {
        using var host = Host();
        var gc = Controller;
        var e = Place(host, Aside);
        var energy = gc.totalEnergy;
        e.EnemyHit(50);
        e.EnemyHit(50);
        e.Die();
        Assert.Equal(1, gc.totalKilled);
        Assert.Equal(energy + 10, gc.totalEnergy);
        // The two hits make the two sounds, and the bare Die call adds none. Reward, kill count
        // and animation are guarded against repeats; the sound is not.
        Assert.Equal(2, host.PlayedClips.Count(c => c == "die"));
        Assert.Equal(1, e.Anim!.TriggerCounts["Died"]);
    }

    [Fact]
    public void A_dead_enemy_stops_walking()
    {
        using var host = Host();
        var e = Place(host, Spawn, speed: 3f);
        e.EnemyHit(100);
        var at = e.GameObject.Position;
        host.Step(1);
        Assert.Equal(at, e.GameObject.Position);
    }

    [Theory]
    [InlineData("Projectile", "shot", 4, true)]
    [InlineData("Projectile", "none", 0, false)]   // no projectile component: no damage, the object stays
    [InlineData("Shock", "shock", 3, false)]
    [InlineData("Flame", "flame", 6, false)]
    [InlineData("Flame", "none", 0, false)]
    public void Projectiles_and_damage_areas_hurt_on_meeting(string tag, string component, int damage, bool removed)
    {
        using var host = Host();
        var e = Place(host, Aside, health: 20);
        var area = AreaAt(host, tag, Aside);
        switch (component)
        {
            case "shot": area.Add<TestShot>(s => s.Strength = 4); break;
            case "shock": area.Add<ShockDamage>(s => s.shockDamage = 3); break;
            case "flame": area.Add<FlameDamage>(f => f.fireDamage = 6); break;
        }
        host.Frame();
        Assert.Equal(20 - damage, e.healthPoints);
        Assert.Equal(removed, !area.IsAlive);

        // Standing in the area does not hurt again.
        host.Frames(30);
        // Damage comes with entering an area. Half a second of standing inside adds nothing.
        Assert.Equal(20 - damage, e.healthPoints);
    }

    [Fact]
    public void One_projectile_meeting_two_enemies_in_a_step_hurts_both()
    {
        using var host = Host();
        var a = Place(host, Aside, health: 20);
        var b = Place(host, Aside + new Vector3(0.3f, 0, 0), health: 20);
        // Halfway between the two enemies, 0.15 from each, so both meet it in the same step. Its
        // removal after a hit must not take away the second meeting.
        AreaAt(host, "Projectile", Aside + new Vector3(0.15f, 0, 0)).Add<TestShot>(s => s.Strength = 5);
        host.Frame();
        Assert.Equal((15, 15), (a.healthPoints, b.healthPoints));
    }

    /// <summary>
    /// Slowing subtracts the area's value but stops at 0.15: 1.0 - 0.4 = 0.6, while 0.5 - 0.4 = 0.1
    /// is raised to 0.15. The same floor lifts a speed of 0.1 to 0.15.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.4f, 0.6f)]
    [InlineData(0.5f, 0.4f, 0.15f)]
    [InlineData(0.1f, 0.4f, 0.15f)]   // a very slow enemy walks faster in a freeze area
    public void Freeze_areas_slow_without_adding_up_and_the_full_speed_returns_after_the_last(float speed, float freeze, float slowed)
    {
        using var host = Host();
        var e = Place(host, Aside, speed: speed);
        e.waypoints = null;   // stands still for the test
        var first = AreaAt(host, "Freeze", Aside);
        first.Add<FreezeEffect>(f => f.FreezeMovement = freeze);
        host.Frame();
        Assert.Equal((slowed, 1), (e.moveSpeed, e.NoOfFreezeCol));

        var second = AreaAt(host, "Freeze", Aside);
        second.Add<FreezeEffect>(f => f.FreezeMovement = freeze);
        host.Frame();
        Assert.Equal((slowed, 2), (e.moveSpeed, e.NoOfFreezeCol));

        // Moving an area away counts as leaving it. One of the two still holds the enemy, so the
        // speed must not return yet.
        first.LocalPosition = new Vector3(50, 50, 0);
        host.Frame();
        Assert.Equal((slowed, 1), (e.moveSpeed, e.NoOfFreezeCol));
        second.LocalPosition = new Vector3(50, 50, 0);
        host.Frame();
        Assert.Equal((speed, 0), (e.moveSpeed, e.NoOfFreezeCol));
    }

    [Fact]
    public void A_freeze_area_without_any_freeze_effect_counts_but_does_not_slow()
    {
        using var host = Host();
        var e = Place(host, Aside, speed: 2f);
        e.waypoints = null;
        AreaAt(host, "Freeze", Aside);
        host.Frame();
        // The count goes up by the tag alone; the slowing needs the component.
        Assert.Equal((2f, 1), (e.moveSpeed, e.NoOfFreezeCol));
    }

    [Fact]
    public void Enemy_frozen_calls_add_up_down_to_the_lowest_speed()
    {
        using var host = Host();
        var e = Place(host, Aside, speed: 1f);
        e.EnemyFrozen(0.3f);
        e.EnemyFrozen(0.3f);
        // Direct calls take from the current speed, unlike overlapping areas: 1 - 0.3 - 0.3 = 0.4.
        // A third would give 0.1 and stops at 0.15.
        Assert.Equal(0.4f, e.moveSpeed, 5);
        e.EnemyFrozen(0.3f);
        Assert.Equal(0.15f, e.moveSpeed);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]   // only 1 means on
    public void Bodies_go_three_seconds_after_death_only_with_the_despawn_setting_on(int despawn, bool removed)
    {
        using var host = Host(prefs: p => p.SetInt("Despawn", despawn));
        var e = Place(host, Aside);
        e.EnemyHit(100);
        Controller.Pause();
        host.Frames(500);   // the wait stands still while paused
        Controller.Resume();
        host.Step(2.9);
        Assert.True(e.IsAlive);
        // The wait runs with the setting off as well, so the routine exists in every row and
        // differs just in what it does at the end.
        Assert.Equal(1, host.Engine.Routines.Count);
        // 3.05 game seconds after death, just past the wait.
        host.Step(0.15);
        Assert.Equal(!removed, e.IsAlive);
        Assert.Equal(!removed, Listed.Contains(e));
        Assert.Equal(0, host.Engine.Routines.Count);   // either way the body's routine is over
    }

    [Theory]
    [InlineData("Finish", "Flame")]
    [InlineData("Flame", "Finish")]
    public void An_exit_and_a_lethal_hit_in_the_same_step_count_once_as_the_first_report(string first, string second)
    {
        using var host = Host();
        var gc = Controller;
        var at = new Vector3(10, 10, 0);
        // The areas are created in the order of the row, and that order decides which meeting is
        // reported first.
        foreach (var tag in new[] { first, second })
        {
            var area = AreaAt(host, tag, at);
            if (tag == "Flame") area.Add<FlameDamage>(f => f.fireDamage = 100);
        }
        var energy = gc.totalEnergy;
        var e = host.Engine.Instantiate(gc.enemies[0]!, at).GetComponent<EnemyController>()!;
        e.moveSpeed = 0;
        host.Frame();

        var escaped = first == "Finish";
        // The two outcomes exclude each other. Counted twice, one enemy would settle two places in
        // the wave.
        Assert.Equal(1, gc.roundEscaped + gc.totalKilled);
        Assert.Equal(escaped ? 1 : 0, gc.totalEscaped);
        Assert.Equal(escaped ? 0 : 1, gc.totalKilled);
        Assert.Equal(energy + (escaped ? 0 : 10), gc.totalEnergy);
        Assert.Equal(escaped ? 0 : 1, host.PlayedClips.Count(c => c == "die"));
        Assert.Equal(escaped, !e.IsAlive);
        Assert.Equal(!escaped, Listed.Contains(e));
        Assert.Equal(escaped ? "1/10" : "0/10", host.LabelText("LifeText"));
    }
}
