using CrystalKeep.Platform;

namespace CrystalKeep.Menus;

/// <summary>
/// The campaign's region selection and region panels. The set-up raises a fresh record's
/// <c>LevelCompleted</c> to 1, derives the regions completed and uncovers the regions reached.
/// </summary>
/// <remarks>
/// Its set-up must run before the main menu's (see <see cref="MenuSceneOrder"/>): put it earlier in the menu
/// scene's tree, on an object shown when the scene loads.
/// </remarks>
public sealed class LevelSelectController : Component
{
    public GameObject? Region2Lock, Region3Lock, Region4Lock, Region5Lock, Region6Lock, Region7Lock, Region8Lock;
    public GameObject? Region1Completed, Region2Completed, Region3Completed, Region4Completed,
        Region5Completed, Region6Completed, Region7Completed, Region8Completed;
    public GameObject? RegionSelect;
    public GameObject? LevelSelectPanel1, LevelSelectPanel2, LevelSelectPanel3, LevelSelectPanel4,
        LevelSelectPanel5, LevelSelectPanel6, LevelSelectPanel7, LevelSelectPanel8;
    public GameObject? LevelHolder;

    public static int Regions => GameRules.Default.Scenes.Regions;
    public static int LevelsPerRegion => GameRules.Default.Scenes.LevelsPerRegion;

    protected internal override void OnStart()
    {
        var g = this.Record();
        if (g.LevelCompleted == 0) g.LevelCompleted = 1;

        // The highest threshold reached counts. The count never drops: a stored value above it (or no threshold
        // reached at all) stays as stored.
        for (var k = 1; k <= Regions; k++)
            if (g.LevelCompleted >= LevelsPerRegion * k + 1 && k > g.RegionCompleted) g.RegionCompleted = k;

        var locks = RegionLocks;
        var marks = RegionMarks;
        for (var k = 1; k <= Regions; k++)
        {
            if (g.RegionCompleted < k) continue;
            if (k < Regions) this.SetShown(locks[k - 1], false, $"Region{k + 1}Lock");
            this.SetShown(marks[k - 1], true, $"Region{k}Completed");
        }
        // Nothing is saved here; the next save of any part writes both values.
    }

    private GameObject?[] RegionLocks => new[] { Region2Lock, Region3Lock, Region4Lock, Region5Lock, Region6Lock, Region7Lock, Region8Lock };

    private GameObject?[] RegionMarks => new[]
        { Region1Completed, Region2Completed, Region3Completed, Region4Completed, Region5Completed, Region6Completed, Region7Completed, Region8Completed };

    private GameObject?[] Panels => new[]
        { LevelSelectPanel1, LevelSelectPanel2, LevelSelectPanel3, LevelSelectPanel4, LevelSelectPanel5, LevelSelectPanel6, LevelSelectPanel7, LevelSelectPanel8 };

    public void openCampagin()
    {
        this.SetShown(RegionSelect, true);
        MenuRefs.Click();
    }

    public void closeRegionPanel() => CloseRegionSelect();

    public void CloseRegionSelect()
    {
        this.SetShown(RegionSelect, false);
        MenuRefs.Click();
    }

    public void OpenR1LevelSelect() => OpenRegion(1);
    public void OpenR2LevelSelect() => OpenRegion(2);
    public void OpenR3LevelSelect() => OpenRegion(3);
    public void OpenR4LevelSelect() => OpenRegion(4);
    public void OpenR5LevelSelect() => OpenRegion(5);
    public void OpenR6LevelSelect() => OpenRegion(6);
    public void OpenR7LevelSelect() => OpenRegion(7);
    public void OpenR8LevelSelect() => OpenRegion(8);

    /// <summary>Region n is open once n - 1 regions are completed, as the covers show.</summary>
    public bool IsRegionOpen(int region) => this.Record().RegionCompleted >= region - 1;

    private void OpenRegion(int region)
    {
        if (!IsRegionOpen(region)) return;
        this.SetShown(LevelHolder, true);
        var panels = Panels;
        for (var i = 0; i < panels.Length; i++)
            this.SetShown(panels[i], i == region - 1, $"LevelSelectPanel{i + 1}");
        CloseRegionSelect();
    }

    public void CloseLevelPanel()
    {
        var panels = Panels;
        for (var i = 0; i < panels.Length; i++)
            this.SetShown(panels[i], false, $"LevelSelectPanel{i + 1}");
        this.SetShown(LevelHolder, false);
        this.SetShown(RegionSelect, true);
        MenuRefs.Click();
    }
}
