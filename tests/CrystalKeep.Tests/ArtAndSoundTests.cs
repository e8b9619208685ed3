/*
 * Checks the built-in art and sound by measuring their data: pixel coverage, alpha, brightness and
 * size for sprites; peaks, zero crossings and sample differences for clips. Expected values come
 * from geometry, from the game's rules and content, or from another part of the same sprite or
 * clip, so no reference images or recordings are needed. Small helpers such as Luma, Peak and
 * ZeroCrossings turn raw arrays into the numbers that the tests compare. The last test loads the
 * library a second time through reflection and compares its output with that of the first copy.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Loader;
using CrystalKeep.Audio;
using CrystalKeep.Platform;
using CrystalKeep.Rules;
using CrystalKeep.Scenes;
using CrystalKeep.Scenes.Art;

namespace CrystalKeep.Tests;

public class ArtAndSoundTests
{
    // ------------------------------------------------------------ painter

    public static TheoryData<string, float> ShapeAreas => new()
    {
        { "circle", MathF.PI * 20 * 20 },
        { "ellipse", MathF.PI * 30 * 12 },
        { "rect", 30 * 20 },
        { "rounded rect", 30 * 20 - (4 - MathF.PI) * 5 * 5 },
        { "concave polygon", 40 * 40 - 20 * 20 },
        { "ring", MathF.PI * (22 * 22 - 18 * 18) },
        { "minus", MathF.PI * (20 * 20 - 10 * 10) },
        { "line", 40 * 6 + MathF.PI * 3 * 3 },
    };

    /// <summary>
    /// Each shape fits within 20 to 80 on both axes, so it stays inside the 200-pixel canvas even
    /// at scale 2. The default arm makes the line, so a misspelt name in ShapeAreas would be
    /// measured against the line's area.
    /// </summary>
    private static Shape MakeShape(string name) => name switch
    {
        "circle" => Shape.Circle(50, 50, 20),
        "ellipse" => Shape.Ellipse(50, 50, 30, 12),
        "rect" => Shape.RoundRect(35, 40, 30, 20, 0),
        "rounded rect" => Shape.RoundRect(35, 40, 30, 20, 5),
        // An L-shaped block: a 40 x 40 square missing its top-right quarter.
        "concave polygon" => Shape.Polygon(30, 30, 50, 30, 50, 50, 70, 50, 70, 70, 30, 70),
        "ring" => Shape.Ring(50, 50, 20, 4),
        "minus" => Shape.Circle(50, 50, 20).Minus(Shape.Circle(50, 50, 10)),
        _ => Shape.Line(30, 50, 70, 50, 6),
    };

    [Theory]
    [MemberData(nameof(ShapeAreas))]
    public void AntiAliasedCoverageAddsUpToTheShapeArea(string name, float area)
    {
        // Area grows with the square of the scale: the 30 x 20 rectangle covers 600 pixels at
        // scale 1 and 2400 at scale 2.
        foreach (var scale in new[] { 1f, 2f })
        {
            var p = new Painter(200, 200);
            p.Transform(scale);
            p.Fill(MakeShape(name), Rgba.White);
            // With an opaque white fill, alpha divided by 255 is the covered share of a pixel, so
            // a half-covered edge pixel adds about 0.5 to the sum.
            float covered = p.ToPixels().Sum(c => c.A / 255f);
            // The 2 percent margin absorbs rounding at the edges; for the rectangle at scale 1 it
            // allows 588 to 612.
            Assert.InRange(covered, area * scale * scale * 0.98f, area * scale * scale * 1.02f);
        }
    }

    [Fact]
    public void OutlineIsTheFillHueDarkerAndSitsAroundTheShape()
    {
        var p = new Painter(60, 60);
        var fill = Rgba.Hex("#4DAA4A");
        p.Outlined(Shape.Circle(30, 30, 15), fill, 6);
        // Three distances from the centre are probed: 0 for the fill, 18 for the outline, which
        // lies outside the radius of 15, and 28 for untouched canvas.
        Assert.Equal(fill, p[30, 30]);
        Assert.Equal(fill.Shade(-Painter.OutlineDarken), p[30, 30 - 18]);
        Assert.Equal(0, p[30, 2].A);
    }

    // ------------------------------------------------------------ sprites

    [Fact]
    public void EveryCatalogueSpritePaintsItsRectangleWithSomethingVisible()
    {
        var all = GameArt.All.ToList();
        // Names must be unique across the catalogue, whatever sort of sprite they belong to.
        Assert.Equal(all.Count, all.Select(s => s.Name).Distinct().Count());
        foreach (var s in all)
        {
            var px = s.Pixels;
            Assert.Equal(s.Width * s.Height, px.Length);
            // More than a fiftieth of the pixels must have an alpha above 16, so a few specks or a
            // very faint haze do not count as a picture.
            Assert.True(px.Count(c => c.A > 16) > px.Length / 50, $"{s.Name} is almost empty");
        }
    }

    [Fact]
    public void WorldSpritesAreDrawnAt200PixelsPerUnitAndSizedInUnits()
    {
        foreach (var kind in GameRules.Default.Towers.Select(t => t.Kind))
            for (int level = 0; level < 3; level++)
                Assert.Equal(Vector2.One, GameArt.Tower(kind, level).WorldSize);
        Sprite[] unitAreas = [GameArt.FreezeArea, GameArt.FlameArea, GameArt.ShockArea, GameArt.RangeRing];
        Assert.All(unitAreas, s => Assert.Equal(Vector2.One, s.WorldSize));

        for (int family = 0; family < GameArt.EnemyFamilies; family++)
        {
            var heights = Enumerable.Range(0, GameArt.EnemyTiers).Select(t => GameArt.Enemy(family, t).WorldSize.Y).ToList();
            // Within a family the tiers run from 0.6 to 1.0 units. The sorted comparison alone
            // would accept two equal heights; the distinct count after it makes the rise strict.
            Assert.Equal(0.6f, heights[0], 3);
            Assert.Equal(1.0f, heights[^1], 3);
            Assert.Equal(heights.Order(), heights);
            Assert.Equal(heights.Count, heights.Distinct().Count());
        }

        Sprite[] world =
        [
            GameArt.Arrow, GameArt.Bolt, GameArt.LongArrow, GameArt.RedOrb, GameArt.FlameOrb, GameArt.Lightning,
            GameArt.BuildSite, GameArt.BuildSiteGlow, GameArt.Portal, GameArt.Gate, GameArt.PathStone, GameArt.Shadow,
            GameArt.HealthBarBack, GameArt.HealthBarFill, GameArt.EnemyKind(0), GameArt.ArcherGuildmaster,
        ];
        Assert.All(world, s => Assert.Equal(GameArt.WorldPixelsPerUnit, s.PixelsPerUnit));
    }

    [Fact]
    public void StandingSpritesAreNotCutOffAtTheirEdges()
    {
        // Enemies are taken at the height their health gives them, because that height goes into
        // the sprite that is requested.
        var standing = GameContent.Default.Enemies.Select(k => GameArt.StandingEnemyKind(k.Kind, EnemyTemplates.StandingHeight(k.healthPoints)))
            .Concat(GameRules.Default.Towers.Select(t => t.Kind).SelectMany(k => new[] { GameArt.Tower(k, 0), GameArt.Tower(k, 2) }))
            .Append(GameArt.ArcherGuildmaster).Append(GameArt.Portal).Append(GameArt.Gate).Append(GameArt.BuildSite);
        foreach (var s in standing)
        {
            var px = s.Pixels;
            int edgeAlpha = 0;
            // Pixels are stored row by row, so the top row starts at 0 and the bottom row at
            // (Height - 1) * Width. The next loop does the same for the left and right columns.
            for (int i = 0; i < s.Width; i++)
                edgeAlpha = Math.Max(edgeAlpha, Math.Max(px[i].A, px[(s.Height - 1) * s.Width + i].A));
            for (int j = 0; j < s.Height; j++)
                edgeAlpha = Math.Max(edgeAlpha, Math.Max(px[j * s.Width].A, px[j * s.Width + s.Width - 1].A));
            // A faint edge with alpha up to 99 passes; anything stronger suggests that the figure
            // continues past its rectangle.
            Assert.True(edgeAlpha < 100, $"{s.Name} touches its edge (alpha {edgeAlpha})");
        }
    }

    [Fact]
    public void Tougher_enemies_stand_taller_whatever_their_tier()
    {
        var kinds = GameContent.Default.Enemies.OrderBy(k => k.healthPoints).ToList();
        var heights = kinds.Select(k => EnemyTemplates.StandingHeight(k.healthPoints)).ToList();
        // Kinds are in order of health here, so this demands that height does not fall as health
        // rises; equal heights are allowed.
        Assert.Equal(heights.Order(), heights);
        // The frailest and the toughest kinds differ plainly in size on the field.
        Assert.True(heights[^1] > 2 * heights[0], $"{kinds[^1].Name} {heights[^1]} against {kinds[0].Name} {heights[0]}");
        // Single throws if an id is missing or occurs twice, so renaming either enemy in the
        // content breaks this test.
        var scout = GameContent.Default.Enemies.Single(k => k.Id == "goblin-scout");
        var troll = GameContent.Default.Enemies.Single(k => k.Id == "cave-troll");
        // Equal tiers make the pair useful: the difference in height checked next cannot come from
        // the tier.
        Assert.Equal(scout.Tier, troll.Tier);
        Assert.True(GameArt.StandingEnemyKind(troll.Kind, EnemyTemplates.StandingHeight(troll.healthPoints)).WorldSize.Y
            > 1.5f * GameArt.StandingEnemyKind(scout.Kind, EnemyTemplates.StandingHeight(scout.healthPoints)).WorldSize.Y);
    }

    /// <summary>The pixels inside the tier banner's cloth, a few pixels in from its outline.</summary>
    private static Rgba[] BannerPixels(Sprite s)
    {
        // The area is given in fractions of the sprite's size. On a sprite 200 pixels wide, a
        // banner starting at 0.1 would be read from pixel 24: 20 plus the 4-pixel inset.
        var (x, y, w, h) = GameArt.TierBannerArea;
        int x0 = (int)(x * s.Width) + 4, y0 = (int)(y * s.Height) + 4, x1 = (int)((x + w) * s.Width) - 4, y1 = (int)((y + h) * s.Height) - 4;
        var px = s.Pixels;
        // The result runs row by row, so for sprites of equal size the same index means the same
        // place, which the pixel-by-pixel comparisons rely on.
        return [.. from j in Enumerable.Range(y0, y1 - y0) from i in Enumerable.Range(x0, x1 - x0) select px[j * s.Width + i]];
    }

    [Fact]
    public void The_tier_banner_differs_by_tier_and_is_alike_across_families()
    {
        // One height for all, so the banners line up pixel for pixel.
        var banners = Enumerable.Range(0, GameArt.EnemyFamilies)
            .Select(f => Enumerable.Range(0, GameArt.EnemyTiers).Select(t => BannerPixels(GameArt.StandingEnemy(f, t, 0.8f))).ToArray())
            .ToArray();
        // The differences of the four channels are added together: 8 in each of three channels
        // passes, while 25 in a single one fails.
        static bool Close(Rgba a, Rgba b) =>
            Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) + Math.Abs(a.A - b.A) <= 24;
        // The mark's light strokes, apart from the cloth's colour, so tiers differ in shape and not only in hue.
        static bool[] Strokes(Rgba[] px) => [.. px.Select(c => c.A > 200 && Math.Min(c.R, Math.Min(c.G, c.B)) > 180)];

        for (int f = 0; f < GameArt.EnemyFamilies; f++)
        {
            // The rank and file carry none: the corner stays see-through.
            Assert.All(banners[f][0], c => Assert.True(c.A < 128, $"family {f} tier 0 shows something in the banner's corner (alpha {c.A})"));
            // Starts at 1 because tier 0 has no banner, as just checked.
            for (int t = 1; t < GameArt.EnemyTiers; t++)
            {
                Assert.All(banners[f][t], c => Assert.True(c.A > 240, $"family {f} tier {t}: the banner is not solid (alpha {c.A})"));
                // Family 0 serves as the reference for the others; when f is 0 the banner is
                // compared with itself and matches trivially.
                var same = banners[f][t].Zip(banners[0][t], Close).Count(x => x);
                Assert.True(same == banners[0][t].Length, $"family {f} tier {t}: {banners[0][t].Length - same} banner pixels differ from the goblins'");
                // Running u only below t compares each pair of bannered tiers once.
                for (int u = 1; u < t; u++)
                {
                    // Counts the pixels that belong to a stroke in one tier's mark but not in the
                    // other's; more than a twentieth of the banner must differ in this way.
                    var shape = Strokes(banners[f][t]).Zip(Strokes(banners[f][u]), (a, b) => a != b).Count(x => x);
                    Assert.True(shape > banners[f][t].Length / 20, $"family {f}: tiers {u} and {t} carry marks of nearly one shape ({shape} pixels apart)");
                }
            }
        }
    }

    /// <summary>
    /// Perceived brightness from 0 to 255; the weights add up to 1, so white stays at 255.
    /// </summary>
    private static float Luma(Rgba c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    [Theory]
    [InlineData("archer")]
    [InlineData("crossbow")]
    [InlineData("longbow")]
    [InlineData("freeze")]
    [InlineData("flame")]
    [InlineData("shock")]
    [InlineData("red")]
    [InlineData("money")]
    public void TowerSilhouetteEdgeIsDarkerThanItsBody(string kind)
    {
        var s = GameArt.Tower(new TowerKind(kind), 0);
        var px = s.Pixels;
        // Positions outside the sprite count as not solid, so a solid pixel on the sprite's border
        // is part of the silhouette and the lookups 9 pixels away cannot leave the array.
        bool Solid(int x, int y) => x >= 0 && y >= 0 && x < s.Width && y < s.Height && px[y * s.Width + x].A > 240;
        int rim = 0, dark = 0;
        (int X, int Y)[] axes = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                // Keeps only solid pixels with at least one neighbour along an axis that is not
                // solid, which is the rim of the silhouette.
                if (!Solid(x, y) || axes.All(a => Solid(x + a.X, y + a.Y))) continue;
                // Past the 6 px outline, some neighbour along an axis is the part's own fill.
                var inside = axes.Where(a => Solid(x + 9 * a.X, y + 9 * a.Y)).Select(a => Luma(px[(y + 9 * a.Y) * s.Width + x + 9 * a.X])).ToList();
                // A part too thin to have a solid pixel 9 steps away offers nothing to compare
                // with, so its rim counts neither for nor against.
                if (inside.Count == 0) continue;
                rim++;
                // The brightest of the inside samples sets the bar: with 100 and 120 inside, the
                // rim pixel must be below 102.
                if (Luma(px[y * s.Width + x]) < 0.85f * inside.Max()) dark++;
            }
        // Guards the ratio below, which would hold trivially if no rim pixels had been found.
        Assert.True(rim > 100, $"only {rim} silhouette pixels");
        // Without outlines only a fifth or so of the rim happens to be darker; with them, most of it is.
        Assert.True(dark >= rim * 0.6f, $"{dark} of {rim} silhouette pixels are darker than the fill inside");
    }

    [Fact]
    public void CatalogueHandsOutTheSameInstances()
    {
        // Same compares references, so equal pixels painted anew on a second call would fail.
        Assert.Same(GameArt.Tower(TowerKind.Shock, 1), GameArt.Tower(TowerKind.Shock, 1));
        // Family 3, tier 2 and the flat kind number 17 must lead to one shared sprite.
        Assert.Same(GameArt.Enemy(3, 2), GameArt.EnemyKind(17));
        Assert.Same(GameArt.Icons.Bolt, GameArt.Icons.Bolt);
        Assert.Same(GameArt.Button(ButtonLook.Danger), GameArt.Button(ButtonLook.Danger));
        Assert.NotSame(GameArt.Button(ButtonLook.Danger), GameArt.Button(ButtonLook.Danger, disabled: true));
        Assert.Same(GameArt.Ground(5), GameArt.Ground(5));
        Assert.Same(GameSounds.Shot(TowerKind.Flame), GameSounds.Shot(TowerKind.Flame));
        Assert.Same(GameSounds.Songs[1], GameSounds.Songs[1]);
        Assert.Same(GameSounds.EnemyDeath, GameSounds.EnemyDeathVariants[0]);

        var names = Enumerable.Range(0, GameArt.EnemyKinds).Select(GameArt.EnemyName).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // Kind numbers start at 0, so the count itself is the first invalid one. Ground regions
        // start at 1, which makes 0 invalid there.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameArt.EnemyKind(GameArt.EnemyKinds));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameArt.Ground(0));
    }

    [Fact]
    public void GreyedPlateKeepsNoneOfTheLooksColour()
    {
        // The spread between the strongest and weakest channel, from 0 for any grey to 1 for a
        // pure colour. The limits used below mean a spread of at least 39 for a coloured plate and
        // at most 25 for a greyed one.
        static float Saturation(Rgba c) => (MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B))) / 255f;
        static Rgba Middle(Sprite s) => s.Pixels[s.Height / 2 * s.Width + s.Width / 2];
        foreach (var look in new[] { ButtonLook.Primary, ButtonLook.Neutral, ButtonLook.Danger })
            Assert.True(Saturation(Middle(GameArt.Button(look))) > 0.15f, $"{look} plate is not coloured");
        Assert.True(Saturation(Middle(GameArt.Button(ButtonLook.Primary, disabled: true))) < 0.1f);
        // Every look greys to the same plate, so a greyed buy reads the same everywhere.
        Assert.Same(GameArt.Button(ButtonLook.Primary, disabled: true), GameArt.Button(ButtonLook.Danger, disabled: true));
    }

    [Fact]
    public void GroundTextureWrapsWithoutASeam()
    {
        for (int region = 1; region <= 8; region++)
        {
            var g = GameArt.Ground(region);
            var px = g.Pixels;
            // The width serves as the height too, so the index arithmetic below holds only for
            // square textures.
            int n = g.Width;
            float Diff(int a, int b) => MathF.Abs(Luma(px[a]) - Luma(px[b]));
            float seam = 0, inner = 0;
            for (int y = 0; y < n; y++)
            {
                // When tiled, the last column lies beside the first, so their step is the vertical
                // seam. The step between the two middle columns shows how much neighbouring pixels
                // vary anyway.
                seam = MathF.Max(seam, Diff(y * n + n - 1, y * n));
                inner = MathF.Max(inner, Diff(y * n + n / 2 - 1, y * n + n / 2));
            }
            // The bottom row meets the top row in the same way, and the larger of both seams
            // counts.
            for (int x = 0; x < n; x++) seam = MathF.Max(seam, Diff((n - 1) * n + x, x));
            // The seam may exceed the inner step by 2 brightness levels: an inner step of 6 allows
            // a seam of 8.
            Assert.True(seam <= inner + 2, $"region {region}: seam step {seam:0.0}, inner step {inner:0.0}");
        }
    }

    // ------------------------------------------------------------ sounds

    private static IEnumerable<AudioClip> AllClips => GameSounds.Effects.Concat(GameSounds.Songs);

    private static float Peak(float[] s) => s.Max(MathF.Abs);

    [Fact]
    public void EveryClipFillsItsLengthAudiblyWithinRange()
    {
        foreach (var clip in AllClips)
        {
            var s = clip.Samples;
            Assert.Equal(AudioClip.DefaultSampleRate, clip.SampleRate);
            Assert.Equal((int)(clip.Length * clip.SampleRate), s.Length);
            // Checked before the peak because Max over floats passes over NaN when other values
            // are present, so a broken sample could go unnoticed there.
            Assert.All(s, v => Assert.True(float.IsFinite(v)));
            // The lower bound rejects clips that are silent or nearly so, the upper one samples
            // outside -1 to 1.
            Assert.InRange(Peak(s), 0.1f, 1f);
        }
    }

    /// <summary>
    /// Counts sign changes between two times in seconds; zero counts as positive. The end is cut to
    /// the clip's length, and a window that starts past the end gives 0. Callers divide by the
    /// window's length to get a rate.
    /// </summary>
    private static int ZeroCrossings(float[] s, float from, float to)
    {
        int a = (int)(from * AudioClip.DefaultSampleRate), b = Math.Min(s.Length, (int)(to * AudioClip.DefaultSampleRate));
        int n = 0;
        for (int i = a + 1; i < b; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    [Fact]
    public void ClickIsAThirtyMillisecondBlipAt1200Hz()
    {
        var click = GameSounds.Click;
        Assert.Equal(0.03f, click.Length, 3);
        // A 1.2 kHz tone crosses zero 2400 times a second; the blip still rings for its first 25 ms.
        float hz = ZeroCrossings(click.Samples, 0, 0.025f) / 0.025f / 2;
        Assert.InRange(hz, 1100, 1300);
    }

    public static TheoryData<string, float, float, float, float, bool> PitchCues => new()
    {
        // clip, early window, late window (seconds), rising?
        { "enemy-death", 0, 0.06f, 0.15f, 0.22f, false },
        { "wave-completed", 0.01f, 0.1f, 0.27f, 0.5f, true },
        { "game-over", 0.01f, 0.25f, 0.92f, 1.4f, false },
    };

    [Theory]
    [MemberData(nameof(PitchCues))]
    public void PitchMovesTheWayTheCueDoes(string name, float a0, float a1, float b0, float b1, bool rising)
    {
        var clip = name switch
        {
            "enemy-death" => GameSounds.EnemyDeath,
            "wave-completed" => GameSounds.WaveCompleted,
            _ => GameSounds.GameOver,
        };
        // Rates rather than counts are compared, because the two windows differ in length: 0.06 s
        // and 0.07 s for the enemy's death.
        float early = ZeroCrossings(clip.Samples, a0, a1) / (a1 - a0);
        float late = ZeroCrossings(clip.Samples, b0, b1) / (b1 - b0);
        // The change must be at least a factor of 1.2 or so: from 1000 crossings a second, a
        // rising cue has to pass 1200 and a falling one has to drop below about 833.
        Assert.True(rising ? late > early * 1.2f : late < early / 1.2f, $"{name}: {early:0}/s then {late:0}/s");
    }

    [Slow]
    [Fact]
    public void EverySongRunsOverAMinuteOfSectionsOnWholeBarsBelowTheEffects()
    {
        var songs = GameSounds.Songs;
        // The menu's song and one for each region, each with its own voices.
        Assert.Equal(1 + 8, songs.Count);
        Assert.Equal(songs.Count, songs.Distinct().Count());
        Assert.Equal(songs.Count, GameSounds.SongPlans.Select(p => p.Voices).Distinct().Count());
        Assert.Same(GameSounds.MenuSong, songs[0]);
        // The position in the list is the region number, with the menu's song at 0.
        Assert.Equal(Enumerable.Range(1, 8).Select(GameSounds.RegionSong), songs.Skip(1));
        // Reads the samples of all songs in parallel and drops the result, so that whatever a
        // first read has to compute is spread over the processors before the serial loop.
        Parallel.ForEach(songs, song => _ = song.Samples);
        float quietestEffect = GameSounds.Effects.Min(c => Peak(c.Samples));
        for (int i = 0; i < songs.Count; i++)
        {
            // Songs and plans are paired by position, so both lists must keep the same order.
            var (song, plan) = (songs[i], GameSounds.SongPlans[i]);
            Assert.InRange(plan.Bpm, 90, 120);
            Assert.True(song.Length >= 60, $"{song.Name} is {song.Length:0.0} s");
            Assert.Equal(plan.Seconds, song.Length);
            Assert.True(plan.Order.Distinct().Count() >= 2, $"{song.Name} has one section");
            // Letters index the sections from 'A' as 0; with three sections, 'C' is the last one
            // allowed.
            Assert.All(plan.Order, letter => Assert.InRange(letter - 'A', 0, plan.Sections.Length - 1));

            var s = song.Samples;
            Assert.True(Peak(s) < quietestEffect, $"{song.Name} is as loud as an effect");

            // Nothing repeats before the end: moved by any whole number of bars, the song no longer matches
            // itself, as a short phrase played over and over would.
            int bar = (int)MathF.Round(plan.BarSeconds * AudioClip.DefaultSampleRate);
            // The song's total loudness over every seventh sample, which keeps the many
            // comparisons affordable. The difference below uses the same samples, so the two sums
            // can be set against each other.
            double level = 0;
            for (int k = 0; k < s.Length; k += 7) level += MathF.Abs(s[k]);
            // Stops short of plan.Bars, since a shift by the whole song would match itself by
            // definition.
            for (int shift = 1; shift < plan.Bars; shift++)
            {
                double apart = 0;
                // The index wraps round at the end. A four-bar phrase looped throughout would give
                // a sum near 0 at a shift of 4 bars and fail the limit of a quarter of the
                // loudness.
                for (int k = 0; k < s.Length; k += 7) apart += MathF.Abs(s[k] - s[(k + shift * bar) % s.Length]);
                Assert.True(apart > 0.25 * level, $"{song.Name} nearly repeats after {shift} bars ({apart / level:0.00})");
            }

            // Looping back, the wave should carry on as smoothly as it does inside the song: extrapolating the
            // last two samples should predict the first about as well as it predicts most samples.
            var misses = new float[s.Length - 2];
            // A straight line through two samples predicts the next: 0.1 and 0.2 predict 0.3, so
            // an actual 0.25 is a miss of 0.05.
            for (int k = 2; k < s.Length; k++) misses[k - 2] = MathF.Abs(2 * s[k - 1] - s[k - 2] - s[k]);
            Array.Sort(misses);
            float seam = MathF.Abs(2 * s[^1] - s[^2] - s[0]);
            // The misses are sorted, so this index is their 90th percentile: the loop point may be
            // no rougher than the roughest tenth of the song's own steps.
            Assert.True(seam <= misses[(int)(misses.Length * 0.9)], $"{song.Name} jumps by {seam:0.000} where it loops");
        }
    }

    [Fact]
    public void ShotsAreShortEnoughToLeaveQuietBetweenRationedStarts()
    {
        foreach (var kind in GameRules.Default.Towers.Select(t => t.Kind))
        {
            var shot = GameSounds.Shot(kind);
            // The product is the share of each second filled by one kind's shots at the full rate;
            // at 4 starts a second, a shot could last 0.2 s at most.
            Assert.True(shot.Length * GameSounds.ShotsPerKindPerSecond <= 0.8f, $"{kind}'s {shot.Length:0.00} s shot drones");
        }
    }

    // ------------------------------------------------------------ determinism

    [Fact]
    public void AFreshCopyOfTheLibraryPaintsAndSynthesizesTheSameData()
    {
        // A separate load context gives the library its own static fields, so nothing already
        // cached by the first copy can be handed back. Being collectible lets it be unloaded
        // afterwards.
        var context = new AssemblyLoadContext("fresh", isCollectible: true);
        try
        {
            // Types from this copy are distinct from those the test was compiled against, even
            // under the same names, so they cannot be cast to and are reached by reflection.
            var fresh = context.LoadFromAssemblyPath(typeof(GameArt).Assembly.Location);
            var art = fresh.GetType(typeof(GameArt).FullName!)!;
            var sounds = fresh.GetType(typeof(GameSounds).FullName!)!;
            var kindType = fresh.GetType(typeof(TowerKind).FullName!)!;

            object FreshPixels(string method, params object[] args) =>
                Get(Call(art, method, args), nameof(Sprite.Pixels));

            Assert.Equal(Bytes(GameArt.Enemy(4, 3).Pixels), Bytes(FreshPixels(nameof(GameArt.Enemy), 4, 3)));
            // The fresh Tower method accepts only its own copy's TowerKind, so one is built there
            // from the same id.
            Assert.Equal(Bytes(GameArt.Tower(TowerKind.Shock, 2).Pixels),
                Bytes(FreshPixels(nameof(GameArt.Tower), Activator.CreateInstance(kindType, TowerKind.Shock.Id)!, 2)));
            Assert.Equal(Bytes(GameArt.Background(3).Pixels), Bytes(FreshPixels(nameof(GameArt.Background), 3)));

            var freshSongs = (System.Collections.IList)Get(null, nameof(GameSounds.Songs), sounds);
            // The cast to float[] works because that type comes from the core library, which both
            // copies share; the clip itself has to stay an object.
            Assert.Equal(GameSounds.Songs[0].Samples, (float[])Get(freshSongs[0], nameof(AudioClip.Samples)));
            var freshDeath = (System.Collections.IList)Get(null, nameof(GameSounds.EnemyDeathVariants), sounds);
            Assert.Equal(GameSounds.EnemyDeathVariants[2].Samples, (float[])Get(freshDeath[2], nameof(AudioClip.Samples)));
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>
    /// The lookup goes by name alone, so the method must have a single public static overload, and
    /// each parameter, optional ones included, must be supplied.
    /// </summary>
    private static object Call(Type type, string method, object[] args) =>
        type.GetMethod(method, BindingFlags.Public | BindingFlags.Static)!.Invoke(null, args)!;

    /// <summary>
    /// A static property has no target to take the type from, so the caller passes null and the
    /// type.
    /// </summary>
    private static object Get(object? target, string property, Type? type = null) =>
        (type ?? target!.GetType()).GetProperty(property)!.GetValue(target)!;

    /// <summary>The raw bytes of a pixel array, whichever load context its element type came from.</summary>
    private static byte[] Bytes(object pixels)
    {
        var array = (Array)pixels;
        // Four bytes per element, matching a pixel of four one-byte channels; a change to the
        // pixel's layout must be followed here.
        var bytes = new byte[array.Length * 4];
        // Pinning keeps the garbage collector from moving the array while its address is in use.
        // The handle must be freed even if the copy throws, or the array would stay pinned.
        var handle = GCHandle.Alloc(array, GCHandleType.Pinned);
        try
        {
            Marshal.Copy(handle.AddrOfPinnedObject(), bytes, 0, bytes.Length);
        }
        finally
        {
            handle.Free();
        }
        return bytes;
    }
}
