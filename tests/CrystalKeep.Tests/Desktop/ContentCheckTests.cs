namespace CrystalKeep.Tests.Desktop;

/// <summary>
/// The game reads every content file before it opens anything: a broken one stops the start with one line that
/// names the file, the field and the reason, and exit status 1. None of these needs a display.
/// </summary>
public class ContentCheckTests
{
    private static readonly IReadOnlyDictionary<string, string> Files = CrystalKeep.Scenes.GameContent.EmbeddedFiles();

    [Theory]
    [InlineData("towers.json", "\"reload\": 2.0,", "\"reload\": 0,", "content/towers.json: towers[1] (crossbow).reload: 0 is out of range (0.05..60)")]
    // A level is checked at start too, not only once a player enters it.
    [InlineData("levels/campaign-07.json", "\"enemies\": [\"", "\"enemies\": [\"gobln-raider\", \"", "content/levels/campaign-07.json: battle.enemies[0]: unknown enemy kind 'gobln-raider'")]
    // An empty id is the enemy table's fault, not that of the levels that cannot find the kind.
    [InlineData("enemies.json", "\"id\": \"wolf-cub\"", "\"id\": \"\"", "content/enemies.json: kinds[5].id: empty")]
    [InlineData("scenes.json", "\"levelsPerRegion\": 12,", "\"levelsPerRegion\": 12, \"levelsPerRegion\": 9,", "content/scenes.json: levelsPerRegion: given twice")]
    public void A_broken_content_file_stops_the_start_with_one_line_and_exit_1(string file, string find, string replace, string line)
    {
        Assert.Contains(find, Files[file]);
        var dir = DesktopGame.TempFolder();
        var path = Path.Combine(dir, "content", file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, Files[file].Replace(find, replace));

        var run = DesktopGame.Run(["--prefs", Path.Combine(dir, "prefs.txt")],
            new Dictionary<string, string?> { [GameRules.ContentVariable] = Path.Combine(dir, "content"), ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == 1, run.ToString());
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, run.ToString());
        Assert.StartsWith("crystalkeep: " + line, lines[0]);
        Assert.False(File.Exists(Path.Combine(dir, "prefs.txt")), "the progress file was touched before the content was checked");
    }
}
