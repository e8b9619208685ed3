/*
 * Decodes a screenshot into RGBA bytes so that tests can look at single pixels. Load walks the
 * file's chunks, takes size and colour type from IHDR, joins the IDAT data, inflates it and undoes
 * the row filters from top to bottom. Kinds of picture it does not read are refused with
 * InvalidDataException. Pixels are then read through the indexer, and Distance compares two
 * colours without their alpha.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using CrystalKeep.Platform;

namespace CrystalKeep.Tests.Desktop;

/// <summary>A small PNG reader for the screenshots: 8-bit RGB or RGBA, not interlaced, all five row filters.</summary>
public sealed class PngImage
{
    /// <summary>
    /// Row by row from the top, four bytes a pixel: in a picture 10 wide, pixel (3, 2) starts at (2
    /// * 10 + 3) * 4 = 92.
    /// </summary>
    private readonly byte[] rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public Rgba this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return new Rgba(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, colorType = -1;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= data.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (body[8] != 8) throw new InvalidDataException("only 8-bit channels are read");
                    colorType = body[9];
                    if (colorType != 2 && colorType != 6) throw new InvalidDataException("only RGB and RGBA are read");
                    if (body[12] != 0) throw new InvalidDataException("interlaced pictures are not read");
                    break;
                case "IDAT":
                    // The compressed stream may be split over several IDAT chunks at any byte, so
                    // they are joined in file order before inflating.
                    idat.Write(body);
                    break;
            }
            // Four bytes of length, four of type and four of checksum surround the body; the
            // checksum is passed over unchecked.
            pos += 12 + len;
            if (type == "IEND") break;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException("no picture header");

        var bpp = colorType == 6 ? 4 : 3;
        var stride = width * bpp;
        // Each row has one filter byte in front: an RGB picture 2 wide has a stride of 6 and takes
        // 7 bytes a row. ReadExactly throws if the data ends early.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.ReadExactly(raw);

        var pixels = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Left, above and above-left bytes, one whole pixel back, with 0 beyond the left
                // edge. The left one is already decoded because cur is rewritten in place from
                // left to right.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + (a + b) / 2),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"unknown row filter {filter}"),
                };
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                pixels[o] = cur[x * bpp];
                pixels[o + 1] = cur[x * bpp + 1];
                pixels[o + 2] = cur[x * bpp + 2];
                // RGB has no alpha, so it is filled in as opaque.
                pixels[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(width, height, pixels);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For a = 100, b = 50, c = 60 the estimate is 90,
    /// the distances are 10, 40 and 30, and a wins. Ties must go to a, then b, as in the encoder,
    /// or the rest of the picture decodes wrongly.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Largest channel difference: 0 for the same colour.</summary>
    public static int Distance(Rgba a, Rgba b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
}
