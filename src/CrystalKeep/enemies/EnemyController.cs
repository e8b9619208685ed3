using System.Collections;
using CrystalKeep.Battle;
using CrystalKeep.Platform;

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

    public bool IsDead => isDead;

    public void Move() { }

    public void EnemyHit(int HitPoints) { }

    public void EnemyFrozen(float Freeze) { }

    public void Die() { }
}
