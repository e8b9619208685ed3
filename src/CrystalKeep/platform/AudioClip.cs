namespace CrystalKeep.Platform;

/// <summary>
/// Sound data: mono 16-bit-range float samples at <see cref="SampleRate"/>, synthesized on first use.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 22050;
    private readonly Func<float[]>? synth;
    private readonly Lock gate = new();
    private float[]? samples;
    private Task? preparing;

    public AudioClip(string name, float lengthSeconds, Func<float[]>? synth = null, int sampleRate = DefaultSampleRate)
    {
        if (lengthSeconds < 0) throw new ArgumentOutOfRangeException(nameof(lengthSeconds));
        Name = name;
        Length = lengthSeconds;
        SampleRate = sampleRate;
        this.synth = synth;
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    public int SampleRate { get; }

    /// <summary>Samples in -1..1, made once on first request; silence when the clip has no synthesizer.</summary>
    public float[] Samples
    {
        get
        {
            if (Volatile.Read(ref samples) is { } made) return made;
            // One synthesis even when the frame thread asks while a background preparation runs: it waits for it.
            lock (gate) return samples ??= synth?.Invoke() ?? new float[(int)(Length * SampleRate)];
        }
    }

    /// <summary>Whether the samples are made, so reading them costs nothing.</summary>
    public bool IsReady => Volatile.Read(ref samples) != null;

    /// <summary>Makes the samples on a worker thread; long songs would otherwise stall a frame.</summary>
    public Task Prepare()
    {
        if (IsReady) return Task.CompletedTask;
        lock (gate) return preparing ??= Task.Run(() => _ = Samples);
    }

    /// <summary>
    /// Lets go of the samples once the sound output holds its own copy; a later request makes them again. Songs
    /// are large, and a player who walks through every region should not keep them all.
    /// </summary>
    public void Unload()
    {
        if (synth == null) return;
        lock (gate)
        {
            samples = null;
            preparing = null;
        }
    }

    public override string ToString() => $"AudioClip({Name} {Length:0.###}s)";
}
