using CrystalKeep.Platform;

namespace CrystalKeep.Battle;

/// <summary>
/// Checks of the level author's values that would otherwise hang or break a battle: a wave that can never end,
/// a spawner that can never make an enemy, or enemies with nowhere to walk. Each problem is logged once when
/// the level is set up; the battle's rules stay as they are.
/// </summary>
public sealed partial class GameplayController
{
    /// <summary>Highest kind index that waves can unlock: the kinds widen at the end of every even wave index, and in arcade stages after every wave past the twelfth.</summary>
    internal static int ReachableKinds(int changeNumberOfEnemies, int totalWaves, bool arcade)
    {
        var kinds = changeNumberOfEnemies;
        for (var w = 0; w < totalWaves; w++)
            if ((arcade && w > 11) || w % 2 == 0) kinds++;
        return kinds;
    }

    private void ReportSetupErrors()
    {
        foreach (var problem in SetupProblems())
        {
            var scene = GameObject.Scene;
            var where = scene == null ? "level" : $"scene {scene.Index} '{scene.Name}'";
            Game.Log.SetupError($"{where}: GameplayController on '{GameObject.Name}': {problem}");
        }
    }

    private IEnumerable<string> SetupProblems()
    {
        if (TotalEnemies < 1)
            yield return $"TotalEnemies is {TotalEnemies}; a wave without enemies never ends";
        if (totalWaves > 0 && TotalAllowedEnemies < 1)
            yield return $"TotalAllowedEnemies is {TotalAllowedEnemies}; every wave after the first would have no enemies and never end";

        if (!IsLastLevel)
        {
            if (enemiesPerSpawn < 1)
                yield return $"enemiesPerSpawn is {enemiesPerSpawn}; the spawner makes no enemy and the wave never ends";
            var reach = ReachableKinds(ChangeNumberOfEnemies, totalWaves, ArcadeMode);
            if (enemies.Length < reach)
                yield return $"enemies has {enemies.Length} entries but the last wave draws from the first {reach}";
            for (var i = 0; i < Math.Min(reach, enemies.Length); i++)
                if (enemies[i] == null)
                    yield return $"enemies[{i}] is empty but waves draw from it";
        }
        else
        {
            if (TotalEnemiesPerWave < 1)
                yield return $"TotalEnemiesPerWave is {TotalEnemiesPerWave}; the sequential spawner makes no enemy and the wave never ends";
            if (enemies.Length < 25)
                yield return $"enemies has {enemies.Length} entries but the sequential spawner sends 25 kinds";
            for (var i = 0; i < Math.Min(25, enemies.Length); i++)
                if (enemies[i] == null)
                    yield return $"enemies[{i}] is empty but the sequential spawner sends it";
        }

        if (SpawnPoint == null)
            yield return "SpawnPoint is not set; enemies would appear at the origin";
        foreach (var p in PathProblems(waypoints, "waypoints")) yield return p;
        if (isThereTwoPaths)
            foreach (var p in PathProblems(waypoints1, "waypoints1")) yield return p;
        if (exitPoint == null)
            yield return "exitPoint is not set; enemies stop at their last waypoint and never escape";
    }

    private static IEnumerable<string> PathProblems(GameObject?[]? path, string field)
    {
        if (path == null)
        {
            yield return $"{field} is not set; enemies on this path do not move";
            yield break;
        }
        for (var i = 0; i < path.Length; i++)
            if (path[i] == null)
                yield return $"{field}[{i}] is empty; enemies on this path stop before it";
    }
}
