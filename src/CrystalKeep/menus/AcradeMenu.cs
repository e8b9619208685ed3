using System.Collections;
using CrystalKeep.Platform;

namespace CrystalKeep.Menus;

/// <summary>
/// The arcade menu: marks on the stages won on the hard difficulty, and the tenth stage, which unlocks (and is
/// saved at once) on the first visit after stages 1 to 9 all carry their mark.
/// </summary>
public sealed class AcradeMenu : Component
{
    public GameObject? LoadingScene;
    public Slider? slider;
    public GameObject? Completed1, Completed2, Completed3, Completed4, Completed5, Completed6, Completed7, Completed8, Completed9;
    public GameObject? Lock;

    /// <summary>Scene index of the tenth stage, which has no difficulties.</summary>
    public static int LastArcadeScene => GameRules.Default.Scenes.LastArcadeScene;

    /// <summary>Scene index of arcade stage 1 to 9 at a difficulty (0 easy, 1 medium, 2 hard).</summary>
    public static int ArcadeScene(int stage, int difficulty) => GameRules.Default.Scenes.Arcade(stage, difficulty);

    protected internal override void OnStart()
    {
        var g = this.Record();
        var won = new[] { g.ArcadeLvl1, g.ArcadeLvl2, g.ArcadeLvl3, g.ArcadeLvl4, g.ArcadeLvl5, g.ArcadeLvl6, g.ArcadeLvl7, g.ArcadeLvl8, g.ArcadeLvl9 };
        var marks = new[] { Completed1, Completed2, Completed3, Completed4, Completed5, Completed6, Completed7, Completed8, Completed9 };
        for (var i = 0; i < won.Length; i++)
            if (won[i] >= 1) this.SetShown(marks[i], true, $"Completed{i + 1}");

        if (g.ArcadeLvl10 == 1)
        {
            this.SetShown(Lock, false);
            return;
        }
        if (won.All(w => w >= 1))
        {
            g.ArcadeLvl10 = 1;
            this.SetShown(Lock, false);
            g.saveGameData();
        }
    }

    public void openDifficultyPanel(GameObject Panel) => this.SetShown(Panel, true);

    public void CloseDifficultyPanel(GameObject Panel) => this.SetShown(Panel, false);

    /// <summary>Stages 1 to 9 are always playable at every difficulty.</summary>
    public void LoadArcadeScene(int SceneNumber)
    {
        MenuRefs.Click();
        StartRoutine(LoadAsync(SceneNumber));
    }

    public void PlayLastArcade()
    {
        if (this.Record().ArcadeLvl10 < 1) return;
        MenuRefs.Click();
        StartRoutine(LoadAsync(LastArcadeScene));
    }

    private IEnumerator LoadAsync(int SceneNumber) => SceneLoading.Run(this, SceneNumber, LoadingScene, slider);
}
