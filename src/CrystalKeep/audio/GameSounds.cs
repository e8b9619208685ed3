using CrystalKeep.Platform;
using CrystalKeep.Rules;
using CrystalKeep.Scenes.Art;
using static CrystalKeep.Audio.Synth;

namespace CrystalKeep.Audio;

/// <summary>
/// Every sound of the game, synthesized on first use and cached. Effects peak around 0.6..0.85; the songs
/// peak at 0.35 so they sit under the effects.
/// </summary>
public static class GameSounds
{
    public const float MusicPeak = 0.35f;

    private static readonly Dictionary<string, AudioClip> cache = [];
    private static readonly Lock cacheLock = new();

    private static AudioClip Get(string name, float seconds, Action<float[]> make, float peak = 0.8f)
    {
        lock (cacheLock)
        {
            if (cache.TryGetValue(name, out var clip)) return clip;
            clip = new AudioClip(name, seconds, () =>
            {
                var buf = Buffer(seconds);
                make(buf);
                Master(buf, peak);
                return buf;
            });
            cache[name] = clip;
            return clip;
        }
    }

    private static readonly Adsr Blip = new(0.001f, 0.025f, 0, 0.004f);
    private static readonly Adsr Pluck = new(0.002f, 0.15f, 0, 0.05f);
    private static readonly Adsr Bell = new(0.002f, 0.4f, 0, 0.1f);

    /// <summary>A 1.2 kHz blip, 30 ms.</summary>
    public static AudioClip Click => Get("click", 0.03f, b => Tone(b, 0, 0.026f, Wave.Sine, 1200, 1200, 1, Blip), 0.6f);

    /// <summary>A two-note chime.</summary>
    public static AudioClip Money => Get("money", 0.5f, b =>
    {
        BellNote(b, 0, Note(84), 0.8f);
        BellNote(b, 0.09f, Note(91), 1);
    }, 0.7f);

    private static void BellNote(float[] b, float at, float f, float vol)
    {
        Tone(b, at, 0.3f, Wave.Sine, f, f, vol, Bell);
        Tone(b, at, 0.12f, Wave.Sine, f * 2.76f, f * 2.76f, vol * 0.25f, Bell);
    }

    /// <summary>A noise burst with a falling pitch; three takes so a crowd of deaths does not sound mechanical.</summary>
    public static IReadOnlyList<AudioClip> EnemyDeathVariants => [Death(0), Death(1), Death(2)];

    public static AudioClip EnemyDeath => Death(0);

    private static AudioClip Death(int v) => Get($"enemy-death/{v}", 0.32f, b =>
    {
        Tone(b, 0, 0.24f, Wave.Noise, 2600 + v * 500, 240 + v * 40, 1, new(0.002f, 0.2f, 0.1f, 0.06f), 4000, 900, seed: (uint)v + 7);
        Tone(b, 0, 0.16f, Wave.Square, 190 - v * 20, 55, 0.35f, new(0.002f, 0.14f, 0, 0.04f), 900);
    }, 0.75f);

    /// <summary>A rising three-note arpeggio.</summary>
    public static AudioClip WaveCompleted => Get("wave-completed", 0.8f, b =>
    {
        int[] notes = [72, 76, 79];
        for (int i = 0; i < 3; i++)
        {
            float hold = i == 2 ? 0.32f : 0.1f;
            Tone(b, i * 0.12f, hold, Wave.Triangle, Note(notes[i]), Note(notes[i]), 1, new(0.005f, 0.1f, 0.6f, 0.15f));
            Tone(b, i * 0.12f, hold, Wave.Sine, Note(notes[i] + 12), Note(notes[i] + 12), 0.3f, new(0.005f, 0.1f, 0.4f, 0.15f));
        }
    });

    /// <summary>A slow falling phrase in C minor.</summary>
    public static AudioClip GameOver => Get("game-over", 1.8f, b =>
    {
        (int note, float at, float hold)[] phrase = [(67, 0, 0.25f), (63, 0.3f, 0.25f), (62, 0.6f, 0.25f), (60, 0.9f, 0.6f)];
        foreach (var (note, at, hold) in phrase)
        {
            Tone(b, at, hold, Wave.Triangle, Note(note), Note(note), 1, new(0.01f, 0.2f, 0.6f, 0.3f), vibrato: 0.004f);
            Tone(b, at, hold, Wave.Square, Note(note - 12), Note(note - 12), 0.25f, new(0.01f, 0.2f, 0.5f, 0.3f), 800);
        }
        Tone(b, 0.9f, 0.6f, Wave.Sine, Note(48), Note(48), 0.5f, new(0.05f, 0.3f, 0.6f, 0.3f));
    });

