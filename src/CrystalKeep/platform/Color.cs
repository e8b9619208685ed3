/*
 * Holds a colour as an immutable value that converts to and from hex text, and whose adjusting,
 * blending and tinting operations return new values with byte-range channels.
 */
using System.Globalization;

namespace CrystalKeep.Platform;

/// <summary>An 8-bit-per-channel colour, straight (not premultiplied) alpha.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>
    /// Neutral in the tint product: each channel gives c * 255 / 255 = c.
    /// </summary>
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba Hex(string hex)
    {
        // The '#' is optional, since trimming accepts its absence too.
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8)
            throw new FormatException($"colour '{hex}' is not #RRGGBB or #RRGGBBAA");
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgba(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
    }

    public Rgba WithAlpha(float a) => this with { A = (byte)Math.Clamp(MathF.Round(a * 255f), 0, 255) };

    /// <summary>Moves each colour channel toward white (amount &gt; 0) or black (amount &lt; 0).</summary>
    public Rgba Shade(float amount)
    {
        // The cast drops the fraction: 100 shaded by 0.5 gives 177.5, stored as 177.
        byte C(byte c) => amount >= 0
            ? (byte)Math.Clamp(c + (255 - c) * amount, 0, 255)
            : (byte)Math.Clamp(c * (1 + amount), 0, 255);
        return new Rgba(C(R), C(G), C(B), A);
    }

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        // Keeping t within 0..1 holds every result between its two ends, so the byte cast below
        // cannot overflow.
        t = Math.Clamp(t, 0f, 1f);
        // The difference is an int, so falling channels work: 200 to 100 at 0.25 gives 175.
        byte L(byte x, byte y) => (byte)MathF.Round(x + (y - x) * t);
        return new Rgba(L(a.R, b.R), L(a.G, b.G), L(a.B, b.B), L(a.A, b.A));
    }

    /// <summary>Channel-wise product, used for tints.</summary>
    public static Rgba operator *(Rgba a, Rgba b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    /// <summary>
    /// Omits alpha when opaque; Hex reads either form back to an equal colour.
    /// </summary>
    public override string ToString() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
