using System.Collections;
using System.Numerics;
using CrystalKeep.Audio;
using CrystalKeep.Battle;
using CrystalKeep.Platform;
using CrystalKeep.Progress;

namespace CrystalKeep.Enemies;

/// <summary>
/// An enemy: walks its path from waypoint to waypoint and on to the exit, takes hits from projectiles and
/// tower areas, slows in freeze areas, and on death pays its reward and counts as killed.
/// </summary>
public sealed class EnemyController : Component
{
    public int target;
    public float moveSpeed = 0.5f;
    public bool isThereTwoPaths;
    public GameObject? exitPoint;
    public GameObject?[]? waypoints;
    public GameObject?[]? waypoints1;
    public float NavigationUpdate;
    public int PathChooser;
    public int sortingLayer;
    public GameObject? enemy;
    public float navigationTime;
    public float StartingSpeed;
    public int healthPoints;
    public int RewardAmount;
    public bool isDead;
    public Collider? enemyCollider;
    public Animator? Anim;
    public CapsuleCollider? freeze;
    public FlameDamage? Flame;
    public ShockDamage? shock;
    public bool IsFreezeTowerActive;
    public BoxCollider? Mybody;
    public int NoOfFreezeCol;
    public int NumberOfEnemies;
    public bool AlreadyDead;


    // What the field's looks found the walker carrying below it (shadow, health bar), and the version of its subtree
    // then: kept on the walker, so that the looks need no lookup per walker per tick.
    [NotCopied] internal (int Version, SpriteRenderer[]? Renderers) Carried;

    /// <summary>Counted as escaped: gone from the field, so a lethal hit in the same physics step does not count it again.</summary>
    [NotCopied] private bool escaped;

    public bool IsDead => isDead;

    private const float FacingDeadZone = 0.08f;
    private const float LowestFrozenSpeed = 0.15f;
    private const float BodyDelay = 3f;

    private static GameplayController? Battle => GameplayController.instance;

    protected internal override void OnStart()
    {
        var battle = Battle;
        if (battle == null)
        {
            Game.Log.SetupError($"enemy '{GameObject.Name}' found no battle controller; it keeps its own path fields");
        }
        else
        {
            isThereTwoPaths = battle.isThereTwoPaths;
        }
        enemyCollider = GetComponent<Collider>();
        PathChooser = isThereTwoPaths ? Game.Random.Range(1, 3) : 1;
        enemy = GameObject;
        if (battle != null)
        {
            exitPoint = battle.exitPoint;
            waypoints = battle.waypoints;
            waypoints1 = battle.waypoints1;
            NavigationUpdate = battle.NavigationUpdate;
        }
        StartingSpeed = moveSpeed;
        battle?.RegisterEnemy(this);
        Anim = GetComponent<Animator>();
    }

    protected internal override void OnFrame()
    {
        // The fallen never walk again: the body lies still till the next wave clears it.
        if (isDead) RestFrames();
        else Move();
    }

    /// <summary>
    /// One movement update: the distance earned since the last step is walked at once, toward the current
    /// waypoint or the exit, once it exceeds <see cref="NavigationUpdate"/>. A step that reaches its
    /// destination ends there.
    /// </summary>
    public void Move()
    {
        if (waypoints == null || isDead) return;
        var body = enemy ?? GameObject;
        var x0 = body.LocalPosition.X;
        var scale = body.LocalScale;
        navigationTime += moveSpeed * DeltaTime;
        if (navigationTime <= NavigationUpdate) return;

        var path = PathChooser == 1 ? waypoints : waypoints1;
        if (path == null) return;
        // A template's negative index walks to the first waypoint rather than failing.
        var destination = target < path.Length ? path[Math.Max(target, 0)] : exitPoint;
        if (destination == null) return;

        var to = destination.Position;
        var from = body.LocalPosition;
        var delta = new Vector2(to.X - from.X, to.Y - from.Y);
        var distance = delta.Length();
        var next = distance <= navigationTime || distance == 0f
            ? new Vector2(to.X, to.Y)
            : new Vector2(from.X, from.Y) + delta / distance * navigationTime;
        body.LocalPosition = new Vector3(next, 0f);

        var facing = scale.X;
        if (to.X > x0 + FacingDeadZone) facing = 1f;
        else if (to.X < x0 - FacingDeadZone) facing = -1f;
        body.LocalScale = new Vector3(facing, scale.Y, 0f);

        navigationTime = 0f;
    }

