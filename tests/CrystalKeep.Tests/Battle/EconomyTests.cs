/*
 * Checks what flows in and out of the battle's two currencies, energy and crystals, and how the
 * shop, pause and speed buttons act on the game's pace. Most tests start from OneKillLevel, whose
 * single enemy pays nothing, so a test sets the sums itself and KillAll wins the battle at a
 * chosen moment. From there the tests press buttons by name, step game time and compare the
 * controller, the label texts, the in-memory crystal count and the stored preferences. The last
 * two are compared separately because a win's crystals are not saved at the moment they are paid.
 */
using CrystalKeep.Battle;
using CrystalKeep.Platform;
using CrystalKeep.Towers;
using static CrystalKeep.Tests.Battle.BattleFixture;

namespace CrystalKeep.Tests.Battle;

public class EconomyTests
{
    /// <summary>A one-enemy level without the starting bonus, its wave started.</summary>
    private static HeadlessHost OneKillLevel(int level = 5, int levelCompleted = 5, bool arcade = false, int crystals = 0)
    {
        // The caller owns the returned host and must dispose it, since the battle controller and
        // progress store are static instances.
        var host = Host(new BattleOptions
        {
            SceneIndex = arcade ? 97 : level,
            Controller = c =>
            {
                // With 0 here the first wave is also the last, so killing its one enemy wins the
                // battle.
                c.totalWaves = 0;
                c.TotalEnemies = 1;
                c.ArcadeMode = arcade;
                if (arcade) c.CurrentLevel = -3;
            },
            Enemy = (e, _) => e.RewardAmount = 0,
        }, p =>
        {
            // Preferences are written before the level loads; with this value the battle begins at
            // the fixture's plain 200 energy.
            p.SetInt("PlusEnergy", 2);
            p.SetInt("LevelCompleted", levelCompleted);
            p.SetInt("Crystals", crystals);
        });
        host.PressButton("PlayButton");
        // KillAll walks the list of registered enemies, so the wave's enemy has to be made and
        // registered before the host is handed out.
        host.Frame();
        return host;
    }

    /// <summary>
    /// The rates differ by case: a first win turns 100 energy into a crystal (350 gives 3 and
    /// leaves 50), an arcade win takes 1000 (2500 gives 2 and leaves 500), and a repeated win
    /// converts nothing, so 999 stays. The arcade row's level of 0 is not used, because the arcade
    /// flag picks scene 97.
    /// </summary>
    [Theory]
    [InlineData("first win", 5, 5, false, 350, 3, 50)]
    [InlineData("repeated win", 3, 6, false, 999, 0, 999)]
    [InlineData("arcade win", 0, 0, true, 2500, 2, 500)]
    public void A_win_pays_three_crystals_then_drains_the_energy_and_x2_doubles_them(
        string _, int level, int completed, bool arcade, int energy, int fromEnergy, int energyLeft)
    {
        using var host = OneKillLevel(level, completed, arcade, crystals: 20);
        var gc = Controller;
        // Set after the wave has started, replacing the starting energy; the enemy's reward is 0,
        // so the kill leaves this sum untouched.
        gc.totalEnergy = energy;
        KillAll();
        Assert.Equal(GameStatus.win, gc.currentState);
        // Earlier clicks are counted here so that only those of the conversion are compared below,
        // one per converted crystal.
        var clicksAtWin = host.PlayedClips.Count(c => c == "click");

        // 1, 2 and 3 crystals at 2.0, 2.15 and 2.3 seconds.
        host.Step(1.95);
        Assert.Equal(20, Store.Crystals);
        host.Step(0.05);
        Assert.Equal((21, "1", "21"), (Store.Crystals, host.LabelText("TotalRoundCrystalText"), host.LabelText("CrystalText")));
        host.Step(0.15);
        Assert.Equal(22, Store.Crystals);
        host.Step(0.15);
        Assert.Equal((23, "3"), (Store.Crystals, host.LabelText("TotalRoundCrystalText")));

        // Nothing is converted before 7 seconds, and the way out stays hidden until the count is over.
        host.Step(6.9 - 2.3);
        Assert.Equal(energy, gc.totalEnergy);
        Assert.False(host.IsShown("PlayButton"));
        Assert.False(host.IsShown("x2AdButton"));
        // The clock goes from 6.9 to 7.05 s, plus 0.1 s per converted crystal: 7.35 s for the
        // first win's three. With nothing to convert, the buttons must be back by 7.05 s.
        host.Step(0.15 + 0.1 * fromEnergy);
        Assert.True(host.IsShown("PlayButton"));
        Assert.True(host.IsShown("x2AdButton"));

        // The three fixed crystals plus the converted ones: 6, 3 and 5 for the three cases.
        var round = 3 + fromEnergy;
        Assert.Equal(energyLeft, gc.totalEnergy);
        Assert.Equal(energyLeft.ToString(), host.LabelText("TotalEnergy"));
        Assert.Equal(round, gc.TotalRoundCrystals);
        Assert.Equal(round.ToString(), host.LabelText("TotalRoundCrystalText"));
        Assert.Equal(20 + round, Store.Crystals);
        Assert.Equal(fromEnergy, host.PlayedClips.Count(c => c == "click") - clicksAtWin);

        // Doubling pays the round a second time into the store, but TotalRoundCrystals keeps the
        // single amount and only the label shows the double. For the first win the store goes from
        // 26 to 32 and the label reads 12.
        host.PressButton("x2AdButton");
        host.Frame();
        Assert.Equal((2 * round).ToString(), host.LabelText("TotalRoundCrystalText"));
        Assert.Equal(round, gc.TotalRoundCrystals);
        Assert.Equal(20 + 2 * round, Store.Crystals);
        Assert.Equal((20 + 2 * round).ToString(), host.LabelText("CrystalText"));
        // The button can no longer be found by name, so the same round cannot be doubled twice.
        Assert.Null(host.TryFind("x2AdButton"));
        Assert.Equal(20, host.Prefs.GetInt("Crystals"));   // saved only by the play button
        AssertNoErrors(host);
    }

