using System.Collections;
using CrystalKeep.Platform;

namespace CrystalKeep.Menus;

/// <summary>The loading screen's routine, shared by the level buttons and the arcade menu.</summary>
internal static class SceneLoading
{
    /// <summary>The platform reports at most this much progress while a scene loads; the rest is the switch.</summary>
    public const float LoadedFraction = 0.9f;

    /// <summary>The bar shows progress up to 0.9 as a full bar.</summary>
    public static float BarValue(float progress) => Math.Clamp(progress / LoadedFraction, 0f, 1f);

    public static IEnumerator Run(Component owner, int sceneIndex, GameObject? loadingScene, Slider? slider)
    {
        if (!owner.Game.Scenes.Has(sceneIndex))
        {
            // The load itself reports the set-up error; keep the menu usable rather than hang on the loading screen.
            owner.Game.Scenes.LoadAsync(sceneIndex);
            yield break;
        }
        var load = owner.Game.Scenes.LoadAsync(sceneIndex);
        owner.SetShown(loadingScene, true, "LoadingScene");
        // The switch to the new scene ends the menu scene, and this routine with it.
        while (!load.IsDone)
        {
            if (slider == null) MenuRefs.Missing(owner, "slider set");
            else slider.Value = BarValue(load.Progress);
            yield return null;
        }
    }
}
