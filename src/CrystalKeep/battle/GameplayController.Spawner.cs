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

    public void RegisterEnemy(EnemyController enemy) => EnemyList.Add(enemy);

    public void UnRegisterEnemy(EnemyController enemy)
    {
        EnemyList.Remove(enemy);
        Destroy(enemy.GameObject);
    }

    public void RemoveFromList(EnemyController enemy) => EnemyList.Remove(enemy);

    public void DestroyAllEnemies()
    {
        foreach (var e in EnemyList) Destroy(e.GameObject);
        EnemyList.Clear();
    }
}