    [Fact]
    public void Pausing_holds_the_reward_count()
    {
        using var host = OneKillLevel();
        KillAll();
        // Half a second before the first crystal is due. The 600 paused frames would cover the
        // whole payout if it ran on unscaled time; after resuming, 1.5 + 0.55 = 2.05 s lies past
        // the first crystal and before the second at 2.15 s.
        host.Step(1.5);
        Controller.Pause();
        host.Frames(600);
        Assert.Equal(0, Controller.TotalRoundCrystals);
        Controller.Resume();
        host.Step(0.55);
        Assert.Equal(1, Controller.TotalRoundCrystals);
    }

    /// <summary>
    /// The rows sit on the price limits: 4 and 10 crystals just suffice and leave 0, while 3 and 9
    /// are one short and must change nothing.
    /// </summary>
    [Theory]
    [InlineData("OneGemForEnergy", 4, 0, 25)]
    [InlineData("OneGemForEnergy", 3, 3, 0)]
    [InlineData("ThreeGemForEnergy", 10, 0, 100)]
    [InlineData("ThreeGemForEnergy", 12, 2, 100)]
    [InlineData("ThreeGemForEnergy", 9, 9, 0)]
    public void Exchanges_cost_four_and_ten_crystals_and_are_saved_at_once(string button, int crystals, int crystalsAfter, int energyGained)
    {
        using var host = OneKillLevel(crystals: crystals);
        var gc = Controller;
        var energy = gc.totalEnergy;
        gc.OpenShop();
        Assert.Equal(0f, host.Engine.Time.Scale);
        host.PressButton(button);

        var bought = energyGained > 0;
        Assert.Equal(crystalsAfter, Store.Crystals);
        // A refused exchange spends nothing, so the stored count is still the seeded one.
        Assert.Equal(bought ? crystalsAfter : crystals, host.Prefs.GetInt("Crystals"));
        Assert.Equal(crystalsAfter.ToString(), host.LabelText("CrystalText"));
        Assert.Equal(energy + energyGained, gc.totalEnergy);
        // A purchase closes the shop panel; a refusal leaves it open.
        Assert.Equal(!bought, host.IsShown("EnergyStore"));
        Assert.Equal(bought ? 1 : 0, host.PlayedClips.Count(c => c.StartsWith("money")));
        Assert.Equal(0f, host.Engine.Time.Scale);   // only closing the shop restores the pace

        // After a purchase the panel is hidden while time still stands at 0, so the shop is
        // reopened to reach its close button.
        host.PressButton(bought ? "AddMoneyButton1" : "CloseShop");
        if (bought) host.PressButton("CloseShop");
        Assert.Equal(1f, host.Engine.Time.Scale);
    }

