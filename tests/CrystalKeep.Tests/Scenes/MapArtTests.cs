/*
 * Checks two promises of the art and sound code: road layers are cached up to a limit, and noise
 * depends only on its own inputs. Both tests force a repaint by requesting RoadLayersKept other
 * levels first.
 */
using CrystalKeep.Audio;
using CrystalKeep.Platform;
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
        // Requests levels 2 to RoadLayersKept + 1, exactly RoadLayersKept others, enough to push
        // level 1 out.
        for (var i = 2; i < 2 + MapArt.RoadLayersKept; i++) MapArt.RoadLayer(content.Level(i));
        Assert.NotSame(first, MapArt.RoadLayer(content.Level(1)));
    }

    [Fact]
    public void Painted_noise_and_synthesised_noise_come_out_the_same_whatever_battle_ran_between()
    {
        var content = GameContent.Default;
        static float[] Hiss()
        {
            var buf = Synth.Buffer(0.2f);
            Synth.Tone(buf, 0, 0.15f, Wave.Noise, 3000, 400, 0.8f, new Adsr(0.01f, 0.05f, 0.5f, 0.05f), seed: 7);
            return buf;
        }
        // Cloned so the later comparison has its own pixels and not an array the cache might
        // share.
        var road = (Rgba[])MapArt.RoadLayer(content.Level(3)).Pixels.Clone();
        var hiss = Hiss();

        // A battle on another seed, then the road layer let go and painted afresh.
        using (var host = new HeadlessHost(new HeadlessOptions { RegisterScenes = GameScenes.Register, Seed = 987654321 }))
        {
            host.LoadScene(5);
            host.Frames(30);
        }
        for (var i = 10; i < 10 + MapArt.RoadLayersKept; i++) MapArt.RoadLayer(content.Level(i));

        Assert.Equal(road, MapArt.RoadLayer(content.Level(3)).Pixels);
        Assert.Equal(hiss, Hiss());
        // Without this, two silent buffers would compare equal and prove nothing.
        Assert.Contains(hiss, s => s != 0);
    }
}
