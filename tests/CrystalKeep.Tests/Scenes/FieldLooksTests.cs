/*
 * The tests load real level scenes into a headless host and check what the renderers would show:
 * draw offsets, sorting orders, tints and positions. Level builds and warms up a host, and Battle
 * then reads the one static controller, so a host must be loaded before Battle is used and
 * disposed before the next one takes its place. The road colour test needs no host: it compares
 * painted pixels directly.
 */
using System.Numerics;
using CrystalKeep.Battle;
using CrystalKeep.Platform;
using CrystalKeep.Scenes;
using CrystalKeep.Scenes.Art;
using CrystalKeep.Towers;

namespace CrystalKeep.Tests.Scenes;

/// <summary>The field's readability: walkers spread across the road, faint bodies, roads that stand out, icons kept off the bars.</summary>
public class FieldLooksTests
{
    /// <summary>
    /// The store is filled before the host exists, since scenes read it while they are set up. The
    /// fixed seed makes a run repeatable, and the two frames let set-up finish. The caller owns the
    /// host and must dispose it.
    /// </summary>
    private static HeadlessHost Level(int scene)
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("LevelCompleted", 97);
        store.SetInt("MoneyTowerLock", 1);
        var host = new HeadlessHost(new HeadlessOptions { RegisterScenes = GameScenes.Register, Prefs = store, Seed = 5 });
        host.LoadScene(scene);
        host.Frames(2);
        return host;
    }

    private static GameplayController Battle => GameplayController.instance!;

    [Fact]
    public void Walkers_are_drawn_spread_across_the_road_and_the_fallen_lie_faint_below_them()
    {
        using var host = Level(100);
        host.ClickButton("PlayButton");
        host.Step(12);
        var walking = Battle.EnemyList.Where(e => !e.isDead).ToArray();
        Assert.True(walking.Length >= 3, $"{walking.Length} walkers");
        var offsets = walking.Select(e => e.GameObject.GetComponent<SpriteRenderer>()!.DrawOffset).ToArray();
        // The extra 0.001 only absorbs float rounding in the length.
        Assert.All(offsets, o => Assert.InRange(o.Length(), 0, FieldLooks.Spread + 1e-3f));
        // A crowd is not one heap: the walkers keep apart in the picture.
        Assert.True(offsets.Select(o => (MathF.Round(o.X, 2), MathF.Round(o.Y, 2))).Distinct().Count() >= walking.Length / 2);
        // Shadow and health bar go with the walker they belong to.
        foreach (var e in walking)
            Assert.Equal(e.GameObject.GetComponent<SpriteRenderer>()!.DrawOffset, e.GameObject.Find("Shadow")!.GetComponent<SpriteRenderer>()!.DrawOffset);

        var victim = walking[0];
        victim.Die();
        // The wait ends just past the death time, so the body is checked once it has settled.
        host.Step(EnemyTemplates.DeathSeconds + 0.1);
        var body = victim.GameObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal(FieldLooks.BodyOrder, body.SortingOrder);
        // Others may have died during the wait, so the living are picked out again.
        Assert.True(walking.Skip(1).Where(e => !e.isDead).All(e => e.GameObject.GetComponent<SpriteRenderer>()!.SortingOrder > body.SortingOrder));
        // Alpha is a byte, so it is scaled to 0..1 first; the 0.01 covers a rounding step of
        // 1/255.
        Assert.InRange(body.AnimTint.A / 255f, 0, EnemyTemplates.BodyAlpha + 0.01f);
    }

    [Fact]
    public void What_a_walker_comes_to_carry_is_drawn_with_it_and_what_it_lets_go_is_left_alone()
    {
        using var host = Level(100);
        host.ClickButton("PlayButton");
        host.Step(6);
        // A walker whose lane is almost zero would have next to no offset, and the comparisons
        // below would prove nothing.
        var walker = Battle.EnemyList.First(e => !e.isDead && MathF.Abs(FieldLooks.Lane(e.GameObject.Id)) > 0.05f);
        var body = walker.GameObject.GetComponent<SpriteRenderer>()!;
        // Two levels down, under the health bar, after the walker has been drawn for a while.
        var mark = new GameObject("Mark");
        mark.SetParent(walker.GameObject.Find("HealthBar"));
        var carried = mark.AddComponent<SpriteRenderer>();
        host.Step(0.1);
        Assert.False(walker.isDead);
        Assert.NotEqual(Vector2.Zero, body.DrawOffset);
        Assert.Equal(body.DrawOffset, carried.DrawOffset);
        // Let go, it keeps whatever it has.
        mark.SetParent(null);
        // The walker's own offset is not zero, so any later write to the released sprite would
        // show.
        carried.DrawOffset = Vector2.Zero;
        host.Step(0.1);
        Assert.Equal(Vector2.Zero, carried.DrawOffset);
        Assert.Equal(body.DrawOffset, walker.GameObject.Find("Shadow")!.GetComponent<SpriteRenderer>()!.DrawOffset);
    }

    [Fact]
    public void Every_region_paints_its_road_clearly_apart_from_its_ground()
    {
        for (var region = 1; region <= 8; region++)
        {
            // Twelve levels make a region, so this picks its first: region 3 gives level 25.
            var level = GameContent.Default.Level(12 * (region - 1) + 1);
            var layer = MapArt.RoadLayer(level).Pixels;
            var ground = Average(GameArt.Ground(region).Pixels);
            // Points on the road beside its worn middle, along the first leg.
            var (a, b) = level.Map.Legs(level.Map.Path1).First(l => Vector2.Distance(l.From, l.To) > 2);
            var dir = Vector2.Normalize(b - a);
            var side = new Vector2(-dir.Y, dir.X);
            var samples = new List<Rgba>();
            for (var t = 0.5f; t < Vector2.Distance(a, b) - 0.5f; t += 0.37f)
            {
                var p = a + dir * t + side * 0.3f;
                // The layer starts at world (-10, 5) with y running down, and is 20 units wide.
                // World (-9, 4) is therefore one unit right and one unit down from its first
                // pixel.
                var x = (int)((p.X + 10) * MapArt.LayerPixelsPerUnit);
                var y = (int)((5 - p.Y) * MapArt.LayerPixelsPerUnit);
                samples.Add(layer[y * 20 * MapArt.LayerPixelsPerUnit + x]);
            }
            var road = Average(samples);
            Assert.True(MapArt.DeltaE(road, ground) >= 25, $"region {region}: road {road} on ground {ground}");
        }
    }

    /// <summary>
    /// Pixels with alpha below 250 are left out, so soft edges do not shift the colour. At least
    /// one pixel must remain, as the sums are divided by the count.
    /// </summary>
    private static Rgba Average(IEnumerable<Rgba> px)
    {
        double r = 0, g = 0, b = 0, n = 0;
        foreach (var p in px)
        {
            if (p.A < 250) continue;
            r += p.R; g += p.G; b += p.B; n++;
        }
        return new Rgba((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }

    [Fact]
    public void Dark_enemies_get_a_light_ground_on_dark_roads_only()
    {
        // Level 85 opens region 8. The block disposes this host before the meadow's is created,
        // because both are read through the same static controller.
        using (var caves = Level(12 * 7 + 1))
        {
            caves.ClickButton("PlayButton");
            Assert.True(caves.RunUntil(() => Battle.EnemyList.Count > 0, 30));
            Assert.True(Battle.EnemyList[0].GameObject.Find(FieldLooks.HaloName)!.ActiveSelf);
        }
        using var meadow = Level(1);
        meadow.ClickButton("PlayButton");
        Assert.True(meadow.RunUntil(() => Battle.EnemyList.Count > 0, 30));
        Assert.Null(Battle.EnemyList[0].GameObject.Find(FieldLooks.HaloName));
    }

    [Fact]
    public void The_money_towers_payout_stays_below_the_top_bar_on_the_highest_site()
    {
        using var host = Level(58);
        // TryFind gives null for an index the map does not use, and OfType drops those.
        var sites = Enumerable.Range(0, 40).Select(i => host.TryFind($"BuildSite{i}")).OfType<GameObject>().ToArray();
        var top = sites.OrderByDescending(s => s.Position.Y).First();
        Battle.totalEnergy = 1000;
        host.ClickButton("MoneyButton");
        host.Frame();
        host.ClickAt(new Vector2(top.Position.X, top.Position.Y));
        var tower = Assert.Single(TowerManager.Instance!.TowerList);
        host.Frames(2);
        var payout = tower.Find("Payout")!;
        var half = payout.GetComponent<SpriteRenderer>()!.Sprite!.WorldSize.Y / 2;
        Assert.True(payout.Position.Y + half <= Hud.WorldTop, $"payout top {payout.Position.Y + half} over {Hud.WorldTop}");
    }
}
