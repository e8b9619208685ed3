namespace CrystalKeep.Platform;

/// <summary>
/// Sound data: mono 16-bit-range float samples at <see cref="SampleRate"/>, synthesized on first use.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 22050;
    private readonly Func<float[]>? synth;
    private float[]? samples;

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
    public float[] Samples => samples ??= synth?.Invoke() ?? new float[(int)(Length * SampleRate)];

    public override string ToString() => $"AudioClip({Name} {Length:0.###}s)";
}