    [Theory]
    [InlineData("WatchAdFor50E", true, 25, 0)]
    [InlineData("WatchAdFor50E", false, 0, 0)]
    [InlineData("WatchAdFor2Crystals", true, 0, 2)]
    [InlineData("WatchAdFor2Crystals", false, 0, 0)]
    public void Rewarded_videos_pay_when_one_is_ready_and_say_so_when_none_is(string button, bool ready, int energyGained, int crystalsGained)
    {
        using var host = OneKillLevel(crystals: 5);
        var gc = Controller;
        var video = (LocalRewardedVideo)host.Engine.Ads;
        video.Ready = ready;
        var energy = gc.totalEnergy;
        // The trigger has no entry until it first fires, hence the default of 0; the check below
        // compares the increase.
        var pulses = host.Get<Animator>("TotalEnergy").TriggerCounts.GetValueOrDefault("Energy");
        gc.OpenShop();
        host.PressButton(button);

        Assert.Equal(ready ? new[] { "rewardedVideo" } : Array.Empty<string>(), video.Shown);
        Assert.Equal(!ready, host.IsShown("AdNotLoaded"));
        Assert.Equal(!ready, host.IsShown("EnergyStore"));
        Assert.Equal(energy + energyGained, gc.totalEnergy);
        Assert.Equal(5 + crystalsGained, Store.Crystals);
        Assert.Equal(5 + crystalsGained, host.Prefs.GetInt("Crystals"));
        // Only an energy reward pulses the energy display; crystals are paid without it.
        Assert.Equal(pulses + (energyGained > 0 ? 1 : 0), host.Get<Animator>("TotalEnergy").TriggerCounts.GetValueOrDefault("Energy"));
    }

    [Fact]
    public void The_stand_in_video_is_ready_again_only_after_its_wait_and_its_card_says_what_it_grants()
    {
        using var host = OneKillLevel(crystals: 5);
        var gc = Controller;
        var video = (LocalRewardedVideo)host.Engine.Ads;
        // The scene list hands the stand-in the content's cadence: five minutes, a four-second card.
        Assert.Equal((300.0, 240), (video.ReadyEverySeconds, video.CardFrames));
        video.ShowCard = true;
        // A shorter wait than the default, so that the steps of 60 and 61 seconds below fall on
        // either side of its end.
        video.ReadyEverySeconds = 120;
        gc.OpenShop();
        host.PressButton("WatchAdFor2Crystals");
        Assert.Equal("You get 2 crystals.", host.LabelText("Body"));
        // The two crystals are already paid while the card is still showing.
        Assert.Equal(7, Store.Crystals);

        gc.CloseShop();
        host.Step(60);                                  // the card has closed; half the wait has passed
        Assert.Null(host.Engine.Find("RewardedVideoCard"));
        var before = Store.Crystals;
        gc.OpenShop();
        host.PressButton("WatchAdFor2Crystals");
        Assert.True(host.IsShown("AdNotLoaded"));
        Assert.Equal(before, Store.Crystals);
        // About 120 - 60 seconds are left, with a second of slack either way for the frames the
        // button presses take.
        Assert.InRange(video.SecondsUntilReady, 59, 61);

        gc.CloseShop();
        host.Step(61);
        gc.OpenShop();
        host.PressButton("WatchAdFor50E");
        // The refused press in between adds no entry, and both buttons ask for the same placement,
        // so the card's text has to follow the button pressed.
        Assert.Equal(new[] { "rewardedVideo", "rewardedVideo" }, video.Shown);
        Assert.Equal("You get 25 energy.", host.LabelText("Body"));
    }

