/*
 * Draws one clip at scene start, hands it to the audio source and plays it, then lets the routine
 * run out with the song's length; missing setup is logged and ends the routine early.
 */
using System.Collections;
using CrystalKeep.Platform;

namespace CrystalKeep.Audio;

/// <summary>Plays one randomly chosen song when its scene begins.</summary>
public sealed class musicSong : Component
{
    public AudioSource? GameSongsAS;
    public AudioClip[] GameSongClip = Array.Empty<AudioClip>();

    protected internal override void OnStart() => StartRoutine(PlaySong());

    private IEnumerator PlaySong()
    {
        if (GameSongClip is not { Length: > 0 } || GameSongsAS == null)
        {
            Game.Log.SetupError($"musicSong on '{GameObject.Name}' needs GameSongsAS and at least one song in GameSongClip");
            yield break;
        }
        var clip = GameSongClip[Game.Random.Range(0, GameSongClip.Length)];
        // A filled array can still hold an empty slot, so the drawn entry is tested before the
        // source's clip is replaced.
        if (clip == null)
        {
            Game.Log.SetupError($"musicSong on '{GameObject.Name}' has an empty entry in GameSongClip");
            yield break;
        }
        GameSongsAS.Clip = clip;
        GameSongsAS.Play();
        yield return new WaitSeconds(clip.Length);
    }
}
