using CrystalKeep.Battle;
using CrystalKeep.Platform;
using CrystalKeep.Scenes;

namespace CrystalKeep.Tests.Scenes;

public class LevelSceneTests
{
    [Fact]
    public void Every_level_scene_builds_with_no_set_up_errors()
    {
        var bad = new List<string>();
        for (var i = 1; i <= LevelIndex.LastArcadeScene; i++)
        {
            using var host = new HeadlessHost(new HeadlessOptions { RegisterScenes = GameScenes.Register });
            host.LoadScene(i);
            host.Frames(3);
            bad.AddRange(host.Log.Lines.Where(l => l.StartsWith("set-up error:") || l.StartsWith("error:")).Select(l => $"scene {i}: {l}"));
        }
        Assert.Empty(bad);
    }
}
