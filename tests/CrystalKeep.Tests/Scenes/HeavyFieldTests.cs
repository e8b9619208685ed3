using System.Numerics;
using CrystalKeep.Scenes;

namespace CrystalKeep.Tests.Scenes;

public class HeavyFieldTests
{
    private static Vector2 P(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void A_stretch_of_the_road_holds_the_whole_fields_towers_there_and_keeps_its_walkers_on_it()
    {
        List<(string Name, Vector2 At)> wholeTowers;
        using (var whole = HeavyField.Build(new HeavyFieldOptions { Enemies = 10, Towers = 40 }))
        {
            Assert.Null(whole.Stretch);
            wholeTowers = whole.Towers.Select(t => (t.Name, P(t.Position))).ToList();
        }

        using var tenth = HeavyField.Build(new HeavyFieldOptions { Enemies = 45, Towers = 4, From = 0.45f, To = 0.55f });
        // The same kinds at the same spots as the whole road's towers 18 to 21.
        Assert.Equal(wholeTowers.Skip(18).Take(4), tenth.Towers.Select(t => (t.Name, P(t.Position))));

        var stretch = tenth.Stretch!.Value;
        var last = new Dictionary<int, float>();
        var restarts = 0;
        for (var i = 0; i < 1200; i++)
        {
            tenth.Tick();
            tenth.Recycle();
            foreach (var e in tenth.Battle.EnemyList)
            {
                var at = P(e.GameObject.LocalPosition);
                Assert.False(stretch.IsPast(e.target, at), "a walker stayed past the stretch");
                var d = Vector2.Distance(stretch.Start, at);
                if (last.TryGetValue(e.GameObject.Id, out var before) && before > 1f && d < 0.01f) restarts++;
                last[e.GameObject.Id] = d;
            }
        }
        // Twenty seconds of walking: walkers came round to the start again, and none escaped or died (the wave's
        // first few, which the level spawned before the crowd was placed, walk on too).
        Assert.InRange(restarts, 10, 1000);
        Assert.True(tenth.LiveEnemies >= 45, $"{tenth.LiveEnemies} walking");
        Assert.Equal(0, tenth.Battle.totalEscaped);
    }
}
