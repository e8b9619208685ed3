/*
 * Plays the first level headlessly without building a tower, to check that the BattleLost banner
 * stays hidden while the battle runs and appears once it is lost.
 */
using CrystalKeep.Battle;
using CrystalKeep.Platform;
using CrystalKeep.Scenes;

namespace CrystalKeep.Tests.Scenes;

public class BattleHudTests
{
    [Fact]
    public void A_lost_battle_shows_its_banner_and_a_running_one_does_not()
    {
        using var host = new HeadlessHost(new HeadlessOptions { RegisterScenes = GameScenes.Register });
        host.LoadScene(1);
        host.Frames(2);
        var battle = GameplayController.instance!;
        // With one life the first enemy to escape ends the battle.
        battle.HowManyLifPoints = 1;
        host.PressButton("PlayButton");
        host.Frames(2);
        Assert.False(host.IsShown("BattleLost"));

        Assert.True(host.RunUntil(() => battle.currentState == GameStatus.gameover, 120));
        host.Frame();
        Assert.True(host.IsShown("BattleLost"));
        Assert.Equal("Retry?", host.LabelText("PlayText"));
    }
}
