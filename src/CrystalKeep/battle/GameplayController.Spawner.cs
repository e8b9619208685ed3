using System.Collections;
using CrystalKeep.Enemies;
using CrystalKeep.Platform;

namespace CrystalKeep.Battle;

// The spawner of a wave and the registry of the enemies on the field.
public sealed partial class GameplayController
{
    /// <summary>One spawn step; after its wait it begins the next step as a new routine.</summary>
    private IEnumerator spawnEnemy()
    {
        if (!IsLastLevel)
        {
            if (enemiesPerSpawn < 1 || EnemyCounter >= TotalEnemies) yield break;
            for (var i = 0; i < enemiesPerSpawn; i++)
            {
                if (EnemyCounter >= TotalEnemies) continue;
                // Kinds keep widening after a loss; never draw past the templates the scene has. An empty
                // range draws kind 0, as the platform's draw does.
                if (enemies.Length == 0) continue;
                var template = enemies[Game.Random.Range(0, Math.Min(NumberOfEnemies, enemies.Length))];
                if (template == null) continue;
                MakeEnemy(template);
                EnemyCounter += 1;
            }
        }
        else
        {
            if (EnemyNumber > 24) yield break;
            if (SpawnNumber < TotalEnemiesPerWave)
            {
                var template = EnemyNumber < enemies.Length ? enemies[EnemyNumber] : null;
                if (template != null) MakeEnemy(template);
                SpawnNumber += 1;
                EnemyCounter += 1;
                if (SpawnNumber >= TotalEnemiesPerWave)
                {
                    SpawnNumber = 0;
                    EnemyNumber += 1;
                }
            }
        }
        yield return new WaitSeconds(waitingTime);
        StartRoutine(spawnEnemy());
    }

    private void MakeEnemy(GameObject template) =>
        Instantiate(template, SpawnPoint?.Position ?? System.Numerics.Vector3.Zero);

    public void RegisterEnemy(EnemyController enemy)
    {
        EnemyList.Add(enemy);
        listChanges++;
    }

    public void UnRegisterEnemy(EnemyController enemy)
    {
        EnemyList.Remove(enemy);
        listChanges++;
        Destroy(enemy.GameObject);
    }

    public void RemoveFromList(EnemyController enemy)
    {
        EnemyList.Remove(enemy);
        listChanges++;
    }

    public void DestroyAllEnemies()
    {
        foreach (var e in EnemyList) Destroy(e.GameObject);
        EnemyList.Clear();
        listChanges++;
    }

    // The listed enemies still standing, in list order: the fallen lie listed till the next wave, and every tower
    // without a target looked past each of them every tick. Gathered again whenever the list changes or one falls
    // (no one stands again, and none comes but through the list); callers still check each one, as one may have
    // been cleared away since.
    [NotCopied] private EnemyController[] standing = [];
    [NotCopied] private int standingCount, listChanges, falls;
    [NotCopied] private List<EnemyController>? standingOf;
    [NotCopied] private int standingListed = -1, standingChanges = -1, standingFalls = -1;

    /// <summary>An enemy of the list has fallen.</summary>
    internal void EnemyFell() => falls++;

    /// <summary>Grows whenever an enemy is listed, unlisted or falls.</summary>
    internal int EnemyChanges => listChanges + falls;

    /// <summary>The listed enemies that were alive and standing when last gathered, in list order.</summary>
    internal ReadOnlySpan<EnemyController> Standing()
    {
        if (standingOf != EnemyList || EnemyList.Count != standingListed || listChanges != standingChanges || falls != standingFalls)
        {
            standingOf = EnemyList;
            standingListed = EnemyList.Count;
            standingChanges = listChanges;
            standingFalls = falls;
            if (standing.Length < EnemyList.Count) standing = new EnemyController[Math.Max(EnemyList.Count, 2 * standing.Length)];
            var n = 0;
            foreach (var e in EnemyList)
                if (e != null && !e.isDead && e.IsAlive) standing[n++] = e;
            Array.Clear(standing, n, standingCount > n ? standingCount - n : 0);
            standingCount = n;
        }
        return standing.AsSpan(0, standingCount);
    }
}
