using CrystalKeep.Audio;
using CrystalKeep.Battle;
using CrystalKeep.Platform;

namespace CrystalKeep.Towers;

/// <summary>
/// The voice of a tower that acts through an area: its sound plays when an enemy meets the area, rationed per
/// kind like the shots of the shooting towers.
/// </summary>
public sealed class AreaSound : Component
{
    public AudioClip? clip;
    public AudioSource? source;

    protected internal override void OnMeet(Collider other)
    {
        if (other.Tag != "Enemy" || (GameplayController.instance?.isFastFoward ?? false)) return;
        source?.PlayOneShotRationed(clip, GameSounds.ShotsPerKindPerSecond);
    }
}
