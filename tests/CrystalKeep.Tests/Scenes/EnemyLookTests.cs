using CrystalKeep.Enemies;
using CrystalKeep.Platform;
using CrystalKeep.Scenes;

namespace CrystalKeep.Tests.Scenes;

public class EnemyLookTests
{
    /// <summary>
    /// A fallen body lies on the ground without its standing shadow: turned over with the body, the shadow would
    /// be a dark blot beside every body left on the field.
    /// </summary>
    [Fact]
    public void A_fallen_enemy_loses_its_shadow_and_a_walking_one_keeps_it()
    {
        using var host = new HeadlessHost(new HeadlessOptions { RegisterScenes = GameScenes.Register });
        host.LoadScene(1);
        host.Frames(2);
        host.ClickButton("PlayButton");
        Assert.True(host.RunUntil(() => host.Engine.FindAll<EnemyController>().Count() >= 2, 30));

        var enemies = host.Engine.FindAll<EnemyController>().Take(2).ToArray();
        enemies[0].EnemyHit(enemies[0].healthPoints);
        host.Step(EnemyTemplates.DeathSeconds + 0.2);

        Assert.True(enemies[0].isDead);
        Assert.False(enemies[0].GameObject.Find("Shadow")!.ActiveInHierarchy);
        Assert.True(enemies[1].GameObject.Find("Shadow")!.ActiveInHierarchy);
    }
}