    /// <summary>A short brass-like fanfare ending on a held major chord.</summary>
    public static AudioClip GameCompleted => Get("game-completed", 1.6f, b =>
    {
        (int note, float at, float hold)[] calls = [(67, 0, 0.1f), (67, 0.13f, 0.1f), (67, 0.26f, 0.1f), (72, 0.4f, 0.8f)];
        foreach (var (note, at, hold) in calls)
            Tone(b, at, hold, Wave.Saw, Note(note), Note(note), 0.8f, new(0.015f, 0.1f, 0.7f, 0.2f), 2400, vibrato: hold > 0.5f ? 0.005f : 0);
        foreach (var note in new[] { 60, 64, 67 })
            Tone(b, 0.4f, 0.8f, Wave.Triangle, Note(note), Note(note), 0.45f, new(0.03f, 0.2f, 0.7f, 0.3f));
    });

    /// <summary>A low buzz for "not allowed".</summary>
    public static AudioClip Negative => Get("negative", 0.26f, b =>
    {
        Tone(b, 0, 0.08f, Wave.Square, 110, 104, 1, new(0.004f, 0.02f, 0.8f, 0.02f), 900);
        Tone(b, 0.12f, 0.1f, Wave.Square, 104, 98, 1, new(0.004f, 0.02f, 0.8f, 0.03f), 900);
    }, 0.65f);

    /// <summary>Panels sliding in and out.</summary>
    public static IReadOnlyList<AudioClip> SwishVariants => [SwishTake(0), SwishTake(1)];

    public static AudioClip Swish => SwishTake(0);

    private static AudioClip SwishTake(int v) => Get($"swish/{v}", 0.26f - v * 0.06f, b =>
    {
        float hold = 0.2f - v * 0.06f;
        Tone(b, 0, hold, Wave.Noise, Rate, Rate, 1, new(hold * 0.5f, hold * 0.5f, 0, 0.04f), 350 + v * 250, 4500 - v * 1200, seed: 11 + (uint)v);
    }, 0.6f);

    /// <summary>A horn call for sending the next wave.</summary>
    public static AudioClip SpawnButton => Get("spawn", 0.6f, b =>
    {
        Tone(b, 0, 0.16f, Wave.Saw, Note(57), Note(57), 1, new(0.02f, 0.05f, 0.8f, 0.04f), 1300);
        Tone(b, 0.18f, 0.3f, Wave.Saw, Note(64), Note(64), 1, new(0.02f, 0.1f, 0.8f, 0.1f), 1300, vibrato: 0.006f);
        Tone(b, 0.18f, 0.3f, Wave.Sine, Note(52), Note(52), 0.5f, new(0.03f, 0.1f, 0.8f, 0.1f));
    }, 0.7f);

