namespace CrystalKeep.Platform;

/// <summary>
/// Sound data: mono 16-bit-range float samples at <see cref="SampleRate"/>, synthesized on first use.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 22050;
    private readonly Lazy<float[]> samples;
    private Task? preparing;

    public AudioClip(string name, float lengthSeconds, Func<float[]>? synth = null, int sampleRate = DefaultSampleRate)
    {
        if (lengthSeconds < 0) throw new ArgumentOutOfRangeException(nameof(lengthSeconds));
        Name = name;
        Length = lengthSeconds;
        SampleRate = sampleRate;
        // One synthesis even when the frame thread asks while a background preparation runs: it waits for it.
        samples = new Lazy<float[]>(() => synth?.Invoke() ?? new float[(int)(Length * SampleRate)], LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    public int SampleRate { get; }

    /// <summary>Samples in -1..1, made once on first request; silence when the clip has no synthesizer.</summary>
    public float[] Samples => samples.Value;

    /// <summary>Whether the samples are made, so reading them costs nothing.</summary>
    public bool IsReady => samples.IsValueCreated;

    /// <summary>Makes the samples on a worker thread; long songs would otherwise stall a frame.</summary>
    public Task Prepare()
    {
        lock (samples) return preparing ??= IsReady ? Task.CompletedTask : Task.Run(() => _ = samples.Value);
    }

    public override string ToString() => $"AudioClip({Name} {Length:0.###}s)";
}
