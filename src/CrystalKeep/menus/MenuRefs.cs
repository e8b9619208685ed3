using System.Runtime.CompilerServices;
using CrystalKeep.Audio;
using CrystalKeep.Platform;
using CrystalKeep.Progress;

namespace CrystalKeep.Menus;

/// <summary>
/// What the menu components share: the progress record, the click sound and showing or hiding the scene
/// objects they were given. A reference the scene left empty is a set-up error, logged once, and the rest of
/// the operation goes on.
/// </summary>
internal static class MenuRefs
{
    public static GameManager Record(this Component owner) =>
        GameManager.instance ?? throw new InvalidOperationException(
            $"{owner.GetType().Name} needs the progress store; the first scene must carry a GameManager");

    public static void Click() => AudioManager.instance?.ClickButtonSound();

    public static void SetShown(this Component owner, GameObject? obj, bool shown,
        [CallerArgumentExpression(nameof(obj))] string field = "")
    {
        if (obj == null) { Missing(owner, field + " set"); return; }
        obj.SetActive(shown);
    }

    /// <summary>Gives a toggle button's image a sprite.</summary>
    public static void SetImage(this Component owner, Button? button, Sprite? sprite,
        [CallerArgumentExpression(nameof(button))] string field = "")
    {
        var image = button?.Image;
        if (image == null) { Missing(owner, field + " set (a button with an image)"); return; }
        image.Sprite = sprite;
    }

    public static void Missing(Component owner, string what) =>
        owner.Game.Log.SetupError($"{owner.GetType().Name} on '{owner.GameObject.Name}' has no {what}");
}
