/*
 * Keeps the master volume and the button's icon in step with the stored "Muted" preference. A
 * press has the AudioManager toggle the sound, then UpdateIcon reads the preference again and sets
 * both from it.
 */
using CrystalKeep.Platform;

namespace CrystalKeep.Audio;

/// <summary>The music button: switches all sound on or off through the master volume.</summary>
public sealed class MusicManager : Component
{
    private AudioManager? music;

    public Button? MusicToggleButton;
    public Sprite? musicOnSprite;
    public Sprite? musicOffSprite;

    protected internal override void OnStart()
    {
        music = FindFirst<AudioManager>();
        UpdateIcon();
    }

    public void PauseMusic()
    {
        if (music == null) Game.Log.SetupError($"MusicManager on '{GameObject.Name}' found no AudioManager in the loaded scenes");
        else music.ToggleSoundon();
        // Runs even when no AudioManager was found; volume and icon then simply restate the stored
        // preference.
        UpdateIcon();
    }

    public void UpdateIcon()
    {
        var muted = Game.Prefs.GetInt("Muted", 0) != 0;
        Game.Audio.MasterVolume = muted ? 0f : 1f;
        var image = MusicToggleButton?.Image;
        if (image == null) Game.Log.SetupError($"MusicManager on '{GameObject.Name}' has no MusicToggleButton set (a button with an image)");
        else image.Sprite = muted ? musicOffSprite : musicOnSprite;
    }
}
