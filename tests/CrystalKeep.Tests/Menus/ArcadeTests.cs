/*
 * Checks the arcade menu by pressing its buttons in a MenuSession: the marks of won stages, the
 * cover over stage ten, and the difficulty panels that load a stage. Record values are set before
 * the menu's first frame, because the set-up that reads them runs in that frame. The tests then
 * compare what is shown, what the record and the preference store hold, which clicks were played
 * and which scene is loaded.
 */
using CrystalKeep.Menus;
using CrystalKeep.Progress;

namespace CrystalKeep.Tests.Menus;

public class ArcadeTests
{
    /// <summary>
    /// Writes the values to ArcadeLvl1, ArcadeLvl2 and so on by position, through reflection.
    /// Fields past the end of the list keep their value, and a field name that does not exist
    /// throws.
    /// </summary>
    private static void SetStages(GameManager g, params int[] wins)
    {
        for (var i = 0; i < wins.Length; i++) typeof(GameManager).GetField($"ArcadeLvl{i + 1}")!.SetValue(g, wins[i]);
    }

    [Fact]
    public void Stages_won_on_hard_carry_their_mark_and_stage_ten_stays_locked_until_all_nine_do()
    {
        // Stage 2 holds 3 and still gets its mark, so the value need not be exactly 1. Stage 9
        // holds 0, which hides its mark and keeps stage ten covered.
        using var m = MenuSession.Open(g => SetStages(g, 1, 3, 1, 1, 1, 1, 1, 1, 0));
        Assert.Equal(Enumerable.Range(1, 9).Select(n => n != 9), Enumerable.Range(1, 9).Select(n => m.Shown($"ArcadeCompleted{n}")));
        Assert.True(m.Shown("Arcade10Lock"));
        Assert.Equal(0, m.Record.ArcadeLvl10);

        m.Press("Arcade10");
        // The frames give a wrongly started load time to finish before the scene index is checked.
        m.Host.Frames(10);
        Assert.Equal(0, m.Host.Scene!.Index);
        Assert.Empty(m.Sounds);

        // Stage 9's first hard win, then the next visit unlocks and saves at once.
        m.Record.ArcadeLvl9 = 1;
        // The win was set in memory only; the reloaded menu still sees it, since the record
        // outlives the scene change.
        m.Visit();
        Assert.False(m.Shown("Arcade10Lock"));
        Assert.Equal(1, m.Record.ArcadeLvl10);
        Assert.Equal(1, m.Host.Prefs.GetInt("ArcadeLvl10"));

        m.Press("Arcade10");
        Assert.Equal(new[] { "click" }, m.Sounds);
        Assert.True(m.Host.RunUntil(() => m.Host.Scene!.Index == AcradeMenu.LastArcadeScene, 2));
    }

    [Fact]
    public void Stage_ten_already_unlocked_is_uncovered_without_a_save_whatever_the_other_stages_show()
    {
        using var m = MenuSession.Open(g => g.ArcadeLvl10 = 1);
        Assert.False(m.Shown("Arcade10Lock"));
        // An unlocked stage ten has nothing new to store, so the set-up must not flush.
        Assert.Equal(0, m.Host.Prefs.FlushCount);
    }

    [Theory]
    [InlineData(2)]    // not exactly 1: the stage's unlock test runs and fails
    [InlineData(-1)]
    public void An_odd_stage_ten_value_with_stages_missing_keeps_the_cover_and_does_not_save(int stored)
    {
        // Stages 1 to 9 are left untouched here, so the unlock test cannot pass and the stored
        // value must survive as it is.
        using var m = MenuSession.Open(g => g.ArcadeLvl10 = stored);
        Assert.True(m.Shown("Arcade10Lock"));
        Assert.Equal(stored, m.Record.ArcadeLvl10);
        Assert.Equal(0, m.Host.Prefs.FlushCount);
    }

    // Stage, difficulty button and the scene index it loads.
    [Theory]
    [InlineData(1, "Easy", 97)]
    [InlineData(1, "Hard", 99)]
    [InlineData(4, "Medium", 107)]
    [InlineData(9, "Hard", 123)]
    public void A_difficulty_button_loads_its_stage_scene_without_any_lock(int stage, string difficulty, int index)
    {
        using var m = MenuSession.Open();
        m.Press($"Arcade{stage}");
        Assert.True(m.Shown($"Difficulty{stage}"));
        // Indexes run three to a stage from 97: stage 4 on Medium is 97 + 3 * 3 + 1 = 107, and
        // stage 9 on Hard is 97 + 8 * 3 + 2 = 123.
        m.Press($"Arcade{stage}{difficulty}");
        Assert.True(m.Shown("LoadingScene"));
        Assert.Equal(new[] { "click" }, m.Sounds);
        Assert.True(m.Host.RunUntil(() => m.Host.Scene!.Index == index, 2));
    }

    [Fact]
    public void Difficulty_panels_open_and_close_without_sound()
    {
        using var m = MenuSession.Open();
        m.Press("Arcade3");
        m.Press("Arcade3Close");
        Assert.False(m.Shown("Difficulty3"));
        Assert.Empty(m.Sounds);
    }
}
