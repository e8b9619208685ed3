using System.Globalization;
using System.Text;

namespace CrystalKeep.Desktop;

/// <summary>
/// The window's size and fullscreen switch, remembered between runs in <c>window.txt</c> next to the preferences
/// file: a few <c>key=value</c> lines. Kept apart from the progress record, which holds only game state.
/// </summary>
public sealed class WindowSettings
{
    public const string FileName = "window.txt";
    public const int DefaultWidth = 1440;
    public const int DefaultHeight = 720;

    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    public bool Fullscreen { get; set; }

    public static string PathNextTo(string prefsFile) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefsFile)) ?? ".", FileName);

    /// <summary>Reads the file; anything missing or unreadable keeps its default.</summary>
    public static WindowSettings Load(string path)
    {
        var s = new WindowSettings();
        try
        {
            if (!File.Exists(path)) return s;
            foreach (var raw in File.ReadAllLines(path))
            {
                var line = raw.Trim();
                if (line.Length == 0 || line[0] == '#') continue;
                var eq = line.IndexOf('=');
                if (eq <= 0) continue;
                var key = line[..eq].Trim();
                if (!int.TryParse(line[(eq + 1)..].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) continue;
                switch (key)
                {
                    case "width" when v >= CommandLine.MinWindowSide && v <= CommandLine.MaxWindowSide: s.Width = v; break;
                    case "height" when v >= CommandLine.MinWindowSide && v <= CommandLine.MaxWindowSide: s.Height = v; break;
                    case "fullscreen": s.Fullscreen = v != 0; break;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Window settings are a convenience: a bad file means the defaults.
        }
        return s;
    }

    /// <summary>Writes the file through a temporary one, so a crash never leaves half a file. Failures are returned, not thrown.</summary>
    public string? Save(string path)
    {
        var text = new StringBuilder()
            .Append("# CrystalKeep window: size in pixels when windowed, fullscreen 1 or 0\n")
            .Append(CultureInfo.InvariantCulture, $"width={Width}\n")
            .Append(CultureInfo.InvariantCulture, $"height={Height}\n")
            .Append(CultureInfo.InvariantCulture, $"fullscreen={(Fullscreen ? 1 : 0)}\n")
            .ToString();
        var temp = path + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
            return $"window settings could not be saved to {path}: {e.Message}";
        }
    }
}
