/*
 * Plays a two-wave battle from start to win with four kinds of tower, placed through buttons and
 * pointer clicks as a player would. After placement the test merely runs the host until IsGameOver
 * and compares kills, escapes and energy. A Witness on the enemy template travels with the spawned
 * enemies and notes which areas they met and how slow they became, so the test can show that the
 * freeze, flame and shock towers all took part.
 */
using System.Numerics;
using CrystalKeep.Battle;
using CrystalKeep.Enemies;
using CrystalKeep.Platform;
using CrystalKeep.Towers;

namespace CrystalKeep.Tests.Towers;

public class TowerBattleTests
{
    /// <summary>Rides on every enemy: what met it, and how slow it walked while alive.</summary>
    private sealed class Witness : Component
    {
        public List<string> Met = new();
        /// <summary>
        /// Starts at the largest float so that the first living frame replaces it; an enemy never
        /// sampled alive would keep it and fail the speed check.
        /// </summary>
        public float Slowest = float.MaxValue;

        protected internal override void OnMeet(Collider other) => Met.Add(other.Tag);

        protected internal override void OnFrame()
        {
            var e = GetComponent<EnemyController>();
            // Dead enemies are skipped, so whatever happens to the speed after death cannot lower
            // the recorded minimum.
            if (e != null && !e.isDead) Slowest = MathF.Min(Slowest, e.moveSpeed);
        }
    }

    [Fact]
    public void Towers_placed_with_the_pointer_clear_the_waves_by_themselves()
    {
        using var level = new TowerLevel(
            new TowerLevel.Options { Road = true, Energy = 500, WaveSize = 4, Waves = 2, EnemyHealth = 60, EnemyReward = 5, EnemySpeed = 1f },
            ("Freeze", TowerTemplates.Freeze(areaRadius: 2f), 60, 60),
            ("Flame", TowerTemplates.Striker<FlameTower>(reach: 2f), 70, 70),
            ("Shock", TowerTemplates.Striker<ShockTower>(reach: 2f), 80, 80),
            ("Archer", TowerTemplates.Shooter<ArcherTower>(TowerTemplates.Projectile(ProType.Arrow), new(Radius: 3.5f, Reload: 0.5f)), 50, 50));
        // Added before the first wave spawns, because enemies are copied from this template.
        level.EnemyTemplate.AddComponent<Witness>();
        level.Record.PlusEnergy = 2;

        // Pressed before the towers are placed, since starting the battle removes towers already
        // standing.
        level.Host.PressButton("Play");
        // Freeze and archer go above the road, shock and flame below it, all in the left half near
        // the spawn point. These sites lie 1.5 units off the road, so an area with a radius or
        // reach of 2 extends across it. Together the four cost 60 + 80 + 70 + 50 = 260.
        foreach (var (button, site) in new[] { ("Freeze", 0), ("Shock", 4), ("Flame", 5), ("Archer", 1) })
        {
            level.Select(button);
            level.Click(TowerLevel.Sites[site]);
        }
        Assert.Equal(4, level.Manager.TowerList.Count);
        Assert.Equal(500 - 260, level.Battle.TotalEnegry);

        Assert.True(level.Host.RunUntil(() => level.Battle.IsGameOver, 120));
        Assert.Equal(GameStatus.Next, level.Battle.currentState);
        Assert.Equal(4, level.Battle.totalKilled);
        Assert.Equal(0, level.Battle.totalEscaped);
        // 240 are left after building, and four kills at 5 each bring 260.
        Assert.Equal(500 - 260 + 4 * 5, level.Battle.TotalEnegry);
        var firstWave = level.Battle.EnemyList.ToList();
        Assert.All(firstWave, e => Assert.True(e.isDead));
        Assert.All(firstWave.Select(e => e.GetComponent<Witness>()!), w =>
        {
            Assert.Contains("Freeze", w.Met);
            Assert.Contains("Flame", w.Met);
            Assert.Contains("Shock", w.Met);
            // Freeze level 0 leaves 0.8 of speed 1. A lower minimum would mean that the slowing
            // had been applied more than once.
            Assert.Equal(0.8f, w.Slowest, 4);
        });

        // The towers stay for the next, larger wave.
        level.Host.PressButton("Play");
        // The second wave has five enemies. totalKilled starts again with the wave, while the
        // energy counts both: 240 + 9 * 5 = 285.
        Assert.True(level.Host.RunUntil(() => level.Battle.IsGameOver, 120));
        Assert.Equal(GameStatus.win, level.Battle.currentState);
        Assert.Equal(5, level.Battle.totalKilled);
        Assert.Equal(0, level.Battle.totalEscaped);
        Assert.Equal(500 - 260 + 9 * 5, level.Battle.TotalEnegry);
        Assert.Equal(4, level.Manager.TowerList.Count(t => t.IsAlive));
    }
}
