namespace CrystalKeep.Platform;

/// <summary>
/// The generator of pictures and sounds: seeded by the painter or the synthesiser, never by the game's seed, so
/// the art and the sound come out the same on every run whatever battle is played. Gameplay draws from
/// <see cref="GameRandom"/> only.
/// </summary>
public sealed class NoiseRandom
{
    private uint s;

    public NoiseRandom(uint seed) => s = seed * 2654435761u + 1;

    /// <summary>xorshift32: tiny, and the same on every machine.</summary>
    public uint NextUInt()
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return s;
    }

    /// <summary>A number in [0, 1).</summary>
    public float Next() => (NextUInt() & 0xFFFFFF) / (float)0x1000000;

    public double NextDouble() => Next();

    /// <summary>A number in [a, b).</summary>
    public float Range(float a, float b) => a + (b - a) * Next();

    /// <summary>An integer in [lo, hi).</summary>
    public int Int(int lo, int hi) => lo + (int)(NextUInt() % (uint)(hi - lo));

    /// <summary>A number in [-1, 1].</summary>
    public float Signed() => (NextUInt() & 0xFFFF) / 32767.5f - 1;

    /// <summary>A value in [0, 1] fixed by a lattice point and a seed (value noise).</summary>
    public static float At(int i, int j, uint seed)
    {
        uint h = (uint)i * 374761393u + (uint)j * 668265263u + seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }
}
