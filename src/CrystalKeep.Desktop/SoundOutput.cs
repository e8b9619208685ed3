using CrystalKeep.Platform;
using Microsoft.Xna.Framework.Audio;

namespace CrystalKeep.Desktop;

/// <summary>
/// The engine's sounds through MonoGame's sound effects: one effect per clip, made once; one-shots overlap on their
/// source; a source's own Play replaces what that source played before; the master volume is MonoGame's.
/// If the device fails at any point, sound goes quiet for the rest of the run with one log line.
/// </summary>
public sealed class MonoGameSoundOutput : IAudioOutput, IDisposable
{
    private readonly Action<string> log;
    private readonly Dictionary<AudioClip, SoundEffect?> effects = new();
    private readonly Dictionary<AudioSource, SoundEffectInstance> played = new();
    private readonly Dictionary<AudioSource, AudioClip> playedClips = new();
    private readonly Dictionary<AudioSource, List<SoundEffectInstance>> shots = new();
    // The volume each sound was started at, before its group's setting.
    private readonly Dictionary<SoundEffectInstance, float> asked = new();
    private float musicVolume = 1f, effectsVolume = 1f;
    // A song still being synthesized starts once it is ready, so its scene's first frames don't wait for it.
    private readonly Dictionary<AudioSource, (AudioClip Clip, float Volume, bool Loop)> waiting = new();
    private bool broken;
    private bool limitLogged;

    private MonoGameSoundOutput(Action<string> log) => this.log = log;

