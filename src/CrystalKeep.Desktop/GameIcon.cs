using CrystalKeep.Scenes.Art;

namespace CrystalKeep.Desktop;

/// <summary>The game's icon: its emblem as the art code paints it, for the window and the desktop entry.</summary>
public static class GameIcon
{
    /// <summary>Width, height and straight-alpha RGBA bytes, rows from the top.</summary>
    public static (int Width, int Height, byte[] Rgba) Pixels()
    {
        var logo = GameArt.Logo;
        var px = logo.Pixels;
        var bytes = new byte[px.Length * 4];
        for (var i = 0; i < px.Length; i++)
        {
            bytes[4 * i] = px[i].R;
            bytes[4 * i + 1] = px[i].G;
            bytes[4 * i + 2] = px[i].B;
            bytes[4 * i + 3] = px[i].A;
        }
        return (logo.Width, logo.Height, bytes);
    }

    /// <summary>
    /// Writes the icon as a PNG, or for a name ending in <c>.icns</c> as a macOS icon file holding that PNG; a
    /// failure is returned as a message.
    /// </summary>
    public static string? Write(string file)
    {
        try
        {
            var (w, h, rgba) = Pixels();
            var png = PngWriter.Encode(w, h, rgba);
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(file, file.EndsWith(".icns", StringComparison.OrdinalIgnoreCase) ? Icns(png, w) : png);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the icon could not be written to {file}: {e.Message}";
        }
    }

    /// <summary>An icns container with one PNG image: "icns", the file length, then the image's type and length.</summary>
    private static byte[] Icns(byte[] png, int size)
    {
        var type = size switch { 16 => "icp4", 32 => "icp5", 64 => "icp6", 128 => "ic07", 256 => "ic08", 512 => "ic09", _ => "ic10" };
        var bytes = new byte[16 + png.Length];
        System.Text.Encoding.ASCII.GetBytes("icns").CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), bytes.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(bytes, 8);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(12), 8 + png.Length);
        png.CopyTo(bytes, 16);
        return bytes;
    }
}
