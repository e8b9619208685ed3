/*
 * Folds battle state into one 64-bit FNV-1a value by feeding numbers, one at a time, to a small
 * running hash. The frame number and random state go in first, then the controller's counts and
 * enemies, then the active scene's objects. Order matters: moving, adding or dropping an Add call
 * changes the results, so values are comparable only between runs of the same code.
 */
using CrystalKeep.Battle;
using CrystalKeep.Platform;
using CrystalKeep.Towers;

namespace CrystalKeep.Scenes;

/// <summary>
/// A fingerprint of a running battle: the controller's counts and energy, every listed enemy's position, health,
/// speed and state in list order, every tower's reload and target, every shot's position, in scene order.
/// Two runs with the same seed and inputs give the same value, frame for frame.
/// </summary>
public static class BattleHash
{
    public static ulong Of(Engine engine)
    {
        var h = new Fnv();
        h.Add(engine.Time.Frame);
        h.Add((long)engine.Random.State);
        var battle = GameplayController.instance;
        if (battle != null)
        {
            h.Add(battle.TotalEnegry);
            h.Add(battle.totalKilled);
            h.Add(battle.totalEscaped);
            h.Add(battle.roundEscaped);
            h.Add(battle.WaveNumber);
            h.Add((int)battle.currentState);
            h.Add(battle.EnemyList.Count);
            foreach (var e in battle.EnemyList)
            {
                var p = e.GameObject.LocalPosition;
                h.Add(p.X);
                h.Add(p.Y);
                h.Add(e.GameObject.LocalScale.X);
                h.Add(e.healthPoints);
                h.Add(e.moveSpeed);
                h.Add(e.target);
                h.Add(e.NoOfFreezeCol);
                h.Add(e.isDead ? 1 : 0);
                h.Add(e.IsAlive ? 1 : 0);
            }
        }
        var scene = engine.Scenes.Active;
        if (scene == null) return h.Value;
        h.Add(scene.Roots.Count);
        foreach (var root in scene.Roots)
        {
            // A projectile root adds its position and rotation even while inactive, and its
            // children are not visited.
            if (root.Tag == "Projectile")
            {
                var p = root.LocalPosition;
                h.Add(p.X);
                h.Add(p.Y);
                h.Add(root.LocalRotation);
                continue;
            }
            foreach (var o in root.SelfAndDescendants())
            {
                if (!o.ActiveInHierarchy) continue;
                foreach (var t in o.GetComponents<Tower>())
                {
                    h.Add(t.AttackCounter);
                    h.Add(t.TimeBetweenAttacks);
                    // Targets go in as list positions, since object references differ between
                    // runs: -1 means no target or one no longer listed, -2 a target without a
                    // battle controller.
                    h.Add(t.targetEnemy == null ? -1 : battle?.EnemyList.IndexOf(t.targetEnemy) ?? -2);
                    h.Add(t.enemyPos.X);
                    h.Add(t.enemyPos.Y);
                }
            }
        }
        return h.Value;
    }

    /// <summary>
    /// Add changes the struct in place, so calls on a copy would be lost.
    /// </summary>
    private struct Fnv
    {
        public ulong Value;

        public Fnv() => Value = 14695981039346656037UL;

        public void Add(long v)
        {
            for (var i = 0; i < 8; i++)
            {
                // Low byte first; Add(1) folds in 1 and then seven zeros, which still change Value
                // through the multiplication.
                Value ^= (byte)(v >> (8 * i));
                Value *= 1099511628211UL;
            }
        }

        public void Add(int v) => Add((long)v);

        /// <summary>
        /// Hashes the exact bits, so even the smallest drift shows, and 0 and -0 differ.
        /// </summary>
        public void Add(float v) => Add((long)BitConverter.SingleToInt32Bits(v));
    }
}
