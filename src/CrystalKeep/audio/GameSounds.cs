/*
 * Turns note recipes into audio clips: a short effect is a few Tone calls into one buffer, while a
 * song is written out from its SongPlan by Compose. Both go through Get, which keeps clips by name
 * in a shared cache under a lock and gives AudioClip a delegate that renders the samples and
 * masters them to a peak. Compose draws its tunes with Motif from a section's seed, turns scale
 * degrees into notes with ScaleNote, and lays finished bars in with MixAround, so that a tail past
 * the end lands at the start of the loop. Effects have no such wrap: a voice that outlasts its
 * buffer is cut off.
 */
using CrystalKeep.Platform;
using CrystalKeep.Rules;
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
    /// <summary>
    /// Held across both the lookup and the insert in Get, so two threads asking for one name
    /// receive the same clip.
    /// </summary>
    private static readonly Lock cacheLock = new();

    /// <summary>
    /// The name alone is the cache key. A second call with a known name gets the first clip back
    /// and its length, recipe and peak are ignored, so a recipe that varies must put the variation
    /// into its name, as Death and SwishTake do.
    /// </summary>
    private static AudioClip Get(string name, float seconds, Action<float[]> make, float peak = 0.8f)
    {
        lock (cacheLock)
        {
            if (cache.TryGetValue(name, out var clip)) return clip;
            clip = new AudioClip(name, seconds, () =>
            {
                var buf = Buffer(seconds);
                make(buf);
                // Master divides by the loudest sample first, so volumes inside a recipe only set
                // the balance between its voices. The soft clip also lifts quieter parts: a sample
                // at half the peak comes out at tanh(0.75)/tanh(1.5), about 0.70 of it.
                Master(buf, peak);
                return buf;
            });
            cache[name] = clip;
            return clip;
        }
    }

    /// <summary>
    /// With a sustain of 0 the note is silent once attack and decay are over. Here they take 0.026
    /// s, exactly the hold Click uses, and the 0.004 s release fills its clip to 0.03 s.
    /// </summary>
    private static readonly Adsr Blip = new(0.001f, 0.025f, 0, 0.004f);
    /// <summary>
    /// The decay is longer than the 0.12 s holds it is used with, so the release starts from a
    /// level of about 0.21 and fades from there instead of from silence.
    /// </summary>
    private static readonly Adsr Pluck = new(0.002f, 0.15f, 0, 0.05f);
    private static readonly Adsr Bell = new(0.002f, 0.4f, 0, 0.1f);

    /// <summary>A 1.2 kHz blip, 30 ms.</summary>
    public static AudioClip Click => Get("click", 0.03f, b => Tone(b, 0, 0.026f, Wave.Sine, 1200, 1200, 1, Blip), 0.6f);

    /// <summary>A two-note chime.</summary>
    public static AudioClip Money => Get("money", 0.5f, b =>
    {
        // The second note starts while the first still rings and ends at 0.09 + 0.3 + 0.1 = 0.49
        // s, just inside the 0.5 s buffer.
        BellNote(b, 0, Note(84), 0.8f);
        BellNote(b, 0.09f, Note(91), 1);
    }, 0.7f);

    /// <summary>
    /// The metallic colour comes from a quiet overtone at 2.76 times the pitch, which is no whole
    /// multiple and so does not blend into the note. It is held for less time, leaving a pure sine
    /// at the end.
    /// </summary>
    private static void BellNote(float[] b, float at, float f, float vol)
    {
        Tone(b, at, 0.3f, Wave.Sine, f, f, vol, Bell);
        Tone(b, at, 0.12f, Wave.Sine, f * 2.76f, f * 2.76f, vol * 0.25f, Bell);
    }

    /// <summary>A noise burst with a falling pitch; three takes so a crowd of deaths does not sound mechanical.</summary>
    public static IReadOnlyList<AudioClip> EnemyDeathVariants => [Death(0), Death(1), Death(2)];

    /// <summary>
    /// Same cache entry as the first of the variants, so both hand out one clip.
    /// </summary>
    public static AudioClip EnemyDeath => Death(0);

    /// <summary>
    /// The take number shifts the pitches and the noise seed: take 0 falls from 2600 to 240 Hz,
    /// take 2 from 3600 to 320 Hz. It is part of the name, without which the three takes would
    /// collapse into one cached clip.
    /// </summary>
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
            // The last note is held longer and ends at 0.24 + 0.32 + 0.15 = 0.71 s, within the 0.8
            // s clip. The earlier notes release under the one that follows.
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
        // A low C joins the final note of the phrase. With its release it ends at 0.9 + 0.6 + 0.3
        // = 1.8 s, the full clip length, so a longer hold here needs a longer clip.
        Tone(b, 0.9f, 0.6f, Wave.Sine, Note(48), Note(48), 0.5f, new(0.05f, 0.3f, 0.6f, 0.3f));
    });

    /// <summary>A short brass-like fanfare ending on a held major chord.</summary>
    public static AudioClip GameCompleted => Get("game-completed", 1.6f, b =>
    {
        (int note, float at, float hold)[] calls = [(67, 0, 0.1f), (67, 0.13f, 0.1f), (67, 0.26f, 0.1f), (72, 0.4f, 0.8f)];
        foreach (var (note, at, hold) in calls)
            Tone(b, at, hold, Wave.Saw, Note(note), Note(note), 0.8f, new(0.015f, 0.1f, 0.7f, 0.2f), 2400, vibrato: hold > 0.5f ? 0.005f : 0);
        // The chord enters at 0.4 s together with the long last call and outlasts it slightly,
        // ending at 1.5 s of 1.6 s.
        foreach (var note in new[] { 60, 64, 67 })
            Tone(b, 0.4f, 0.8f, Wave.Triangle, Note(note), Note(note), 0.45f, new(0.03f, 0.2f, 0.7f, 0.3f));
    });

    /// <summary>A low buzz for "not allowed".</summary>
    public static AudioClip Negative => Get("negative", 0.26f, b =>
    {
        Tone(b, 0, 0.08f, Wave.Square, 110, 104, 1, new(0.004f, 0.02f, 0.8f, 0.02f), 900);
        // Picks up at 104 Hz, where the first buzz stopped, so the two read as one sinking pitch.
        // The first is silent by 0.1 s, which leaves a short gap between them.
        Tone(b, 0.12f, 0.1f, Wave.Square, 104, 98, 1, new(0.004f, 0.02f, 0.8f, 0.03f), 900);
    }, 0.65f);

    /// <summary>Panels sliding in and out.</summary>
    public static IReadOnlyList<AudioClip> SwishVariants => [SwishTake(0), SwishTake(1)];

    public static AudioClip Swish => SwishTake(0);

    /// <summary>
    /// Clip length and hold shrink together: take 0 holds 0.2 s in 0.26 s, take 1 holds 0.14 s in
    /// 0.2 s. Either way the 0.04 s release fits. Changing one formula calls for changing the
    /// other.
    /// </summary>
    private static AudioClip SwishTake(int v) => Get($"swish/{v}", 0.26f - v * 0.06f, b =>
    {
        float hold = 0.2f - v * 0.06f;
        // Noise at the sample rate draws a new random value for each sample, so it has no pitch of
        // its own. The sweep comes from the low-pass, opening from 350 to 4500 Hz in take 0, while
        // the level rises for half the hold and falls for the other half.
        Tone(b, 0, hold, Wave.Noise, Rate, Rate, 1, new(hold * 0.5f, hold * 0.5f, 0, 0.04f), 350 + v * 250, 4500 - v * 1200, seed: 11 + (uint)v);
    }, 0.6f);

    /// <summary>A horn call for sending the next wave.</summary>
    public static AudioClip SpawnButton => Get("spawn", 0.6f, b =>
    {
        Tone(b, 0, 0.16f, Wave.Saw, Note(57), Note(57), 1, new(0.02f, 0.05f, 0.8f, 0.04f), 1300);
        // A fifth above the first call, starting before that one's release has ended. The sine on
        // the next line doubles it an octave lower.
        Tone(b, 0.18f, 0.3f, Wave.Saw, Note(64), Note(64), 1, new(0.02f, 0.1f, 0.8f, 0.1f), 1300, vibrato: 0.006f);
        Tone(b, 0.18f, 0.3f, Wave.Sine, Note(52), Note(52), 0.5f, new(0.03f, 0.1f, 0.8f, 0.1f));
    }, 0.7f);

    /// <summary>
    /// How often one kind's shot may sound, however many towers of it fire; with every shot shorter than a third
    /// of a second, a kind leaves gaps of quiet instead of a drone.
    /// </summary>
    public const float ShotsPerKindPerSecond = 3;

    /// <summary>The firing sound of a tower kind.</summary>
    public static AudioClip Shot(TowerKind kind) => kind.Id switch
    {
        "archer" => Get("shot/archer", 0.22f, b =>
        {
            Tone(b, 0, 0.12f, Wave.Triangle, 340, 250, 1, Pluck, 3000);
            // A breath of air behind the string: noise at the sample rate, darkened as its cutoff
            // falls from 1800 to 700 Hz.
            Tone(b, 0.01f, 0.1f, Wave.Noise, Rate, Rate, 0.25f, new(0.03f, 0.07f, 0, 0.03f), 1800, 700, seed: 3);
        }, 0.6f),
        "crossbow" => Get("shot/crossbow", 0.18f, b =>
        {
            Tone(b, 0, 0.08f, Wave.Sine, 170, 55, 1, new(0.001f, 0.07f, 0, 0.04f));
            // A 20 ms click marks the release. With no second cutoff given, the filter stays at
            // 3000 Hz.
            Tone(b, 0, 0.02f, Wave.Noise, Rate, Rate, 0.6f, new(0.001f, 0.02f, 0, 0.01f), 3000, seed: 5);
            Tone(b, 0.005f, 0.06f, Wave.Square, 95, 80, 0.3f, new(0.001f, 0.05f, 0, 0.03f), 600);
        }, 0.7f),
        "longbow" => Get("shot/longbow", 0.26f, b =>
        {
            Tone(b, 0, 0.16f, Wave.Triangle, 200, 150, 1, new(0.002f, 0.18f, 0, 0.06f), 2200, vibrato: 0.01f);
            Tone(b, 0.02f, 0.16f, Wave.Noise, Rate, Rate, 0.3f, new(0.06f, 0.1f, 0, 0.04f), 600, 2200, seed: 9);
        }, 0.65f),
        // A glassy tinkle when an enemy walks into the cold.
        "freeze" => Get("shot/freeze", 0.26f, b =>
        {
            int[] notes = [91, 96, 100];
            for (int i = 0; i < notes.Length; i++)
            {
                float f = Note(notes[i]);
                // The three notes start 0.03 s apart and overlap. The last ends at 0.06 + 0.1 +
                // 0.05 = 0.21 s, inside the 0.26 s clip.
                Tone(b, i * 0.03f, 0.1f, Wave.Sine, f, f, 0.7f, new(0.002f, 0.12f, 0, 0.05f));
                Tone(b, i * 0.03f, 0.05f, Wave.Sine, f * 2.76f, f * 2.76f, 0.15f, new(0.002f, 0.06f, 0, 0.03f));
            }
            Tone(b, 0, 0.16f, Wave.Noise, Rate, Rate, 0.08f, new(0.03f, 0.12f, 0, 0.04f), 6000, seed: 13);
        }, 0.5f),
        "flame" => Get("shot/flame", 0.26f, b =>
        {
            Tone(b, 0, 0.2f, Wave.Noise, Rate, Rate, 1, new(0.05f, 0.15f, 0, 0.05f), 300, 2600, seed: 17);
            Tone(b, 0, 0.18f, Wave.Sine, 90, 60, 0.4f, new(0.04f, 0.14f, 0, 0.06f));
        }, 0.6f),
        "shock" => Get("shot/shock", 0.24f, b =>
        {
            // A vibrato of 0.3 swings the pitch by 30 percent either way at 5.5 Hz. The sound is
            // so short that this is heard as little more than one wobble on the fall from 1400 to
            // 160 Hz.
            Tone(b, 0, 0.18f, Wave.Saw, 1400, 160, 0.8f, new(0.002f, 0.16f, 0, 0.05f), 5000, vibrato: 0.3f);
            // No cutoff is passed, so this noise is unfiltered and its falling hold frequency
            // alone makes it darker.
            Tone(b, 0, 0.12f, Wave.Noise, 6000, 1500, 0.5f, new(0.001f, 0.1f, 0, 0.03f), seed: 19);
        }, 0.6f),
        // A short round thump with a rising whistle; the red tower fires four times a second.
        "red" => Get("shot/red", 0.2f, b =>
        {
            // The first three harmonics of 110 Hz, each weaker than the one before, all bending up
            // by 5 percent.
            foreach (var (f, v) in new[] { (110f, 1f), (220f, 0.5f), (330f, 0.25f) })
                Tone(b, 0, 0.1f, Wave.Sine, f, f * 1.05f, v, new(0.01f, 0.08f, 0.5f, 0.08f), vibrato: 0.02f);
            Tone(b, 0.01f, 0.12f, Wave.Sine, 300, 620, 0.3f, new(0.02f, 0.1f, 0, 0.04f));
        }, 0.55f),
        "money" => Get("shot/money", 0.26f, b =>
        {
            Tone(b, 0, 0.06f, Wave.Square, Note(83), Note(83), 1, new(0.002f, 0.04f, 0.6f, 0.01f), 5000);
            Tone(b, 0.06f, 0.14f, Wave.Square, Note(88), Note(88), 1, new(0.002f, 0.14f, 0, 0.05f), 5000);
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

    /// <summary>The voices a song is played with; every song has its own set.</summary>
    public sealed record Instruments(
        Wave Lead, float LeadCutoff, float LeadPartial, bool LeadPlucked, float Vibrato,
        Wave Bass, float BassCutoff, int BassPattern,
        Wave Pad, float PadCutoff,
        float Kick, float Hats, float Toms,
        Wave Arp, float EchoFeedback);

    /// <summary>A stretch of a song with its own chords and tunes, eight bars long.</summary>
    public sealed record Section(string Name, (int Root, bool Minor)[] Chords, uint Seed, bool Full);

    /// <summary>A song: its sections in the order they play, over a tempo, key and scale.</summary>
    public sealed record SongPlan(string Name, int Bpm, int Root, int[] Scale, Section[] Sections, string Order, Instruments Voices)
    {
        public const int SectionBars = 8;

        /// <summary>
        /// Four beats to the bar, so 100 beats a minute gives 2.4 s.
        /// </summary>
        public float BarSeconds => 4 * 60f / Bpm;

        public int Bars => Order.Length * SectionBars;

        /// <summary>
        /// An order of four letters makes 32 bars, or 76.8 s at 100 beats a minute. The clip has
        /// this length, so the loop closes on a bar line.
        /// </summary>
        public float Seconds => Bars * BarSeconds;

        /// <summary>
        /// 'A' is the first section, 'B' the second. A letter in Order without a matching section
        /// throws here.
        /// </summary>
        public Section SectionAt(int position) => Sections[Order[position] - 'A'];
    }

    /// <summary>
    /// Semitones above the root within one octave, in rising order. ScaleNote indexes them and adds
    /// the octaves.
    /// </summary>
    private static readonly int[] MajorPenta = [0, 2, 4, 7, 9], MinorPenta = [0, 3, 5, 7, 10];

    /// <summary>The menu's song first, then one per region.</summary>
    public static readonly IReadOnlyList<SongPlan> SongPlans =
    [
        new("Keep Gate", 100, 60, MajorPenta,
            [new("Call", [(0, false), (5, false), (7, false), (0, false)], 10, false), new("March", [(9, true), (5, false), (0, false), (7, false)], 11, true)],
            "ABAB", new(Wave.Triangle, 0, 2, false, 0.004f, Wave.Triangle, 700, 0, Wave.Sine, 0, 0.5f, 0.06f, 0, Wave.Sine, 0.3f)),
        new("Meadow March", 108, 60, MajorPenta,
            [new("Fields", [(0, false), (9, true), (5, false), (7, false)], 1, false), new("Hilltop", [(5, false), (7, false), (0, false), (9, true)], 2, true)],
            "AABA", new(Wave.Square, 1800, 0, true, 0, Wave.Triangle, 700, 1, Wave.Sine, 0, 0.5f, 0.07f, 0, Wave.Triangle, 0.25f)),
        new("Forest Path", 96, 57, MinorPenta,
            [new("Canopy", [(0, true), (8, false), (10, false), (0, true)], 3, false), new("Clearing", [(3, false), (10, false), (8, false), (7, true)], 4, true)],
            "ABAB", new(Wave.Sine, 0, 3, false, 0.012f, Wave.Sine, 0, 2, Wave.Saw, 900, 0, 0.04f, 0.4f, Wave.Sine, 0.35f)),
        new("Desert Caravan", 104, 62, MinorPenta,
            [new("Dunes", [(0, true), (0, true), (10, false), (8, false)], 5, false), new("Oasis", [(5, true), (3, false), (10, false), (0, true)], 6, true)],
            "ABAB", new(Wave.Square, 1200, 0, false, 0.008f, Wave.Saw, 500, 1, Wave.Triangle, 0, 0.2f, 0.05f, 0.6f, Wave.Square, 0.4f)),
        new("Tundra Winds", 92, 64, MajorPenta,
            [new("Snowfield", [(0, false), (7, false), (9, true), (5, false)], 7, false), new("Aurora", [(5, false), (0, false), (7, false), (4, true)], 8, true)],
            "ABAB", new(Wave.Sine, 0, 2.76f, true, 0, Wave.Sine, 0, 2, Wave.Sine, 0, 0.3f, 0.03f, 0, Wave.Sine, 0.45f)),
        new("Swamp Lanterns", 98, 55, MinorPenta,
            [new("Mire", [(0, true), (5, true), (0, true), (7, false)], 12, false), new("Will-o'-wisp", [(8, false), (3, false), (5, true), (7, false)], 13, true)],
            "AABB", new(Wave.Triangle, 0, 0, false, 0.02f, Wave.Saw, 400, 0, Wave.Saw, 600, 0.4f, 0.02f, 0.3f, Wave.Triangle, 0.3f)),
        new("Canyon Echoes", 112, 59, MajorPenta,
            [new("Ridge", [(0, false), (10, false), (5, false), (0, false)], 14, false), new("Gallop", [(7, false), (5, false), (9, true), (7, false)], 15, true)],
            "ABAB", new(Wave.Saw, 1500, 0, true, 0, Wave.Triangle, 600, 1, Wave.Triangle, 0, 0.6f, 0.05f, 0.5f, Wave.Saw, 0.45f)),
        new("Volcano Forge", 116, 52, MinorPenta,
            [new("Embers", [(0, true), (8, false), (0, true), (10, false)], 16, false), new("Eruption", [(5, true), (8, false), (10, false), (7, false)], 17, true)],
            "ABAB", new(Wave.Saw, 1100, 0, false, 0.006f, Wave.Square, 300, 1, Wave.Saw, 500, 0.8f, 0.06f, 0.5f, Wave.Square, 0.2f)),
        new("Crystal Halls", 100, 62, MajorPenta,
            [new("Gleam", [(0, false), (5, false), (9, true), (7, false)], 18, false), new("Geode", [(9, true), (4, true), (5, false), (7, false)], 19, true)],
            "ABAB", new(Wave.Sine, 0, 2.76f, false, 0.005f, Wave.Triangle, 800, 2, Wave.Sine, 0, 0.35f, 0.08f, 0, Wave.Triangle, 0.5f)),
    ];

    /// <summary>Every song, the menu's first; each loops seamlessly over a whole number of bars.</summary>
    public static IReadOnlyList<AudioClip> Songs => [.. SongPlans.Select(SongClip)];

    /// <summary>The song of the menu scene.</summary>
    public static AudioClip MenuSong => SongClip(SongPlans[0]);

    /// <summary>The song of a region, by its record.</summary>
    public static AudioClip RegionSong(int region) => SongClip(SongNamed(GameRules.Default.Region(region).Music));

    /// <summary>The song of this name; a region's record names the one its levels play.</summary>
    public static SongPlan SongNamed(string name) =>
        SongPlans.FirstOrDefault(p => p.Name == name) ?? throw new ArgumentException($"no song called '{name}'", nameof(name));

    /// <summary>
    /// The song's name is its cache key, so two plans must not share one.
    /// </summary>
    private static AudioClip SongClip(SongPlan song) => Get($"song/{song.Name}", song.Seconds, b => Compose(b, song), MusicPeak);

    /// <summary>
    /// Backing goes straight into the output while melody and arpeggio collect in a buffer of their
    /// own, because the echo at the end is meant for them and not for bass and drums.
    /// </summary>
    private static void Compose(float[] b, SongPlan song)
    {
        var v = song.Voices;
        float beat = 60f / song.Bpm, bar = song.BarSeconds;
        var bassEnv = new Adsr(0.01f, 0.2f, 0.6f, 0.12f);
        var padEnv = new Adsr(0.3f, 0.5f, 0.6f, 0.6f);
        var leadEnv = v.LeadPlucked ? new Adsr(0.003f, 0.25f, 0.15f, 0.1f) : new Adsr(0.01f, 0.12f, 0.55f, 0.12f);
        var arpEnv = new Adsr(0.002f, 0.12f, 0, 0.05f);
        var kickEnv = new Adsr(0.002f, 0.12f, 0, 0.03f);
        var melody = new float[b.Length];
        // Three tunes per section, drawn in turn from one generator: the main tune, the
        // contrasting one, and the one that replaces the main tune when the section returns. They
        // are made before the bar loop, so the order in which bars are rendered cannot change
        // them.
        var tunes = song.Sections.Select(s =>
        {
            var rng = new NoiseRandom(s.Seed);
            return new[] { Motif(rng, song.Scale.Length), Motif(rng, song.Scale.Length), Motif(rng, song.Scale.Length) };
        }).ToArray();
        var heard = new HashSet<char>();
        // Bars that sound alike are rendered once and laid in wherever they fall; a bar's tail rings into the next.
        float stampSeconds = bar + 1.2f;
        // A key must name everything its render depends on. Backing uses (letter, chord, -1);
        // melody uses (letter, bar in section, 0 or 1 for a return). The -1 keeps backing for
        // chord 2 apart from melody for bar 2.
        var stamps = new Dictionary<(char, int, int), float[]>();
        float[] Stamp((char, int, int) key, Action<float[]> render)
        {
            if (!stamps.TryGetValue(key, out var stamp))
            {
                // The extra 1.2 s beyond the bar holds the releases. The pad needs it most,
                // ringing 0.6 s after a hold of nine tenths of a bar. Tone would cut anything
                // longer.
                stamp = Buffer(stampSeconds);
                render(stamp);
                stamps[key] = stamp;
            }
            // The array is shared by all bars with this key, so callers may read it but must not
            // write to it.
            return stamp;
        }
        for (int position = 0; position < song.Order.Length; position++)
        {
            char letter = song.Order[position];
            var section = song.SectionAt(position);
            var motifs = tunes[letter - 'A'];
            // A section coming back opens on a new tune and adds its arpeggio, so no eight bars sound twice.
            bool again = !heard.Add(letter);
            for (int sb = 0; sb < SongPlan.SectionBars; sb++)
            {
                int barIndex = position * SongPlan.SectionBars + sb;
                // Sections list four chords for eight bars, so the progression runs twice: bar 5
                // takes chord 1 again.
                int chordIndex = sb % section.Chords.Length;
                var (chordRoot, minor) = section.Chords[chordIndex];
                // Multiplied out from the bar number instead of summed bar by bar, so rounding
                // errors do not pile up over the song.
                float t0 = barIndex * bar;
                // Two octaves below the melody's root. With a song root of 60 and a chord root of
                // 5 this gives 41; the pad and arpeggio build on it with offsets of 24 and 36 or
                // more.
                int root = song.Root - 24 + chordRoot;
                int third = minor ? 3 : 4;

                // The backing is the same on a section's return, so its key leaves that out and
                // the stamp is reused.
                MixAround(b, Stamp((letter, chordIndex, -1), s =>
                {
                    // Bass: root-fifth quarters, walking eighths or held halves.
                    int steps = v.BassPattern switch { 1 => 8, 2 => 2, _ => 4 };
                    float step = bar / steps;
                    for (int k = 0; k < steps; k++)
                    {
                        // Pattern 1 repeats root, root, fifth, octave: for a root of 41 that is
                        // 41, 41, 48, 53. The other patterns alternate root and fifth.
                        int n = v.BassPattern == 1 ? root + (k % 4 == 2 ? 7 : k % 4 == 3 ? 12 : 0) : k % 2 == 0 ? root : root + 7;
                        Tone(s, k * step, step * 0.7f, v.Bass, Note(n), Note(n), 0.55f, bassEnv, v.BassCutoff);
                    }
                    foreach (var iv in new[] { 0, third, 7 })
                        Tone(s, 0, bar * 0.9f, v.Pad, Note(root + 24 + iv), Note(root + 24 + iv), section.Full ? 0.1f : 0.13f, padEnv, v.PadCutoff);

                    // Drums, quieter in the calm sections.
                    float drive = section.Full ? 1 : 0.6f;
                    // Full sections kick on all four beats, calm ones on the first and third. The
                    // first beat is the strongest.
                    if (v.Kick > 0)
                        for (int k = 0; k < 4; k += section.Full ? 1 : 2)
                            Tone(s, k * beat, 0.12f, Wave.Sine, 130, 45, v.Kick * (k == 0 ? 1 : 0.8f), kickEnv);
                    // Counted in eighths: hits fall on slots 3 and 6, with slot 7 added in full
                    // sections. Later hits start lower, at 184, 148 and 136 Hz.
                    if (v.Toms > 0)
                        for (int k = 0; k < 8; k++)
                            if ((k is 3 or 6) || (section.Full && k == 7))
                                Tone(s, k * beat / 2, 0.1f, Wave.Sine, 220 - k * 12, 110, v.Toms * 0.5f * drive, kickEnv);
                    // Hats fall halfway between the beats. The seed differs for each chord and
                    // beat, so the hits do not repeat the same noise.
                    if (v.Hats > 0)
                        for (int k = 0; k < 4; k++)
                            Tone(s, (k + 0.5f) * beat, 0.03f, Wave.Noise, Rate, Rate, v.Hats * drive, new(0.001f, 0.03f, 0, 0.02f), 7000,
                                seed: (uint)(chordIndex * 4 + k));
                }), t0);

                MixAround(melody, Stamp((letter, sb, again ? 1 : 0), s =>
                {
                    // Tunes in four-bar phrases A A' B A (C C' B C on the way back), the last bar settling on the root.
                    int phraseBar = sb % 4;
                    var motif = motifs[phraseBar == 2 ? 1 : again ? 2 : 0];
                    // The second bar of a phrase repeats the tune one scale step higher, and the
                    // fifth bar of the section opens one step lower than the first did.
                    int shift = phraseBar == 1 ? 1 : sb >= 4 && phraseBar == 0 ? -1 : 0;
                    for (int i = 0; i < motif.Length; i++)
                    {
                        var (slot, len, degree) = motif[i];
                        // Degree 0 is the root of the song, not of the current chord, so both
                        // four-bar phrases end on the home note.
                        int d = phraseBar == 3 && i == motif.Length - 1 ? 0 : degree + shift;
                        float f = Note(ScaleNote(song, d));
                        // Slots are eighths, half a beat each. At 100 beats a minute, slot 3 with
                        // length 1 starts at 0.9 s and holds for 0.255 s; the missing 15 percent
                        // separates the notes.
                        float at = slot * beat / 2, hold = len * beat / 2 * 0.85f;
                        Tone(s, at, hold, v.Lead, f, f, 0.5f, leadEnv, v.LeadCutoff, vibrato: v.Vibrato);
                        // The partial is a multiple of the pitch: 2 adds the octave, 2.76 a
                        // bell-like overtone, and 0 turns it off.
                        if (v.LeadPartial > 0)
                            Tone(s, at, hold * 0.6f, Wave.Sine, f * v.LeadPartial, f * v.LeadPartial, 0.12f, leadEnv);
                    }
                    if (again || section.Full)
                    {
                        int[] chord = [root + 36, root + 36 + third, root + 43, root + 48];
                        for (int k = 0; k < 8; k++)
                        {
                            // Runs up the four chord notes twice in a bar. On a return the index
                            // counts down from 7, so the figure starts at the top and falls.
                            int n = chord[(again ? 7 - k : k) % chord.Length];
                            Tone(s, k * beat / 2, beat * 0.3f, v.Arp, Note(n), Note(n), again ? 0.12f : 0.08f, arpEnv, 3000);
                        }
                    }
                }), t0);
            }
        }
        // Done once over the whole melody so that repeats cross bar lines and wrap round the loop.
        // With a feedback of 0.3 the three repeats come back at 0.3, 0.09 and 0.027 of the level.
        Echo(melody, beat * 0.75f, v.EchoFeedback);
        for (int i = 0; i < b.Length; i++) b[i] += melody[i];
    }

    /// <summary>
    /// Degrees may run past the scale in either direction. With five notes and a root of 60 in the
    /// major scale, degree 7 is one octave plus index 2, giving 60 + 12 + 4 = 76.
    /// </summary>
    private static int ScaleNote(SongPlan song, int degree)
    {
        int octave = Math.DivRem(degree, song.Scale.Length, out int rem);
        // DivRem rounds toward zero, so a negative degree leaves a negative remainder. Degree -1
        // becomes index 4 one octave down; without this step the array access would throw.
        if (rem < 0)
        {
            rem += song.Scale.Length;
            octave--;
        }
        return song.Root + 12 * octave + song.Scale[rem];
    }

    /// <summary>One bar of eighth-note slots: a gentle walk over the scale degrees.</summary>
    private static (int Slot, int Length, int Degree)[] Motif(NoiseRandom rng, int scaleSize)
    {
        // Start slots within a bar of eight. Each row begins at 0 and rises, which keeps the note
        // lengths computed below positive.
        int[][] rhythms = [[0, 2, 3, 4, 6], [0, 1, 2, 4, 6, 7], [0, 3, 4, 6], [0, 2, 4, 5, 6]];
        var slots = rhythms[rng.Int(0, rhythms.Length)];
        var result = new (int, int, int)[slots.Length];
        // Starts an octave above the root or up to two steps higher, leaving room to walk both
        // ways.
        int degree = scaleSize + rng.Int(0, 3);
        for (int i = 0; i < slots.Length; i++)
        {
            // A note lasts until the next one starts, and the last until the bar ends: slots 0, 3,
            // 4, 6 give lengths 3, 1, 2, 2.
            int next = i + 1 < slots.Length ? slots[i + 1] : 8;
            result[i] = (slots[i], next - slots[i], degree);
            // Moves at most two steps at a time and stays between degree 2 and two octaves above
            // the root. Compose may still shift the result by one.
            degree = Math.Clamp(degree + rng.Int(-2, 3), 2, scaleSize * 2);
        }
        return result;
    }
}
