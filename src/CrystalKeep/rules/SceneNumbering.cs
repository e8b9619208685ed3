namespace CrystalKeep.Rules;

/// <summary>
/// The scene list: the menu scene, then the campaign's levels region by region (scene N is level N), then the
/// arcade stages before the last at every difficulty, then the last stage once, on the hardest. The number of
/// regions is the number of region records.
/// </summary>
public sealed record SceneNumbering(int Menu, int Regions, int LevelsPerRegion, int ArcadeStages, IReadOnlyList<string> Difficulties)
{
    public int CampaignLevels => Regions * LevelsPerRegion;
    public int FirstArcade => Menu + CampaignLevels + 1;
    public int LastArcadeStage => ArcadeStages;
    public int LastArcadeScene => FirstArcade + Difficulties.Count * (ArcadeStages - 1);
    public int HardestDifficulty => Difficulties.Count - 1;

    /// <summary>Arcade stage at a difficulty; the last stage has one scene whatever the difficulty.</summary>
    public int Arcade(int stage, int difficulty) =>
        stage == LastArcadeStage ? LastArcadeScene : FirstArcade + Difficulties.Count * (stage - 1) + difficulty;

    public bool IsLevel(int scene) => scene > Menu && scene <= LastArcadeScene;

    public bool IsCampaign(int scene) => scene > Menu && scene <= Menu + CampaignLevels;

    /// <summary>The stage (1..) and difficulty (index into <see cref="Difficulties"/>) of an arcade scene.</summary>
    public (int Stage, int Difficulty) ArcadeOf(int scene) =>
        scene == LastArcadeScene ? (LastArcadeStage, HardestDifficulty)
        : ((scene - FirstArcade) / Difficulties.Count + 1, (scene - FirstArcade) % Difficulties.Count);

    /// <summary>The region (1..) of a campaign level.</summary>
    public int RegionOf(int level) => (level - 1) / LevelsPerRegion + 1;

    /// <summary>Reads scenes.json; <paramref name="regions"/> is the count of regions.json.</summary>
    public static SceneNumbering Parse(string json, string source, int regions)
    {
        var r = new ContentReader(source);
        SceneNumbering? n = null;
        if (r.Document(json) is { } o)
        {
            r.Only(o, "", "menu", "levelsPerRegion", "arcadeStages", "difficulties");
            var difficulties = r.Strings(o, "difficulties", "", 3);
            n = new SceneNumbering(r.Int(o, "menu", "", 0, 0), regions, r.Int(o, "levelsPerRegion", "", 1, 64),
                r.Int(o, "arcadeStages", "", 1, 64), difficulties);
        }
        r.ThrowIfAny();
        return n!;
    }
}