    protected internal override void OnMeet(Collider other)
    {
        if (escaped) return;
        var tag = other.Tag;
        if (tag == (PathChooser == 1 ? "Waypoint" : "Waypoint1"))
        {
            target += 1;
            return;
        }
        switch (tag)
        {
            case "Finish":
                Escape();
                break;
            case "Projectile":
                var shot = other.GameObject.GetComponent<IProjectile>();
                if (shot != null)
                {
                    HitBy(shot.AttackStrength, (shot as Towers.projectile)?.Source);
                    Destroy(other.GameObject);
                }
                break;
            case "Freeze":
                // Entering first restores the full speed, so overlapping freeze areas do not add up.
                moveSpeed = StartingSpeed;
                NoOfFreezeCol += 1;
                var effect = FindFirst<FreezeEffect>();
                if (effect != null) moveSpeed = MathF.Max(moveSpeed - effect.FreezeMovement, LowestFrozenSpeed);
                break;
            case "Shock":
                var shock = other.GameObject.GetComponent<ShockDamage>();
                if (shock != null) HitBy(shock.shockDamage, Towers.TowerScore.Of(other.GameObject));
                break;
            case "Flame":
                var flame = other.GameObject.GetComponent<FlameDamage>();
                if (flame != null) HitBy(flame.fireDamage, Towers.TowerScore.Of(other.GameObject));
                break;
        }
    }

    protected internal override void OnLeave(Collider other)
    {
        if (other.Tag != "Freeze") return;
        NoOfFreezeCol -= 1;
        if (NoOfFreezeCol == 0) moveSpeed = StartingSpeed;
    }

    private void Escape()
    {
        // A dead body does not escape, whatever reaches it in the step it died.
        if (AlreadyDead) return;
        escaped = true;
        var battle = Battle;
        if (battle == null)
        {
            Destroy(GameObject);
            return;
        }
        battle.roundEscaped += 1;
        battle.totalEscaped += 1;
        battle.UnRegisterEnemy(this);
        battle.IsWaveOver();
    }

    /// <summary>A hit, credited to the tower it came from: the health it took and the kill if it was the last.</summary>
    private void HitBy(int points, Towers.TowerScore? by)
    {
        var before = healthPoints;
        var wasDead = AlreadyDead || escaped;
        EnemyHit(points);
        if (by == null || wasDead) return;
        by.Damage += AlreadyDead ? Math.Max(before, 0) : Math.Max(points, 0);
        if (AlreadyDead) by.Kills += 1;
    }

    /// <summary>One hit: a lethal one kills (health keeps its last value), any other one hurts.</summary>
    public void EnemyHit(int HitPoints)
    {
        if (escaped) return;
        var left = healthPoints - HitPoints;
        if (left <= 0)
        {
            Die();
            AudioManager.instance?.GoblinDieSounds();
        }
        else
        {
            healthPoints = left;
            Anim?.Play("Hurt");
        }
    }

    /// <summary>Slows the enemy by <paramref name="Freeze"/>, down to the lowest frozen speed; repeated calls add up.</summary>
    public void EnemyFrozen(float Freeze) => moveSpeed = MathF.Max(moveSpeed - Freeze, LowestFrozenSpeed);

    /// <summary>The death, once: pays the reward, counts the kill and lets the battle check the wave's end.</summary>
    public void Die()
    {
        if (AlreadyDead || escaped) return;
        Anim?.SetTrigger("Died");
        if (enemyCollider != null) enemyCollider.Enabled = false;
        var battle = Battle;
        if (battle != null)
        {
            battle.totalKilled += 1;
            battle.BattleKills += 1;
            battle.AddMoney(RewardAmount);
            battle.IsWaveOver();
        }
        isDead = true;
        AlreadyDead = true;
        battle?.EnemyFell();
        if (GameManager.instance?.Despawn == 1) StartRoutine(DespawnDelay());
        else StartRoutine(RemoveScriptDelay());
    }

    private IEnumerator DespawnDelay()
    {
        yield return new WaitSeconds(BodyDelay);
        var battle = Battle;
        if (battle != null) battle.UnRegisterEnemy(this);
        else Destroy(GameObject);
    }

    // The body stays where it fell, listed until the next wave starts.
    private IEnumerator RemoveScriptDelay()
    {
        yield return new WaitSeconds(BodyDelay);
        StopAllRoutines();
    }
}
