using System.Collections;
using System.Numerics;
using CrystalKeep.Audio;
using CrystalKeep.Battle;
using CrystalKeep.Enemies;
using CrystalKeep.Platform;

namespace CrystalKeep.Towers;

/// <summary>
/// A shooting tower: keeps or picks the nearest living enemy in range, counts down its reload and fires copies
/// of its projectile at the point where the target stood when the shot left.
/// </summary>
public sealed class Tower : Component
{
    public float ProjetileSpeed;
    public float TimeBetweenAttacks;
    public float AttackRadius;
    public projectile? Projectile;
    public EnemyController? targetEnemy;
    public float AttackCounter;
    public bool IsAttacking;
    public GameObject? spawnPoint;
    public bool isArcher;
    public AudioClip? audioClip;
    public AudioSource? audioSource;
    public bool IsFreezeTower;
    // One aim point per tower: every shot still in flight turns toward the latest one.
    public Vector3 enemyPos;

    protected internal override void OnFrame()
    {
        CheckIfCanAttack();
        if (IsAttacking) attack();
    }

    public void CheckIfCanAttack()
    {
        AttackCounter -= DeltaTime;
        if (targetEnemy == null || !targetEnemy.IsAlive || targetEnemy.isDead)
        {
            var nearest = GetNearestEnemyInRange();
            if (nearest != null && Distance(TowerPosition, nearest.Position) <= AttackRadius) targetEnemy = nearest;
            return;
        }

        if (AttackCounter <= 0)
        {
            IsAttacking = true;
            // Set, not added: time spent waiting below zero is not carried into the next reload.
            AttackCounter = TimeBetweenAttacks;
        }
        else
        {
            IsAttacking = false;
        }

        // A shot decided above still leaves this frame, without a target.
        if (Distance(TowerPosition, targetEnemy.Position) > AttackRadius) targetEnemy = null;
    }

    public void attack()
    {
        IsAttacking = false;
        if (Projectile == null)
        {
            Game.Log.SetupError($"tower '{GameObject.Name}' has no projectile to fire");
            return;
        }
        var copy = Instantiate(Projectile.GameObject);
        if (copy.GetComponent<projectile>() is { } shot) shot.Source = TowerScore.Of(GameObject);
        copy.Position = spawnPoint != null ? spawnPoint.Position : TowerPosition;
        var hasTarget = targetEnemy != null && targetEnemy.IsAlive;
        if (hasTarget) enemyPos = targetEnemy!.GameObject.LocalPosition;
        if (!(GameplayController.instance?.isFastFoward ?? false)) audioSource?.PlayOneShotRationed(audioClip, GameSounds.ShotsPerKindPerSecond);
        if (!hasTarget)
        {
            // The copy stays where it appeared, harmless, until its own timer clears it.
            Destroy(copy.GetComponent<projectile>());
            return;
        }
        StartRoutine(Shoot(copy));
    }

    private IEnumerator Shoot(GameObject projectile)
    {
        while (projectile.IsAlive)
        {
            var from = TowerPosition;
            var d = enemyPos - from;
            projectile.LocalRotation = MathF.Atan2(d.Y, d.X) * 57.29578f;
            var at = new Vector2(projectile.LocalPosition.X, projectile.LocalPosition.Y);
            var moved = MoveTowards(at, new Vector2(enemyPos.X, enemyPos.Y), ProjetileSpeed * DeltaTime);
            projectile.LocalPosition = new Vector3(moved, 0f);
            yield return null;
        }
    }

    public List<EnemyController> GetEnemiesInRange()
    {
        var inRange = new List<EnemyController>();
        var battle = GameplayController.instance;
        if (battle == null) return inRange;
        var from = TowerPosition;
        foreach (var enemy in battle.EnemyList)
        {
            if (enemy == null || !enemy.IsAlive) continue;
            if (Distance(from, enemy.GameObject.LocalPosition) <= AttackRadius && !enemy.isDead) inRange.Add(enemy);
        }
        return inRange;
    }

    public EnemyController? GetNearestEnemyInRange()
    {
        var best = float.PositiveInfinity;
        EnemyController? chosen = null;
        var battle = GameplayController.instance;
        if (battle == null) return null;
        var from = TowerPosition;
        // The enemies in range, in list order, as GetEnemiesInRange gives them, without making the list.
        foreach (var enemy in battle.Standing())
        {
            if (enemy.isDead || !enemy.IsAlive) continue;
            var d = Distance(from, enemy.GameObject.LocalPosition);
            if (d > AttackRadius) continue;
            // Strictly nearer: of equal distances the earliest registered stays.
            if (d < best)
            {
                best = d;
                chosen = enemy;
            }
        }
        return chosen;
    }

    protected internal override void OnMeet(Collider other)
    {
        if (other.Tag != "Speed ") return;
        Game.Log.Debug("Hit");
        TimeBetweenAttacks = 0.1f;
    }

    // The shooting behaviour usually sits on a level object inside the placed tower, whose own local position
    // is only its offset in the tower; ranges and aim are measured from where it stands in the world.
    private Vector3 TowerPosition => GameObject.Position;

    private static float Distance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        var len = d.Length();
        if (len <= maxStep || len == 0f) return to;
        return from + d / len * maxStep;
    }
}
