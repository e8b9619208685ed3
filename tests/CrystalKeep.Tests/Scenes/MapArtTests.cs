/*
 * Checks that a level's road layer is cached and reused, and that asking for enough other levels
 * drops the first one.
 */
using CrystalKeep.Scenes;

namespace CrystalKeep.Tests.Scenes;

public class MapArtTests
{
    [Fact]
    public void Road_layers_are_kept_for_replays_but_a_long_session_lets_the_oldest_go()
    {
        var content = GameContent.Default;
        var first = MapArt.RoadLayer(content.Level(1));
        Assert.Same(first, MapArt.RoadLayer(content.Level(1)));
        // With level 1 this asks for RoadLayersKept + 1 different levels.
        for (var i = 2; i < 2 + MapArt.RoadLayersKept; i++) MapArt.RoadLayer(content.Level(i));
        Assert.NotSame(first, MapArt.RoadLayer(content.Level(1)));
    }
}
