using CrystalKeep.Platform;

namespace CrystalKeep.Audio;

public enum Wave { Sine, Square, Triangle, Saw, Noise }

/// <summary>Attack, decay and release in seconds, sustain as a level 0..1.</summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Envelope level at time t into a note held for <paramref name="hold"/> seconds.</summary>
    public float At(float t, float hold)
    {
        if (t < 0) return 0;
        if (t <= hold) return Held(t);
        float r = (t - hold) / MathF.Max(Release, 1e-4f);
        return r >= 1 ? 0 : Held(hold) * (1 - r);
    }

    private float Held(float t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        return t < Decay ? 1 - (1 - Sustain) * t / Decay : Sustain;
    }
}

/// <summary>Small synthesis kit: mono float buffers at 22050 Hz, summed voice by voice.</summary>
public static class Synth
{
    public const int Rate = AudioClip.DefaultSampleRate;

    /// <summary>Sample count for a length, rounded the same way <see cref="AudioClip"/> does.</summary>
    public static int Samples(float seconds) => (int)(seconds * Rate);

    public static float[] Buffer(float seconds) => new float[Samples(seconds)];

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>
    /// Adds one voice to <paramref name="buf"/>: a wave gliding exponentially from <paramref name="from"/> to
    /// <paramref name="to"/> Hz while held, shaped by <paramref name="env"/>, optionally through a low-pass whose
    /// cutoff glides from <paramref name="cutoff"/> to <paramref name="cutoffTo"/>. Noise is sample-and-hold at the
    /// voice's frequency, so a falling frequency sounds like a falling noise pitch. With <paramref name="wrap"/>, a
    /// tail running past the end continues at the start, which keeps looping music seamless.
    /// </summary>
    public static void Tone(float[] buf, float start, float hold, Wave wave, float from, float to, float volume, Adsr env,
        float cutoff = 0, float cutoffTo = 0, float vibrato = 0, uint seed = 1, bool wrap = false)
    {
        int s0 = Samples(start);
        int n = Samples(hold + env.Release);
        int holdSamples = Math.Max(1, Samples(hold));
        double f = from;
        double glide = Math.Pow(to / from, 1.0 / holdSamples);
        double c = cutoff;
        double cGlide = cutoff > 0 && cutoffTo > 0 ? Math.Pow(cutoffTo / cutoff, 1.0 / holdSamples) : 1;
        float alpha = LowPassAlpha((float)c);
        double phase = 0;
        var rnd = new NoiseRandom(seed);
        float held = 0, lp = 0;
        // The envelope walks its stages sample by sample instead of being evaluated afresh.
        int attackEnd = Math.Max(1, Samples(env.Attack)), decayEnd = attackEnd + Math.Max(1, Samples(env.Decay));
        float level = 0, attackStep = 1f / attackEnd, decayStep = (1 - env.Sustain) / (decayEnd - attackEnd);
        float releaseStep = 0;
        for (int i = 0; i < n; i++)
        {
            int idx = s0 + i;
            if (idx >= buf.Length)
            {
                if (!wrap) break;
                idx %= buf.Length;
            }
            double fi = vibrato > 0 ? f * (1 + vibrato * MathF.Sin(MathF.Tau * 5.5f * i / Rate)) : f;
            phase += fi / Rate;
            if (phase >= 1)
            {
                phase -= Math.Floor(phase);
                held = rnd.Signed();
            }
            float p = (float)phase;
            float s = wave switch
            {
                Wave.Sine => MathF.Sin(MathF.Tau * p),
                Wave.Square => p < 0.5f ? 0.7f : -0.7f,
                Wave.Triangle => 1 - 4 * MathF.Abs(p - 0.5f),
                Wave.Saw => (2 * p - 1) * 0.8f,
                _ => held,
            };
            if (c > 0)
            {
                lp += alpha * (s - lp);
                s = lp;
            }
            if (i < holdSamples)
            {
                level = i < attackEnd ? i * attackStep : i < decayEnd ? level - decayStep : env.Sustain;
                releaseStep = level / Math.Max(1, n - holdSamples);
            }
            else level = MathF.Max(0, level - releaseStep);
            buf[idx] += s * volume * level;
            if (i < holdSamples)
            {
                f *= glide;
                if (cGlide != 1)
                {
                    c *= cGlide;
                    alpha = LowPassAlpha((float)c);
                }
            }
        }
    }

    private static float LowPassAlpha(float cutoff) => cutoff > 0 ? 1 - MathF.Exp(-MathF.Tau * cutoff / Rate) : 1;

    /// <summary>One-pole low-pass over a whole buffer.</summary>
    public static void LowPass(float[] buf, float cutoff)
    {
        float a = LowPassAlpha(cutoff), y = 0;
        for (int i = 0; i < buf.Length; i++) buf[i] = y += a * (buf[i] - y);
    }

    /// <summary>Repeats that fade by <paramref name="feedback"/> each; echoes past the end come back at the start.</summary>
    public static void Echo(float[] buf, float delay, float feedback, int taps = 3)
    {
        var dry = (float[])buf.Clone();
        int d = Samples(delay), n = buf.Length;
        float g = 1;
        for (int k = 1; k <= taps; k++)
        {
            g *= feedback;
            int off = (int)((long)k * d % n);
            for (int i = 0; i < n; i++)
            {
                int j = i - off;
                buf[i] += dry[j < 0 ? j + n : j] * g;
            }
        }
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="into"/> at a time offset.</summary>
    public static void Mix(float[] into, float[] source, float gain = 1, float at = 0)
    {
        int o = Samples(at);
        for (int i = 0; i < source.Length && o + i < into.Length; i++) into[o + i] += source[i] * gain;
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="into"/> at a time offset, running past the end back to the start.</summary>
    public static void MixAround(float[] into, float[] source, float at)
    {
        int o = Samples(at), n = into.Length;
        for (int i = 0; i < source.Length; i++) into[(o + i) % n] += source[i];
    }

    public static float Peak(float[] buf)
    {
        float m = 0;
        foreach (var s in buf) m = MathF.Max(m, MathF.Abs(s));
        return m;
    }

    /// <summary>
    /// Scales to a unit peak, rounds the loudest parts off with a soft clip, then sets the final peak.
    /// Silence stays silent.
    /// </summary>
    public static void Master(float[] buf, float peak, float drive = 1.5f)
    {
        float m = Peak(buf);
        if (m <= 0) return;
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] / m * drive) / norm * peak;
    }
}