    /// <summary>The firing sound of a tower kind.</summary>
    public static AudioClip Shot(TowerKind kind) => kind.Id switch
    {
        "archer" => Get("shot/archer", 0.22f, b =>
        {
            Tone(b, 0, 0.12f, Wave.Triangle, 340, 250, 1, Pluck, 3000);
            Tone(b, 0.01f, 0.1f, Wave.Noise, Rate, Rate, 0.25f, new(0.03f, 0.07f, 0, 0.03f), 1800, 700, seed: 3);
        }, 0.6f),
        "crossbow" => Get("shot/crossbow", 0.18f, b =>
        {
            Tone(b, 0, 0.08f, Wave.Sine, 170, 55, 1, new(0.001f, 0.07f, 0, 0.04f));
            Tone(b, 0, 0.02f, Wave.Noise, Rate, Rate, 0.6f, new(0.001f, 0.02f, 0, 0.01f), 3000, seed: 5);
            Tone(b, 0.005f, 0.06f, Wave.Square, 95, 80, 0.3f, new(0.001f, 0.05f, 0, 0.03f), 600);
        }, 0.7f),
        "longbow" => Get("shot/longbow", 0.34f, b =>
        {
            Tone(b, 0, 0.22f, Wave.Triangle, 200, 150, 1, new(0.002f, 0.25f, 0, 0.08f), 2200, vibrato: 0.01f);
            Tone(b, 0.02f, 0.22f, Wave.Noise, Rate, Rate, 0.3f, new(0.08f, 0.14f, 0, 0.05f), 600, 2200, seed: 9);
        }, 0.65f),
        "freeze" => Get("shot/freeze", 0.55f, b =>
        {
            int[] notes = [91, 96, 100];
            for (int i = 0; i < notes.Length; i++) BellNote(b, i * 0.03f, Note(notes[i]), 0.7f);
            Tone(b, 0, 0.3f, Wave.Noise, Rate, Rate, 0.08f, new(0.05f, 0.25f, 0, 0.05f), 6000, seed: 13);
        }, 0.55f),
        "flame" => Get("shot/flame", 0.42f, b =>
        {
            Tone(b, 0, 0.36f, Wave.Noise, Rate, Rate, 1, new(0.12f, 0.24f, 0, 0.06f), 300, 2600, seed: 17);
            Tone(b, 0, 0.3f, Wave.Sine, 90, 60, 0.4f, new(0.08f, 0.2f, 0, 0.08f));
        }, 0.65f),
        "shock" => Get("shot/shock", 0.26f, b =>
        {
            Tone(b, 0, 0.2f, Wave.Saw, 1400, 160, 0.8f, new(0.002f, 0.18f, 0, 0.05f), 5000, vibrato: 0.3f);
            Tone(b, 0, 0.12f, Wave.Noise, 6000, 1500, 0.5f, new(0.001f, 0.1f, 0, 0.03f), seed: 19);
        }, 0.6f),
        "red" => Get("shot/red", 0.44f, b =>
        {
            foreach (var (f, v) in new[] { (110f, 1f), (220f, 0.5f), (330f, 0.25f) })
                Tone(b, 0, 0.3f, Wave.Sine, f, f * 1.05f, v, new(0.08f, 0.1f, 0.8f, 0.12f), vibrato: 0.02f);
            Tone(b, 0.02f, 0.25f, Wave.Sine, 300, 620, 0.3f, new(0.05f, 0.2f, 0, 0.05f));
        }, 0.6f),
        "money" => Get("shot/money", 0.36f, b =>
        {
            Tone(b, 0, 0.07f, Wave.Square, Note(83), Note(83), 1, new(0.002f, 0.05f, 0.6f, 0.01f), 5000);
            Tone(b, 0.07f, 0.22f, Wave.Square, Note(88), Note(88), 1, new(0.002f, 0.22f, 0, 0.06f), 5000);
        }, 0.55f),
        // A kind without a sound of its own plucks like a bow, a little higher.
        _ => Get("shot/" + kind.Id, 0.2f, b => Tone(b, 0, 0.12f, Wave.Triangle, 420, 300, 1, Pluck, 3000), 0.6f),
    };

    /// <summary>All the short effects, for preloading.</summary>
    public static IEnumerable<AudioClip> Effects =>
    [
        Click, Money, .. EnemyDeathVariants, WaveCompleted, GameOver, GameCompleted, Negative, .. SwishVariants, SpawnButton,
        .. GameRules.Default.Towers.Select(t => Shot(t.Kind)),
    ];

    // ---------------------------------------------------------------- music

    private sealed record Song(string Name, int Bpm, int Bars, int Root, int[] Scale, (int Root, bool Minor)[] Chords, uint Seed);

    private static readonly int[] MajorPenta = [0, 2, 4, 7, 9], MinorPenta = [0, 3, 5, 7, 10];

    private static readonly Song[] Plan =
    [
        new("Meadow March", 108, 16, 60, MajorPenta, [(0, false), (9, true), (5, false), (7, false)], 1),
        new("Forest Path", 96, 12, 57, MinorPenta, [(0, true), (8, false), (10, false), (0, true)], 2),
        new("Crystal Halls", 116, 16, 62, MajorPenta, [(0, false), (5, false), (9, true), (7, false)], 3),
    ];

    /// <summary>Looping background songs; each loops seamlessly over a whole number of bars.</summary>
    public static IReadOnlyList<AudioClip> Songs => [.. Plan.Select(SongClip)];

    /// <summary>The tempo of each of <see cref="Songs"/>, in beats per minute (four beats a bar).</summary>
    public static IReadOnlyList<int> SongTempos => [.. Plan.Select(s => s.Bpm)];

    private static AudioClip SongClip(Song song) =>
        Get($"song/{song.Name}", song.Bars * 4 * 60f / song.Bpm, b => Compose(b, song), MusicPeak);