    /// <summary>MonoGame output when a sound device opens, else a silent one; either way the game goes on.</summary>
    public static IAudioOutput Create(Action<string> log)
    {
        try
        {
            // Opens the device; throws when there is none.
            using var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
            SoundEffect.MasterVolume = 1f;
            return new MonoGameSoundOutput(log);
        }
        catch (Exception e)
        {
            log($"sound: no audio device ({FirstLine(e)}); the game runs silently");
            return new SilentSoundOutput();
        }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        var inst = Start(clip, volume, GroupVolume(source.Group), loop: false);
        if (inst == null) return;
        if (!shots.TryGetValue(source, out var list)) shots[source] = list = new List<SoundEffectInstance>();
        list.Add(inst);
    }

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        StopPlayed(source);
        waiting.Remove(source);
        if (!clip.IsReady && !effects.ContainsKey(clip))
        {
            waiting[source] = (clip, volume, loop);
            clip.Prepare();
            return;
        }
        var inst = Start(clip, volume, GroupVolume(source.Group), loop);
        if (inst == null) return;
        played[source] = inst;
        playedClips[source] = clip;
    }

    public void Stop(AudioSource source)
    {
        StopPlayed(source);
        waiting.Remove(source);
        if (shots.Remove(source, out var list))
            foreach (var i in list) Release(i);
    }

    public void SetMasterVolume(float volume)
    {
        if (broken) return;
        Guard(() => SoundEffect.MasterVolume = Math.Clamp(volume, 0f, 1f));
    }

    public void SetGroupVolume(SoundGroup group, float volume)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        if (group == SoundGroup.Music) musicVolume = volume;
        else effectsVolume = volume;
        if (broken) return;
        Guard(() =>
        {
            foreach (var (source, inst) in played)
                if (source.Group == group && asked.TryGetValue(inst, out var v)) inst.Volume = Math.Clamp(v * volume, 0f, 1f);
            foreach (var (source, list) in shots)
                if (source.Group == group)
                    foreach (var inst in list)
                        if (asked.TryGetValue(inst, out var v)) inst.Volume = Math.Clamp(v * volume, 0f, 1f);
        });
    }

    private float GroupVolume(SoundGroup group) => group == SoundGroup.Music ? musicVolume : effectsVolume;

    /// <summary>Once a frame: lets go of finished sounds and of the sounds of removed sources.</summary>
    public void Update()
    {
        if (broken) return;
        if (waiting.Count > 0)
            foreach (var (source, (clip, volume, loop)) in waiting.ToArray())
            {
                if (!source.IsAlive) waiting.Remove(source);
                else if (clip.IsReady) Play(source, clip, volume, loop);
            }
        foreach (var source in shots.Keys.ToArray())
        {
            var list = shots[source];
            list.RemoveAll(i =>
            {
                if (i.State != SoundState.Stopped && source.IsAlive) return false;
                Release(i);
                return true;
            });
            if (list.Count == 0) shots.Remove(source);
        }
        foreach (var (source, inst) in played.ToArray())
            if (!source.IsAlive || inst.State == SoundState.Stopped)
            {
                Release(inst);
                played.Remove(source);
                playedClips.Remove(source);
            }
    }

    private void StopPlayed(AudioSource source)
    {
        playedClips.Remove(source);
        if (played.Remove(source, out var old)) Release(old);
    }

    private SoundEffectInstance? Start(AudioClip clip, float volume, float groupVolume, bool loop)
    {
        if (broken) return null;
        SoundEffectInstance? result = null;
        Guard(() =>
        {
            var effect = EffectFor(clip);
            if (effect == null) return;
            var inst = effect.CreateInstance();
            inst.Volume = Math.Clamp(volume * groupVolume, 0f, 1f);
            inst.IsLooped = loop;
            try
            {
                inst.Play();
            }
            catch (InstancePlayLimitException)
            {
                inst.Dispose();
                if (!limitLogged) log("sound: too many sounds at once; some are dropped");
                limitLogged = true;
                return;
            }
            asked[inst] = volume;
            result = inst;
        });
        return result;
    }

    /// <summary>Clips longer than this (the songs) keep their sound data only while they play.</summary>
    public const float LongClipSeconds = 5f;

    /// <summary>Sound data held for clips, one-shots and songs; what is not playing of the songs is let go.</summary>
    public int EffectCount => effects.Count;

    private SoundEffect? EffectFor(AudioClip clip)
    {
        if (effects.TryGetValue(clip, out var e)) return e;
        if (clip.Length > LongClipSeconds) ReleaseIdleSongs();
        var samples = clip.Samples;
        if (samples.Length == 0 || clip.SampleRate < 8000 || clip.SampleRate > 48000)
            return effects[clip] = null;
        var pcm = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var v = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            var s = (short)MathF.Round(v * short.MaxValue);
            pcm[2 * i] = (byte)s;
            pcm[2 * i + 1] = (byte)(s >> 8);
        }
        var made = effects[clip] = new SoundEffect(pcm, clip.SampleRate, AudioChannels.Mono);
        // The effect holds its own copy; a song's samples are made again should it come back.
        if (clip.Length > LongClipSeconds) clip.Unload();
        return made;
    }

    /// <summary>A song's sound data is megabytes; a run that visits every region must not keep every song.</summary>
    private void ReleaseIdleSongs()
    {
        foreach (var (clip, effect) in effects.ToArray())
        {
            if (clip.Length <= LongClipSeconds || playedClips.ContainsValue(clip)) continue;
            effects.Remove(clip);
            effect?.Dispose();
        }
    }

    private void Release(SoundEffectInstance i)
    {
        asked.Remove(i);
        if (broken) return;
        Guard(() =>
        {
            if (i.State != SoundState.Stopped) i.Stop();
            i.Dispose();
        });
    }

    /// <summary>
    /// Doesn't test broken itself. Its callers do, which keeps the failure to one log line.
    /// </summary>
    private void Guard(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            broken = true;
            log($"sound: the audio device failed ({FirstLine(e)}); the game goes on silently");
        }
    }

    private static string FirstLine(Exception e)
    {
        // The inner exception is preferred, and the cut at the first line break keeps the log
        // entry on one line.
        var m = (e.InnerException ?? e).Message;
        var nl = m.IndexOfAny(['\r', '\n']);
        return nl < 0 ? m : m[..nl];
    }

    public void Dispose()
    {
        if (broken) return;
        foreach (var i in played.Values) Release(i);
        foreach (var list in shots.Values) foreach (var i in list) Release(i);
        played.Clear();
        shots.Clear();
        asked.Clear();
        foreach (var e in effects.Values) e?.Dispose();
        effects.Clear();
    }
}

/// <summary>Plays nothing: the output when there is no sound device.</summary>
public sealed class SilentSoundOutput : IAudioOutput
{
    public float MasterVolume { get; private set; } = 1f;
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) { }
    public void Play(AudioSource source, AudioClip clip, float volume, bool loop) { }
    public void Stop(AudioSource source) { }
    public void SetMasterVolume(float volume) => MasterVolume = volume;
    public void SetGroupVolume(SoundGroup group, float volume) { }
}
