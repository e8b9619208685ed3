using System.Globalization;
using System.Text;
using CrystalKeep.Platform;

namespace CrystalKeep.Desktop;

/// <summary>
/// The window's size and fullscreen switch, and the player's settings of this machine (music and effects volume in
/// percent, text size), remembered between runs in <c>window.txt</c> next to the preferences file: a few
/// <c>key=value</c> lines. Kept apart from the progress record, which holds only game state.
/// </summary>
public sealed class WindowSettings
{
    public const string FileName = "window.txt";
    public const int DefaultWidth = 1440;
    public const int DefaultHeight = 720;

    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    public bool Fullscreen { get; set; }
    public int MusicPercent { get; set; } = 100;
    public int EffectsPercent { get; set; } = 100;
    public InterfaceSize InterfaceSize { get; set; }

    /// <summary>Whether the size came from the file (a remembered size) rather than the default.</summary>
    public bool SizeRemembered { get; private set; }

    /// <summary>Of the usable screen area, at most this share goes to a first window.</summary>
    public const float ScreenShare = 0.85f;

    /// <summary>
    /// The first window's size on a screen with the given usable area: the default size, but at most
    /// <see cref="ScreenShare"/> of the area in either direction, keeping 18:9. Unknown areas (0) leave the default.
    /// </summary>
    public static (int Width, int Height) FirstWindow(int usableWidth, int usableHeight)
    {
        if (usableWidth <= 0 || usableHeight <= 0) return (DefaultWidth, DefaultHeight);
        var w = Math.Min(DefaultWidth, Math.Min(usableWidth * ScreenShare, usableHeight * ScreenShare * 2f));
        var width = Math.Max(CommandLine.MinWindowSide * 2, (int)MathF.Floor(w / 2) * 2);
        return (width, width / 2);
    }

    /// <summary>
    /// Fits the window to a screen: the default size becomes <see cref="FirstWindow"/>; a remembered size that does
    /// not fit the usable area is shrunk to it.
    /// </summary>
    public void FitTo(int usableWidth, int usableHeight)
    {
        if (usableWidth <= 0 || usableHeight <= 0) return;
        if (SizeRemembered && Width <= usableWidth && Height <= usableHeight) return;
        (Width, Height) = FirstWindow(usableWidth, usableHeight);
    }

    /// <summary>The player's settings as the engine holds them.</summary>
    public PlayerSettings ToPlayerSettings() => new()
    {
        MusicVolume = MusicPercent / 100f,
        EffectsVolume = EffectsPercent / 100f,
        Fullscreen = Fullscreen,
        InterfaceSize = InterfaceSize,
    };

    /// <summary>Takes the player's settings (fullscreen included) for the next save.</summary>
    public void Take(PlayerSettings p)
    {
        MusicPercent = PlayerSettings.Percent(p.MusicVolume);
        EffectsPercent = PlayerSettings.Percent(p.EffectsVolume);
        Fullscreen = p.Fullscreen;
        InterfaceSize = p.InterfaceSize;
    }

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
                    case "width" when v >= CommandLine.MinWindowSide && v <= CommandLine.MaxWindowSide: s.Width = v; s.SizeRemembered = true; break;
                    case "height" when v >= CommandLine.MinWindowSide && v <= CommandLine.MaxWindowSide: s.Height = v; s.SizeRemembered = true; break;
                    case "fullscreen": s.Fullscreen = v != 0; break;
                    case "music" when v is >= 0 and <= 100: s.MusicPercent = v; break;
                    case "effects" when v is >= 0 and <= 100: s.EffectsPercent = v; break;
                    case "textsize" when Enum.IsDefined((InterfaceSize)v): s.InterfaceSize = (InterfaceSize)v; break;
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
            .Append("# CrystalKeep window: size in pixels when windowed, fullscreen 1 or 0,\n")
            .Append("# music and effects volume in percent, text size 0 normal, 1 large, 2 largest\n")
            .Append(CultureInfo.InvariantCulture, $"width={Width}\n")
            .Append(CultureInfo.InvariantCulture, $"height={Height}\n")
            .Append(CultureInfo.InvariantCulture, $"fullscreen={(Fullscreen ? 1 : 0)}\n")
            .Append(CultureInfo.InvariantCulture, $"music={MusicPercent}\n")
            .Append(CultureInfo.InvariantCulture, $"effects={EffectsPercent}\n")
            .Append(CultureInfo.InvariantCulture, $"textsize={(int)InterfaceSize}\n")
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
