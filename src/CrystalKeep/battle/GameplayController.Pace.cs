/*
 * Sets the battle's speed through Game.Time.Scale: 0 while paused or shopping, 1 in normal play, 7
 * in fast-forward. No earlier scale is remembered, so leaving the pause menu or shop gives speed 1
 * even after fast-forward. Panels and buttons that are null are skipped.
 */
using CrystalKeep.Towers;

namespace CrystalKeep.Battle;

// The pace of the battle (pause, fast-forward) and the panels it opens.
public sealed partial class GameplayController
{
    public void Pause()
    {
        PauseMenu?.SetActive(true);
        Game.Time.Scale = 0f;
    }

    public void Resume()
    {
        PauseMenu?.SetActive(false);
        Game.Time.Scale = 1f;
        isFastFoward = false;
    }

    public void ReturnTimeScale()
    {
        isFastFoward = false;
        Game.Time.Scale = 1f;
    }

    /// <summary>
    /// The end of a wave cuts this short: showMenu puts the scale back to 1 and swaps the two
    /// buttons again.
    /// </summary>
    public void FastFoward()
    {
        isFastFoward = true;
        NormalSpeedButton?.SetActive(true);
        FastFowardButton?.SetActive(false);
        Game.Time.Scale = 7f;
    }

    public void NormalSpeed()
    {
        isFastFoward = false;
        NormalSpeedButton?.SetActive(false);
        FastFowardButton?.SetActive(true);
        Game.Time.Scale = 1f;
    }

    public void OpenShop()
    {
        EnergyStore?.SetActive(true);
        // The shop replaces the pause menu; CloseShop does not bring it back but lets the battle
        // run on.
        PauseMenu?.SetActive(false);
        Game.Time.Scale = 0f;
    }

    public void CloseShop()
    {
        EnergyStore?.SetActive(false);
        Game.Time.Scale = 1f;
        Anim?.AddEnergy();
    }

    public void openTutorial() => Tutorial?.SetActive(true);

    /// <summary>Leaves for the menu; nothing is saved and nothing is recorded.</summary>
    public void ReturnToMenu()
    {
        // Pause leaves the scale at 0, so it is restored before the menu scene loads.
        Game.Time.Scale = 1f;
        Game.Scenes.Load(MenuSceneIndex);
    }

    public void CancelBuy()
    {
        var placement = TowerManager.Instance;
        // Without a tower manager there is no pending purchase to drop.
        if (placement == null) return;
        placement.DisableDragSprite();
        placement.TowerButtonPressed = null;
    }
}
