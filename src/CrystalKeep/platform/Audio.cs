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
}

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
}

/// <summary>The audio model: the master volume that scales every sound, and the output it plays through.</summary>
public sealed class AudioSystem
{
    private float master = 1f;

    internal AudioSystem(IAudioOutput output)
    {
        Output = output;
    }

    public IAudioOutput Output { get; set; }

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
