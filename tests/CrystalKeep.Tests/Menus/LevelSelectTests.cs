/*
 * Checks the campaign's way from region selection to a loaded level, using the buttons of a
 * MenuSession. The stored LevelCompleted decides which regions and levels are open, so the tests
 * set it before the menu's first frame and then look at covers, marks, panels and clicks. An
 * uncovered level button starts an asynchronous load, which is followed frame by frame through the
 * loading bar until the scene index changes.
 */
using CrystalKeep.Platform;

namespace CrystalKeep.Tests.Menus;

public class LevelSelectTests
{
    // Stored LevelCompleted and RegionCompleted, then the RegionCompleted the set-up leaves.
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(12, 0, 0)]
    [InlineData(13, 0, 1)]
    [InlineData(24, 0, 1)]
    [InlineData(25, 0, 2)]
    [InlineData(96, 0, 7)]
    [InlineData(97, 0, 8)]
    [InlineData(13, 5, 5)]   // a stored count above the derived one stays: the count never drops
    [InlineData(40, 2, 3)]   // below the derived one: raised
    [InlineData(12, 5, 5)]   // none reached: the stored count stays
    [InlineData(12, -1, -1)]
    [InlineData(400, 0, 8)]
    public void The_region_count_comes_from_the_highest_threshold_reached_never_drops_and_sets_the_covers_and_marks(int level, int stored, int regions)
    {
        // A region counts as done once LevelCompleted passes its twelve levels, at 13, 25 and so
        // on up to 97. Level 40 is past 37 but short of 49, giving 3; 96 gives 7; 400 still gives
        // 8.
        using var m = MenuSession.Open(g => { g.LevelCompleted = level; g.RegionCompleted = stored; });
        Assert.Equal(regions, m.Record.RegionCompleted);
        // A stored level of 0 is raised to 1; other values stay.
        Assert.Equal(Math.Max(level, 1), m.Record.LevelCompleted);
        // Region r needs r - 1 regions done. With a count of 2, regions 2 and 3 are open and the
        // covers on 4 to 8 stay. The objects' own flags are read because the region selection
        // around them is still hidden.
        for (var r = 2; r <= 8; r++)
            Assert.Equal(r - 1 > regions, m.Host.Find($"Region{r}Lock").ActiveSelf);
        for (var r = 1; r <= 8; r++)
            Assert.Equal(r <= regions, m.Host.Find($"Region{r}Completed").ActiveSelf);
        // The set-up saves nothing.
        Assert.Equal(0, m.Host.Prefs.FlushCount);
    }

    [Fact]
    public void A_fresh_record_opens_level_one_and_region_one_only()
    {
        using var m = MenuSession.Open();
        Assert.Equal(1, m.Record.LevelCompleted);
        // The raise from 0 to 1 is made in the record only, so the store still has no key.
        Assert.False(m.Host.Prefs.HasKey("LevelCompleted"));

        m.Press("Campaign");
        Assert.True(m.Shown("RegionSelect"));
        m.Press("Region2");            // covered: nothing at all
        Assert.True(m.Shown("RegionSelect"));
        Assert.False(m.Shown("LevelHolder"));
        Assert.Equal(new[] { "click" }, m.Sounds);

        m.Press("Region1");
        m.Host.Frame();                // the level buttons' set-ups run once their panel shows
        Assert.False(m.Shown("RegionSelect"));
        Assert.True(m.Shown("LevelHolder"));
        // Compares the eight panels as one sequence, which proves that panel 1 is shown and the
        // other seven are not.
        Assert.Equal(Enumerable.Range(1, 8).Select(r => r == 1), Enumerable.Range(1, 8).Select(r => m.Shown($"LevelSelectPanel{r}")));
        Assert.False(m.Shown("Level1Lock"));
        // Range takes a start and a count, so this covers levels 2 to 12, the rest of region 1.
        Assert.True(Enumerable.Range(2, 11).All(n => m.Shown($"Level{n}Lock")));
        Assert.Equal(new[] { "click", "click" }, m.Sounds);
    }

    [Fact]
    public void Opening_a_region_shows_only_its_panel_and_closing_returns_to_the_region_selection()
    {
        // 50 is past the fourth threshold, 49, and short of the fifth, 61. Region 5 is therefore
        // the last one open.
        using var m = MenuSession.Open(g => g.LevelCompleted = 50);   // four regions done
        m.Press("Campaign");
        m.Press("Region5");
        Assert.True(m.Shown("LevelSelectPanel5"));
        m.Press("BackToRegions");
        Assert.True(m.Shown("RegionSelect"));
        Assert.False(m.Shown("LevelHolder"));
        // With their holder hidden the panels would not be visible anyway, so their own flags are
        // read to prove that closing switched them off.
        Assert.All(Enumerable.Range(1, 8), r => Assert.False(m.Host.Find($"LevelSelectPanel{r}").ActiveSelf));

        m.Press("Region6");            // region 6 needs five
        Assert.True(m.Shown("RegionSelect"));
        m.Press("CloseRegionPanel");
        Assert.False(m.Shown("RegionSelect"));
        // The clicks come from Campaign, Region5, BackToRegions and CloseRegionPanel; the press on
        // the covered Region6 adds none.
        Assert.Equal(4, m.Sounds.Count);
    }

    // LevelCompleted, the button pressed: covered or not, and whether it loads.
    [Theory]
    [InlineData(5, 5, false)]
    [InlineData(4, 5, true)]
    [InlineData(13, 13, false)]
    [InlineData(11, 12, true)]
    public void A_level_button_is_uncovered_and_loads_its_scene_once_the_level_is_playable(int levelCompleted, int button, bool covered)
    {
        using var m = MenuSession.Open(g => g.LevelCompleted = levelCompleted);
        // Twelve levels to a region: button 12 gives 11 / 12 + 1 = 1 and button 13 gives 2. The
        // call also clears the clicks, so the assertions below hear only the level button.
        m.OpenRegion((button - 1) / 12 + 1);
        Assert.Equal(covered, m.Shown($"Level{button}Lock"));

        m.Press($"Level{button}");
        if (covered)
        {
            Assert.False(m.Shown("LoadingScene"));
            Assert.Empty(m.Sounds);
            // Enough frames for a wrongly started load to show itself as a scene change.
            m.Host.Frames(20);
            Assert.Equal(0, m.Host.Scene!.Index);
            return;
        }
        Assert.True(m.Shown("LoadingScene"));
        Assert.Equal(new[] { "click" }, m.Sounds);
        Assert.True(m.Host.RunUntil(() => m.Host.Scene!.Index == button, 2));
    }

    // Progress gained per frame by the load, then the bar in each frame of the load until the switch.
    [Theory]
    [InlineData(0.3f, new[] { 0f, 1 / 3f, 2 / 3f, 1f })]
    [InlineData(0.45f, new[] { 0f, 0.5f, 1f })]
    [InlineData(0.5f, new[] { 0f, 5 / 9f, 1f })]
    [InlineData(0.9f, new[] { 0f, 1f })]
    public void The_loading_bar_shows_progress_over_nine_tenths_and_the_scene_switches_when_done(float perFrame, float[] bar)
    {
        using var m = MenuSession.Open(g => g.LevelCompleted = 3);
        m.Host.Engine.Scenes.AsyncProgressPerFrame = perFrame;
        var slider = m.Menu.LoadingBar;
        // A leftover value from an earlier load, so that the reset to 0 in the press can be seen.
        slider.Value = 0.77f;
        m.OpenRegion(1);

        m.Press("Level3");
        Assert.Equal(0f, slider.Value);   // set in the press, before any wait
        var seen = new List<float>();
        while (m.Host.Scene!.Index == 0)
        {
            m.Host.Frame();
            // Progress is divided by 0.9 and limited to 1. At 0.5 per frame the bar reads 0, then
            // 0.5 / 0.9 = 5/9, then 1, because 1.0 / 0.9 would overshoot.
            seen.Add(slider.Value);         // the last one is drawn in the frame that ends with the switch
            // Stops a load that never ends from hanging the test run.
            Assert.True(seen.Count < 20, "the load never finished");
        }
        Assert.Equal(bar.Length, seen.Count);
        for (var i = 0; i < bar.Length; i++) Assert.Equal(bar[i], seen[i], 5);
        Assert.Equal(3, m.Host.Scene.Index);
    }

    [Fact]
    public void A_press_with_a_level_argument_not_in_the_scene_list_reports_it_and_leaves_the_menu_usable()
    {
        using var m = MenuSession.Open(g => g.LevelCompleted = 200);
        var lc = m.Host.Find("Level1").GetComponent<CrystalKeep.Menus.LevelController>()!;
        // Calls the operation directly, since no button carries 150. LevelCompleted is 200, so the
        // level counts as reached and only the missing scene can stop the load.
        lc.LevelSelection(150);
        m.Host.Frames(10);
        Assert.Equal(0, m.Host.Scene!.Index);
        Assert.False(m.Shown("LoadingScene"));
        Assert.Contains(m.Host.Log.Lines, l => l.Contains("scene index 150"));
    }
}
