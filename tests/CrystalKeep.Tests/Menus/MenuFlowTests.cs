/*
 * Drives the menu through named presses and checks the panels on screen together with the saved
 * numbers. One test goes from a first visit into the battle scene and back, with the win written
 * straight into the record instead of being fought for. The other spends crystals, closes its
 * session and opens a second one over the same preference file. Both work through MenuSession,
 * while the host under it steps frames and changes scenes.
 */
using CrystalKeep.Platform;

namespace CrystalKeep.Tests.Menus;

public class MenuFlowTests
{
    [Fact]
    public void A_fresh_record_plays_level_one_and_after_the_win_the_menu_announces_the_money_tower()
    {
        using var m = new MenuSession();
        m.Visit();
        Assert.True(m.Shown("DespawnMessage"));   // the very first visit
        Assert.False(m.Shown("UnlocksHolder"));

        m.Press("Campaign");
        m.Press("Region1");
        m.Host.Frame();
        Assert.False(m.Shown("Level1Lock"));
        m.Press("Level1");
        Assert.True(m.Shown("LoadingScene"));
        // The scene changes only after the loading panel is up, so the test polls for index 1
        // under a limit instead of reading it at once.
        Assert.True(m.Host.RunUntil(() => m.Host.Scene!.Index == 1, 2));
        Assert.NotNull(m.Host.TryFind("Battlefield"));

        // The battle's win raises LevelCompleted, saves and returns to the menu.
        m.Record.LevelCompleted = 2;
        m.Record.saveGameData();
        m.Host.Engine.Scenes.Load(0);
        m.Host.Frames(2);

        Assert.Equal(0, m.Host.Scene!.Index);
        Assert.True(m.Shown("UnlocksHolder"));
        Assert.True(m.Shown("MoneyUnlocked"));
        Assert.False(m.Shown("DespawnMessage"));
        m.Press("OkMoney");
        // Accepting the announced tower leaves 2 in the lock, while an early buy in the shop takes
        // it from 0 to 1; both values count as unlocked.
        Assert.Equal(2, m.Host.Prefs.GetInt("MoneyTowerLock"));
        Assert.True(m.Shown("Level1GoldPanel"));
        Assert.False(m.Shown("GoldLock"));
    }

    [Fact]
    public void Shop_buys_survive_a_restart_of_the_store()
    {
        var dir = Directory.CreateTempSubdirectory("ck-menu-").FullName;
        try
        {
            var path = Path.Combine(dir, "prefs.txt");
            var first = new PreferenceStore(path);
            first.SetInt("Crystals", 1000);
            first.Flush();
            using (var m = MenuSession.Open(prefs: first))
            {
                m.Press("BuyArchersLevel2");    // 100
                m.Press("BuyGoldTowerEarly");   // 15
                m.Press("BuyGoldTowerLevel2");  // 500
                m.Press("BuyRedTowerEarly");    // short of 5000: not bought
                // 1000 - 100 - 15 - 500 = 385; the refused buy takes nothing.
                Assert.Equal(385, m.Record.Crystals);
            }

            // A new store on the same path shares no memory with the first, so these values must
            // come from the file. This session is disposed when the try block ends, before the
            // folder is deleted.
            using var again = MenuSession.Open(prefs: new PreferenceStore(path));
            Assert.Equal(385, again.Record.Crystals);
            Assert.Equal(1, again.Record.ArcherTown);
            Assert.Equal(1, again.Record.MoneyTowerLock);
            Assert.Equal(1, again.Record.moneyTower);
            Assert.Equal(0, again.Record.RedLock);
            Assert.True(again.Shown("Level2ArcherPanel"));
            Assert.False(again.Shown("GoldLock"));
            Assert.True(again.Shown("Level2GoldPanel"));
            Assert.False(again.Shown("Level1GoldPanel"));
            Assert.True(again.Shown("RedLock"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