    private static void Compose(float[] b, Song song)
    {
        float beat = 60f / song.Bpm, bar = beat * 4;
        var rng = new Dice(song.Seed);
        var bass = new Adsr(0.01f, 0.2f, 0.6f, 0.12f);
        var pad = new Adsr(0.3f, 0.5f, 0.6f, 0.6f);
        var lead = new Adsr(0.01f, 0.12f, 0.55f, 0.12f);
        var melody = new float[b.Length];
        var motifs = new[] { Motif(rng, song.Scale.Length), Motif(rng, song.Scale.Length) };
        for (int barIndex = 0; barIndex < song.Bars; barIndex++)
        {
            var (chordRoot, minor) = song.Chords[barIndex % song.Chords.Length];
            float t0 = barIndex * bar;
            int root = song.Root - 24 + chordRoot;
            // Bass: root on the strong beats, fifth on the weak ones.
            for (int k = 0; k < 4; k++)
            {
                int n = k % 2 == 0 ? root : root + 7;
                Tone(b, t0 + k * beat, beat * 0.7f, Wave.Triangle, Note(n), Note(n), 0.55f, bass, 700, wrap: true);
            }
            foreach (var iv in new[] { 0, minor ? 3 : 4, 7 })
                Tone(b, t0, bar * 0.9f, Wave.Sine, Note(root + 24 + iv), Note(root + 24 + iv), 0.1f, pad, wrap: true);
            Tone(b, t0, 0.12f, Wave.Sine, 130, 45, 0.5f, new(0.002f, 0.12f, 0, 0.03f), wrap: true);
            Tone(b, t0 + 2 * beat, 0.12f, Wave.Sine, 130, 45, 0.4f, new(0.002f, 0.12f, 0, 0.03f), wrap: true);
            for (int k = 0; k < 4; k++)
                Tone(b, t0 + (k + 0.5f) * beat, 0.03f, Wave.Noise, Rate, Rate, 0.06f, new(0.001f, 0.03f, 0, 0.02f), 7000,
                    seed: (uint)(barIndex * 4 + k), wrap: true);

            // Phrases of four bars: A A' B A, where the last bar of each phrase settles on the chord's root.
            int phraseBar = barIndex % 4;
            var motif = motifs[phraseBar == 2 ? 1 : 0];
            int shift = phraseBar == 1 ? 1 : 0;
            for (int i = 0; i < motif.Length; i++)
            {
                var (slot, len, degree) = motif[i];
                int d = phraseBar == 3 && i == motif.Length - 1 ? 0 : degree + shift;
                int note = song.Root + 12 * Math.DivRem(d, song.Scale.Length, out int rem) + song.Scale[rem];
                float at = t0 + slot * beat / 2, hold = len * beat / 2 * 0.85f;
                Tone(melody, at, hold, Wave.Triangle, Note(note), Note(note), 0.5f, lead, vibrato: 0.004f, wrap: true);
                Tone(melody, at, hold, Wave.Square, Note(note), Note(note), 0.12f, lead, 1800, wrap: true);
            }
        }
        Echo(melody, beat * 0.75f, 0.3f);
        for (int i = 0; i < b.Length; i++) b[i] += melody[i];
    }

    /// <summary>Fixed-seed xorshift, so every run composes the same songs.</summary>
    private sealed class Dice(uint seed)
    {
        private uint s = seed * 2654435761u + 1;

        /// <summary>An integer in [lo, hi).</summary>
        public int Next(int lo, int hi)
        {
            s ^= s << 13;
            s ^= s >> 17;
            s ^= s << 5;
            return lo + (int)(s % (uint)(hi - lo));
        }

        public int Next(int hi) => Next(0, hi);
    }

    /// <summary>One bar of eighth-note slots: a gentle walk over the scale degrees.</summary>
    private static (int Slot, int Length, int Degree)[] Motif(Dice rng, int scaleSize)
    {
        int[][] rhythms = [[0, 2, 3, 4, 6], [0, 1, 2, 4, 6, 7], [0, 3, 4, 6], [0, 2, 4, 5, 6]];
        var slots = rhythms[rng.Next(rhythms.Length)];
        var result = new (int, int, int)[slots.Length];
        int degree = scaleSize + rng.Next(3);
        for (int i = 0; i < slots.Length; i++)
        {
            int next = i + 1 < slots.Length ? slots[i + 1] : 8;
            result[i] = (slots[i], next - slots[i], degree);
            degree = Math.Clamp(degree + rng.Next(-2, 3), 2, scaleSize * 2);
        }
        return result;
    }
}
