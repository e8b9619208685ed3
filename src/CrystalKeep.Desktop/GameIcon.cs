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

    /// <summary>Writes the icon as a PNG; a failure is returned as a message.</summary>
    public static string? Write(string file)
    {
        try
        {
            var (w, h, rgba) = Pixels();
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            PngWriter.Write(file, w, h, rgba);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the icon could not be written to {file}: {e.Message}";
        }
    }
}