    [Fact]
    public void Kills_pay_through_the_energy_display_and_sub_money_does_not_pulse()
    {
        using var host = OneKillLevel();
        var gc = Controller;
        var anim = host.Get<Animator>("TotalEnergy");
        gc.AddMoney(15);
        gc.SubMoney(40);
        // 200 + 15 - 40 = 175, and of the two changes only the gain fires the trigger.
        Assert.Equal(175, gc.totalEnergy);
        Assert.Equal("175", host.LabelText("TotalEnergy"));
        Assert.Equal(1, anim.TriggerCounts["Energy"]);
        gc.totalEnergy = -5;   // no bounds: prices are the callers' to check
        Assert.Equal("-5", host.LabelText("TotalEnergy"));
    }

    [Fact]
    public void Speed_buttons_swap_and_pause_and_resume_keep_the_buttons_as_they_were()
    {
        using var host = OneKillLevel();
        var gc = Controller;
        var time = host.Engine.Time;
        Assert.True(host.IsShown("FastFowardButton"));
        Assert.False(host.IsShown("NormalSpeedButton"));

        host.PressButton("FastFowardButton");
        // Read the tuples as pace, fast-forward flag, fast-forward button shown, normal-speed
        // button shown.
        Assert.Equal((7f, true, false, true), (time.Scale, gc.isFastFoward, host.IsShown("FastFowardButton"), host.IsShown("NormalSpeedButton")));
        host.PressButton("PauseButton");
        Assert.Equal(0f, time.Scale);
        Assert.True(host.IsShown("PauseMenu"));
        host.PressButton("Resume");
        // Resuming returns to pace 1 and clears the flag but does not swap the buttons; pressing
        // the normal-speed button does that.
        Assert.Equal((1f, false, false, true), (time.Scale, gc.isFastFoward, host.IsShown("FastFowardButton"), host.IsShown("NormalSpeedButton")));
        Assert.False(host.IsShown("PauseMenu"));

        host.PressButton("NormalSpeedButton");
        Assert.Equal((1f, false, true, false), (time.Scale, gc.isFastFoward, host.IsShown("FastFowardButton"), host.IsShown("NormalSpeedButton")));

        host.PressButton("FastFowardButton");
        gc.ReturnTimeScale();
        Assert.Equal((1f, false), (time.Scale, gc.isFastFoward));

        gc.Pause();
        gc.OpenShop();
        // Opening the shop from the pause menu replaces the menu and keeps time stopped, so
        // closing the shop is what sets the pace back to 1.
        Assert.Equal((0f, false, true), (time.Scale, host.IsShown("PauseMenu"), host.IsShown("EnergyStore")));
        var pulses = host.Get<Animator>("TotalEnergy").TriggerCounts.GetValueOrDefault("Energy");
        host.PressButton("CloseShop");
        Assert.Equal((1f, false), (time.Scale, host.IsShown("EnergyStore")));
        Assert.Equal(pulses + 1, host.Get<Animator>("TotalEnergy").TriggerCounts["Energy"]);

        gc.openTutorial();
        Assert.True(host.IsShown("Tutorial"));
    }

    [Fact]
    public void A_wave_that_ends_fast_forwarded_returns_to_normal_speed_but_keeps_the_flag()
    {
        // The flame area kills the wave without the test's help, so the wave ends while
        // fast-forward is still on.
        using var host = Host(new BattleOptions { KillZone = true });
        host.PressButton("PlayButton");
        host.PressButton("FastFowardButton");
        Assert.True(host.RunUntil(() => Controller.IsGameOver, 60));
        Assert.Equal(GameStatus.Next, Controller.currentState);
        Assert.Equal(1f, host.Engine.Time.Scale);
        Assert.True(host.IsShown("FastFowardButton"));
        Assert.False(host.IsShown("NormalSpeedButton"));
        Assert.True(Controller.isFastFoward);
    }

    [Fact]
    public void Cancelling_a_selection_clears_the_placement_controller()
    {
        using var host = OneKillLevel();
        var placement = TowerManager.Instance!;
        // The selection is set directly on a bare button, so no tower has to be affordable or
        // unlocked.
        placement.TowerButtonPressed = host.Scene!.Create("SomeButton").AddComponent<TowerButton>();
        Controller.CancelBuy();
        Assert.Null(placement.TowerButtonPressed);
    }
}
