/*
 * Checks what the battle scene shows when the battle is lost and when energy runs short. Each test
 * loads scene 1 in its own headless host, changes the battle controller directly and runs a frame
 * before reading the screen, since the display follows the state on the next frame.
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
        // With one life point and no towers built, the battle is soon lost without long play.
        battle.HowManyLifPoints = 1;
        host.ClickButton("PlayButton");
        host.Frames(2);
        Assert.False(host.IsShown("BattleLost"));

        Assert.True(host.RunUntil(() => battle.currentState == GameStatus.gameover, 120));
        host.Frame();
        Assert.True(host.IsShown("BattleLost"));
        Assert.Equal("Retry?", host.LabelText("PlayText"));
    }
}

public class TowerBarLookTests
{
    [Fact]
    public void A_tower_the_energy_does_not_cover_is_greyed_with_its_price_in_red_until_the_energy_is_there()
    {
        using var host = new HeadlessHost(new HeadlessOptions { RegisterScenes = GameScenes.Register });
        host.LoadScene(1);
        host.Frames(2);
        var battle = GameplayController.instance!;
        var archer = host.Get<CrystalKeep.Towers.TowerButton>("ArcherButton");
        var button = host.Get<Button>("ArcherButton");
        var price = host.Get<Label>("ArcherButtonPrice");

        // One below the price and then exactly the price pin the boundary: equal energy is enough.
        // The button stays interactable while marked unavailable.
        battle.TotalEnegry = archer.TowerPrice - 1;
        host.Frame();
        Assert.True(button.Unavailable);
        Assert.True(button.Interactable);
        Assert.Equal(Theme.ShortColor, price.Color);

        battle.TotalEnegry = archer.TowerPrice;
        host.Frame();
        Assert.False(button.Unavailable);
        Assert.Equal(Theme.EnergyColor, price.Color);
    }
}
