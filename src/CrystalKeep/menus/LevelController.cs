using System.Collections;
using CrystalKeep.Platform;

namespace CrystalKeep.Menus;

/// <summary>A level button: uncovered once the level is playable; a press loads campaign level N at scene index N.</summary>
public sealed class LevelController : Component
{
    public GameObject? Lock;
    public int currentLevel;
    public GameObject? LoadingScene;
    public Slider? slider;

    protected internal override void OnStart()
    {
        if (this.Record().LevelCompleted >= currentLevel) this.SetShown(Lock, false);
    }

    /// <summary>Loads the level given by the button's argument if it is playable; a locked level does nothing.</summary>
    public void LevelSelection(int CurrentLevel)
    {
        if (this.Record().LevelCompleted < CurrentLevel) return;
        MenuRefs.Click();
        StartRoutine(LoadAsync(CurrentLevel));
    }

    private IEnumerator LoadAsync(int CurrentLevel) => SceneLoading.Run(this, CurrentLevel, LoadingScene, slider);
}
