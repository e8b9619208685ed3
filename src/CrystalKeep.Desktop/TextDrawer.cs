using System.Diagnostics;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace CrystalKeep.Desktop;

/// <summary>
/// Text through FontStashSharp with a TTF of the system (DejaVu Sans and DejaVu Sans Bold where they exist). Without
/// any font file, text is skipped and one log line says why; the game still starts.
/// </summary>
public sealed class TextDrawer : IDisposable
{
    private static readonly string[] RegularPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\DejaVuSans.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    };

    private static readonly string[] BoldPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        "/Library/Fonts/DejaVuSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\DejaVuSans-Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    };

    /// <summary>Glyph pages one font may fill before its glyphs start over (each page is a 1024x1024 texture).</summary>
    public const int MaxAtlases = 4;

    /// <summary>Above this size, sizes go in steps of <see cref="SizeStep"/>, so animated text does not make a glyph set per pixel.</summary>
    private const float WholeSizesUpTo = 24f;
    private const float SizeStep = 1.08f;

    /// <summary>
    /// After the constructor, regular and bold are both set or both null, and they may be the same
    /// object. HasFont can therefore test just one, and Dispose must check for sharing.
    /// </summary>
    private readonly FontSystem? regular;
    private readonly FontSystem? bold;

    public TextDrawer(Action<string> log)
    {
        var regularFile = Find(RegularPaths, "DejaVu Sans:style=Book");
        var boldFile = Find(BoldPaths, "DejaVu Sans:style=Bold");
        regular = Load(regularFile ?? boldFile, log);
        // fc-match answers with its closest match, so both searches can end at the same file,
        // which is then loaded once and shared. A bold file that fails to load falls back to the
        // regular face.
        bold = boldFile == regularFile ? regular : Load(boldFile ?? regularFile, log) ?? regular;
        regular ??= bold;
        if (regular == null) log("text: no TrueType font found (install fonts-dejavu-core); labels are not drawn");
    }

    public bool HasFont => regular != null;

    /// <summary>A font at a whole pixel size near <paramref name="pixelSize"/>, and the scale that makes up the rest.</summary>
    public (SpriteFontBase Font, float Scale)? Get(bool isBold, float pixelSize)
    {
        var system = isBold ? bold : regular;
        if (system == null || !(pixelSize >= 1f)) return null;
        var size = AtlasSize(MathF.Min(pixelSize, 400f));
        return (system.GetFont(size), pixelSize / size);
    }

    /// <summary>
    /// The size glyphs are made at for text drawn at <paramref name="pixelSize"/>: whole sizes for small text, then
    /// steps of 8 % (rounded up, so text is only ever shrunk a little), which keeps the glyph atlas small while
    /// animations scale text smoothly.
    /// </summary>
    public static float AtlasSize(float pixelSize)
    {
        if (pixelSize <= WholeSizesUpTo) return MathF.Max(1, MathF.Round(pixelSize));
        var steps = MathF.Ceiling(MathF.Log(pixelSize / WholeSizesUpTo) / MathF.Log(SizeStep) - 1e-4f);
        return MathF.Round(WholeSizesUpTo * MathF.Pow(SizeStep, steps));
    }

    /// <summary>Glyph pages in use, over both fonts.</summary>
    public int AtlasCount => (regular?.Atlases.Count ?? 0) + (ReferenceEquals(bold, regular) ? 0 : bold?.Atlases.Count ?? 0);

    /// <summary>After a frame is drawn: a font whose glyphs filled too many pages lets them go and makes them anew.</summary>
    public void EndFrame()
    {
        Trim(regular);
        if (!ReferenceEquals(bold, regular)) Trim(bold);
    }

    private static void Trim(FontSystem? system)
    {
        if (system == null || system.Atlases.Count <= MaxAtlases) return;
        foreach (var atlas in system.Atlases) atlas.Texture?.Dispose();
        system.Reset();
    }

    private static FontSystem? Load(string? file, Action<string> log)
    {
        if (file == null) return null;
        try
        {
            // Glyphs come out with premultiplied alpha, which is what SpriteBatch's default
            // AlphaBlend state expects.
            var fs = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true });
            fs.AddFont(File.ReadAllBytes(file));
            return fs;
        }
        catch (Exception e)
        {
            log($"text: the font {file} could not be loaded: {e.Message}");
            return null;
        }
    }

    private static string? Find(string[] known, string pattern)
    {
        foreach (var p in known)
            if (File.Exists(p)) return p;
        return FontConfig(pattern);
    }

    /// <summary>Asks fontconfig for a file of the pattern; null when it is not there or gives no TrueType file.</summary>
    private static string? FontConfig(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            // Makes fc-match print only the file path, so the output can be used directly.
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            var ext = Path.GetExtension(output).ToLowerInvariant();
            // The closest match may be another format, such as a .ttc collection, and is then
            // refused.
            return (ext == ".ttf" || ext == ".otf") && File.Exists(output) ? output : null;
        }
        catch (Exception)
        {
            // Also reached when fc-match isn't installed, as starting it throws.
            return null;
        }
    }

    /// <summary>Splits text into lines that fit <paramref name="maxWidth"/> (at the given scale), breaking at spaces.</summary>
    public static List<string> Wrap(SpriteFontBase font, float scale, string text, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            // A width of zero or less turns wrapping off. Empty paragraphs pass here too, which
            // keeps blank lines.
            if (maxWidth <= 0 || Width(font, scale, paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                // A word wider than the limit is never split: on an empty line it is taken whole
                // and sticks out. With room for five equal-width characters, "aa bb cc" becomes
                // "aa bb" and "cc".
                if (current.Length > 0 && Width(font, scale, candidate) > maxWidth)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            // The loop adds a line only when the next word overflows, so the last one is still
            // pending here.
            lines.Add(current);
        }
        return lines;
    }

    public static float Width(SpriteFontBase font, float scale, string text) =>
        text.Length == 0 ? 0 : font.MeasureString(text).X * scale;

    /// <summary>
    /// The batch must already have begun.
    /// </summary>
    public static void Draw(SpriteBatch batch, SpriteFontBase font, float scale, string text, Vector2 at, Color color) =>
        font.DrawText(batch, text, at, color, scale: new Vector2(scale));

    public void Dispose()
    {
        regular?.Dispose();
        // Without this test a shared font system would be disposed twice.
        if (!ReferenceEquals(bold, regular)) bold?.Dispose();
    }
}
