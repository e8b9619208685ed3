namespace CrystalKeep.Platform;

/// <summary>What plays sound: the desktop's device, or a recorder in headless runs.</summary>
public interface IAudioOutput
{
    /// <summary>Plays a clip once on top of whatever the source already plays.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);

    /// <summary>Plays the source's own clip, replacing what it played before.</summary>
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);

    void Stop(AudioSource source);

    void SetMasterVolume(float volume);

    /// <summary>Scales every sound of a group, those playing and those to come, on top of the master volume.</summary>
    void SetGroupVolume(SoundGroup group, float volume);
}

/// <summary>Which volume setting scales a source: the music player's or the effects'.</summary>
public enum SoundGroup { Effects, Music }

/// <summary>One sound that was started, as the recorder keeps it.</summary>
public sealed record PlayedSound(AudioSource Source, AudioClip Clip, float Volume, bool OneShot, double At);

/// <summary>Keeps every sound that was started instead of playing it.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public List<PlayedSound> Played { get; } = new();
    public float MasterVolume { get; private set; } = 1f;
    public Func<double>? Clock { get; set; }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) =>
        Played.Add(new PlayedSound(source, clip, volume, true, Clock?.Invoke() ?? 0));

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop) =>
        Played.Add(new PlayedSound(source, clip, volume, false, Clock?.Invoke() ?? 0));

    public void Stop(AudioSource source) { }

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public float MusicVolume { get; private set; } = 1f;
    public float EffectsVolume { get; private set; } = 1f;

    public void SetGroupVolume(SoundGroup group, float volume)
    {
        if (group == SoundGroup.Music) MusicVolume = volume;
        else EffectsVolume = volume;
    }
}

/// <summary>The audio model: the master volume that scales every sound, and the output it plays through.</summary>
public sealed class AudioSystem
{
    private float master = 1f, music = 1f, effects = 1f;
    private IAudioOutput output;

    internal AudioSystem(IAudioOutput output)
    {
        this.output = output;
    }

    public IAudioOutput Output
    {
        get => output;
        set
        {
            output = value;
            output.SetMasterVolume(master);
            output.SetGroupVolume(SoundGroup.Music, music);
            output.SetGroupVolume(SoundGroup.Effects, effects);
        }
    }

    /// <summary>The player's volume for one group of sources.</summary>
    public float GroupVolume(SoundGroup group) => group == SoundGroup.Music ? music : effects;

    public void SetGroupVolume(SoundGroup group, float volume)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        if (group == SoundGroup.Music) music = volume;
        else effects = volume;
        output.SetGroupVolume(group, volume);
    }

    /// <summary>One value for the whole application, kept across scene loads.</summary>
    public float MasterVolume
    {
        get => master;
        set
        {
            master = Math.Clamp(value, 0f, 1f);
            Output.SetMasterVolume(master);
        }
    }

    internal void Stop(AudioSource s) => Output.Stop(s);

    private readonly Dictionary<AudioClip, double> lastRationed = new();

    /// <summary>
    /// Whether <paramref name="clip"/> may start now when it is held to <paramref name="perSecond"/> starts a
    /// second across every source; a yes counts as a start.
    /// </summary>
    internal bool Ration(AudioClip clip, float perSecond, double now)
    {
        // Half a tick of slack, so a gap of a whole number of ticks is not lost to rounding.
        if (lastRationed.TryGetValue(clip, out var last) && now - last < 1.0 / perSecond - GameTime.TickLength / 2) return false;
        lastRationed[clip] = now;
        return true;
    }
}

/// <summary>A sound channel on an object.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public bool Loop;

    /// <summary>The player's volume setting that scales this source.</summary>
    public SoundGroup Group = SoundGroup.Effects;

    /// <summary>Plays <paramref name="clip"/> once at the source's volume times <paramref name="volumeScale"/>, overlapping what plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        Game.Audio.Output.PlayOneShot(this, clip, Volume * volumeScale);
    }

    /// <summary>
    /// Like <see cref="PlayOneShot"/>, but the clip starts at most <paramref name="perSecond"/> times a second of
    /// game time, counted over every source that plays it; the starts in between are skipped.
    /// </summary>
    public void PlayOneShotRationed(AudioClip? clip, float perSecond, float volumeScale = 1f)
    {
        if (clip == null || !Game.Audio.Ration(clip, perSecond, Game.Time.Now)) return;
        Game.Audio.Output.PlayOneShot(this, clip, Volume * volumeScale);
    }

    /// <summary>Plays the source's clip from the start.</summary>
    public void Play()
    {
        if (Clip == null) return;
        Game.Audio.Output.Play(this, Clip, Volume, Loop);
    }

    public void Stop() => Game.Audio.Output.Stop(this);
}
