using CrystalKeep.Platform;

namespace CrystalKeep.Audio;

/// <summary>
/// The sound-effect manager. The first one made plays every effect of the run; copies brought by later
/// scene loads remove themselves. Muting works only through the master volume.
/// </summary>
public sealed class AudioManager : Component
{
    public static AudioManager? instance;

    public AudioClip[] gunSounds = Array.Empty<AudioClip>();
    public AudioSource? playerAttackAudioSource;
    public AudioSource? SpawnbuttonClick;
    public AudioClip? SpawnbuttonClip;
    public AudioSource? buttonClick;
    public AudioClip[] buttonClip = Array.Empty<AudioClip>();
    public AudioSource? GobilnDieAudoSource;
    public AudioSource? negativebuttonSounds;
    public AudioClip[] negativeSounds = Array.Empty<AudioClip>();
    public AudioClip[] GoblinDieClip = Array.Empty<AudioClip>();
    public AudioSource? swishNoises;
    public AudioClip[] SwishClips = Array.Empty<AudioClip>();
    public AudioSource? MoneySound;
    public AudioClip[] ChaChingClips = Array.Empty<AudioClip>();
    public AudioSource? GameoverAS;
    public AudioSource? GameCompletedAS;
    public AudioClip? GameoverClip;
    public AudioClip? GameCompletedClip;
    public AudioSource? WaveWin;
    public AudioClip? WaveWinClip;

    protected internal override void OnCreate()
    {
        if (instance != null && instance.IsAlive && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        KeepAcrossLoads();
    }

    // An empty (or unset) list plays nothing; the caller's own work goes on.
    private AudioClip? Pick(AudioClip[]? clips) =>
        clips is not { Length: > 0 } ? null : clips[Game.Random.Range(0, clips.Length)];

    // A source left unset, or removed with an earlier scene because it did not live under the manager's object,
    // is a set-up error of the scene; the sound is skipped and the caller goes on.
    private void OneShot(AudioSource? source, AudioClip? clip, string field, float volume = 1f)
    {
        if (source == null || !source.IsAlive)
        {
            Game.Log.SetupError($"AudioManager on '{GameObject.Name}': {field} is {(source == null ? "not set" : "removed with its scene")}");
            return;
        }
        source.PlayOneShot(clip, volume);
    }

    public void ClickButtonSound() => OneShot(buttonClick, Pick(buttonClip), nameof(buttonClick));

    public void MoneySounds() => OneShot(MoneySound, Pick(ChaChingClips), nameof(MoneySound));

    public void playerGunSounds(int index) =>
        OneShot(playerAttackAudioSource, gunSounds != null && index >= 0 && index < gunSounds.Length ? gunSounds[index] : null,
            nameof(playerAttackAudioSource));

    public void GameOverSound() => OneShot(GameoverAS, GameoverClip, nameof(GameoverAS));

    public void GameCompletedSound() => OneShot(GameCompletedAS, GameCompletedClip, nameof(GameCompletedAS));

    public void WaveCompletedSound() => OneShot(WaveWin, WaveWinClip, nameof(WaveWin));

    public void GoblinDieSounds() => OneShot(GobilnDieAudoSource, Pick(GoblinDieClip), nameof(GobilnDieAudoSource));

    public void SwishNoises() => OneShot(swishNoises, Pick(SwishClips), nameof(swishNoises));

    public void SpawnButtonSound() => OneShot(SpawnbuttonClick, SpawnbuttonClip, nameof(SpawnbuttonClick), 0.7f);

    public void NegativeButtonSounds() => OneShot(negativebuttonSounds, Pick(negativeSounds), nameof(negativebuttonSounds));

    /// <summary>Flips the stored mute flag; the flag becomes durable with the store's next flush.</summary>
    public void ToggleSoundon()
    {
        var muted = Game.Prefs.GetInt("Muted", 0);
        Game.Prefs.SetInt("Muted", muted == 0 ? 1 : 0);
    }
}
