using System.Numerics;
using CrystalKeep.Rules;

namespace CrystalKeep.Scenes;

public enum ArcadeDifficulty { Easy = 0, Medium = 1, Hard = 2 }

/// <summary>A level's map in world units: the view spans x -10..10 and y -5..5.</summary>
public sealed record MapData(Vector2 Spawn, Vector2 Exit, IReadOnlyList<Vector2> Path1, IReadOnlyList<Vector2>? Path2, IReadOnlyList<Vector2> BuildSites)
{
    public bool TwoPaths => Path2 != null;

    /// <summary>The legs an enemy walks on a path: spawn to the first waypoint, waypoint to waypoint, the last to the exit.</summary>
    public IEnumerable<(Vector2 From, Vector2 To)> Legs(IReadOnlyList<Vector2> path)
    {
        var at = Spawn;
        foreach (var p in path)
        {
            yield return (at, p);
            at = p;
        }
        yield return (at, Exit);
    }

    public IEnumerable<(Vector2 From, Vector2 To)> AllLegs =>
        Path2 == null ? Legs(Path1) : Legs(Path1).Concat(Legs(Path2));

    /// <summary>Distance from a point to the nearest road centre line.</summary>
    public float DistanceToRoad(Vector2 p) => AllLegs.Min(l => Geometry.SegmentDistance(p, l.From, l.To));
}

/// <summary>The battle values a level scene sets on its battle controller.</summary>
public sealed record BattleData
{
    public int totalWaves { get; init; }
    public int TotalEnemies { get; init; }
    public int AddOnToEachWave { get; init; }
    public int TotalAllowedEnemies { get; init; }
    public float waitingTime { get; init; }
    public int enemiesPerSpawn { get; init; }
    public int HowManyLifPoints { get; init; } = 10;
    public int StartingEnergy { get; init; }
    public int ChangeNumberOfEnemies { get; init; } = 1;
    public float NavigationUpdate { get; init; }
    public bool IsLastLevel { get; init; }
    public int TotalEnemiesPerWave { get; init; }
    /// <summary>Factor on every kind's health in this battle.</summary>
    public float EnemyHealth { get; init; } = 1f;
    /// <summary>Further factor on the health of the elite: the last kind the waves open.</summary>
    public float EliteHealth { get; init; } = 1f;
    /// <summary>Factor on the energy every kill pays in this battle.</summary>
    public float EnemyReward { get; init; } = 1f;

    public IReadOnlyList<EnemyKindData> Enemies { get; init; } = Array.Empty<EnemyKindData>();
}

/// <summary>
/// One level scene: a campaign level or an arcade stage at one difficulty.
/// </summary>
public sealed record LevelData(int SceneIndex, string Name, int Region, MapData Map, BattleData Battle, string Source)
{
    public int Stage { get; init; }
    public ArcadeDifficulty? Difficulty { get; init; }
    public bool Arcade => Stage > 0;

    /// <summary>The battle's level code: the level number in the campaign, -3 x N for arcade stage N.</summary>
    public int CurrentLevel => Arcade ? -3 * Stage : SceneIndex;

    public bool IsLastArcade => Stage == LevelIndex.LastArcadeStage;

    /// <summary>The last kind the waves open (none for the sequential spawner, which sends them all in turn).</summary>
    public EnemyKindData? Elite =>
        Battle.IsLastLevel || Battle.Enemies.Count == 0 ? null
            : Battle.Enemies[Math.Min(Battle.Enemies.Count, CrystalKeep.Battle.GameplayController.ReachableKinds(Battle.ChangeNumberOfEnemies, Battle.totalWaves, Arcade)) - 1];

    /// <summary>What a kind's health is multiplied by in this battle.</summary>
    public float HealthOf(EnemyKindData kind) =>
        Battle.EnemyHealth * (Battle.EliteHealth != 1f && Elite?.Id == kind.Id ? Battle.EliteHealth : 1f);

    /// <summary>The energy a kill of a kind pays in this battle: a kind that pays at all pays at least one.</summary>
    public int RewardOf(EnemyKindData kind) =>
        kind.RewardAmount <= 0 ? kind.RewardAmount : Math.Max(1, (int)MathF.Round(kind.RewardAmount * Battle.EnemyReward));

    public string Title => Difficulty is { } d ? $"{Name} · {d}" : Name;
}

/// <summary>Scene indices of the level scenes, as the built-in scene numbering gives them.</summary>
public static class LevelIndex
{
    private static SceneNumbering N => GameRules.Default.Scenes;

    public static int CampaignLevels => N.CampaignLevels;
    public static int FirstArcade => N.FirstArcade;
    public static int LastArcadeStage => N.LastArcadeStage;
    public static int LastArcadeScene => N.LastArcadeScene;
    public static int Regions => N.Regions;

    /// <summary>Arcade stage at a difficulty; the last stage has one scene.</summary>
    public static int Arcade(int stage, ArcadeDifficulty difficulty) => N.Arcade(stage, (int)difficulty);

    public static bool IsLevel(int scene) => N.IsLevel(scene);
}

internal static class Geometry
{
    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var l2 = ab.LengthSquared();
        var t = l2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f);
        return Vector2.Distance(a + ab * t, p);
    }
}
