using System.Buffers.Binary;
using System.Diagnostics;
using CrystalKeep.Platform;
using CrystalKeep.Scenes;

namespace CrystalKeep.Tests.Desktop;

/// <summary>
/// What the window itself shows, read back from the X server (xwd) rather than from the game's own picture: a
/// window that is smaller than the game asked for (on the test display no window manager carries out fullscreen,
/// so the window keeps its first 800 x 480) must show the whole picture at its own size, not a corner of a
/// bigger one.
/// </summary>
public class WindowPictureTests
{
    [WindowFact]
    public void A_window_smaller_than_asked_shows_the_whole_picture()
    {
        if (FindOnPath("xwd") == null)
        {
            // CI installs it; elsewhere this check needs x11-apps.
            Assert.False(TestDisplay.Required, "xwd (x11-apps) is needed to read the window back");
            return;
        }
        var dir = DesktopGame.TempFolder();
        using var p = DesktopGame.Start(["--scene", "1", "--fullscreen", "--prefs", Path.Combine(dir, "prefs.txt")], TestDisplay.ChildEnvironment());
        var lines = new List<string>();
        using var started = new ManualResetEventSlim();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.StartsWith("crystalkeep: scene", StringComparison.Ordinal)) started.Set();
        };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();
        string? fault;
        try
        {
            Assert.True(started.Wait(DesktopGame.Timeout), "the window did not open:\n" + string.Join("\n", lines));
            // Some frames in, the picture stands (the battle waits for its start). A loaded machine draws its first
            // frames late: look again each second until two looks in a row show the whole picture, or time is up.
            Thread.Sleep(3000);
            var deadline = DateTime.UtcNow + DesktopGame.Timeout;
            var good = 0;
            while (true)
            {
                fault = WholePictureFault(XwdImage.CaptureRoot(TestDisplay.ChildEnvironment()["DISPLAY"]!));
                good = fault == null ? good + 1 : 0;
                if (good == 2 || p.HasExited || DateTime.UtcNow > deadline) break;
                Thread.Sleep(1000);
            }
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        lock (lines) Assert.True(fault == null, fault + "\n" + string.Join("\n", lines));
    }

    /// <summary>What is wrong with the picture on the screen, or null when the window shows all of it.</summary>
    private static string? WholePictureFault(XwdImage shot)
    {
        // The window is what is not the server's black; the picture's 18:9 band and its bars fill all of it.
        var (x0, y0, w, h) = shot.Lit();
        if (w <= 0 || h <= 0) return "nothing is shown";
        var band = Math.Min(w, 2 * h);
        var top = y0 + (h - band / 2) / 2;
        var scale = band / Widget.DesignWidth;
        // The green start button at the bottom right and the dark portal at the left edge are both in the window:
        // a corner of a bigger picture would hold neither one or the other.
        if (!shot.Has(x0 + (int)(1650 * scale), top + (int)((Hud.BottomBarTop + 40) * scale), Theme.PrimaryColor, 60, 6))
            return $"no start button where the whole picture has it (window at {x0},{y0} {w}x{h})";
        if (!shot.Has(x0 + (int)(62 * scale), top + (int)(232 * scale), Rgba.Hex("#1E0F34"), 50, 4))
            return $"no portal where the whole picture has it (window at {x0},{y0} {w}x{h})";
        return null;
    }

    [WindowFact]
    public void A_picture_that_stands_still_is_not_drawn_again()
    {
        var dir = DesktopGame.TempFolder();
        // The main menu with its notice over it: nothing moves until the player does something.
        using var p = DesktopGame.Start(["--scene", "0", "--size", "1200x600", "--prefs", Path.Combine(dir, "prefs.txt")], TestDisplay.ChildEnvironment());
        var lines = new List<string>();
        using var started = new ManualResetEventSlim();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.StartsWith("crystalkeep: scene", StringComparison.Ordinal)) started.Set();
        };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            Assert.True(started.Wait(DesktopGame.Timeout), "the window did not open:\n" + string.Join("\n", lines));
            Thread.Sleep(3000);
            Assert.Equal(0, SendSignal(p.Id, 15));
            DesktopGame.AwaitClose(p, "on SIGTERM", () =>
            {
                lock (lines) return string.Join("\n", lines);
            });
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        string summary;
        lock (lines) summary = lines.LastOrDefault(l => l.StartsWith("window: ", StringComparison.Ordinal)) ?? "";
        var m = System.Text.RegularExpressions.Regex.Match(summary, @"(\d+) frames worked out, (\d+) of them drawn");
        Assert.True(m.Success, "no frame summary:\n" + string.Join("\n", lines));
        long worked = long.Parse(m.Groups[1].Value), drawn = long.Parse(m.Groups[2].Value);
        Assert.True(worked >= 30, summary);
        Assert.True(drawn > 0 && drawn * 3 < worked, summary);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>An X window dump of true-colour pixels, blue first, as xwd writes the screen of an Xvfb server.</summary>
    private sealed class XwdImage(int width, int height, int stride, int bytesPerPixel, byte[] pixels, int offset)
    {
        public static XwdImage CaptureRoot(string display)
        {
            var psi = new ProcessStartInfo("xwd") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-root", "-silent", "-display", display }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            using var buffer = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(buffer);
            p.WaitForExit();
            var d = buffer.ToArray();
            Assert.True(d.Length > 100, "xwd gave no picture: " + p.StandardError.ReadToEnd());
            int F(int i) => (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(4 * i));
            // Header size 0, width 4, height 5, byte order 7, bits per pixel 11, bytes per line 12, colour entries 19.
            Assert.True(F(7) == 0 && F(11) is 24 or 32, $"an xwd picture of {F(11)}-bit pixels in byte order {F(7)}");
            return new XwdImage(F(4), F(5), F(12), F(11) / 8, d, F(0) + F(19) * 12);
        }

        private Rgba At(int x, int y)
        {
            var i = offset + y * stride + bytesPerPixel * x;
            return new Rgba(pixels[i + 2], pixels[i + 1], pixels[i], 255);
        }

        /// <summary>The box around every pixel that is not black.</summary>
        public (int X, int Y, int W, int H) Lit()
        {
            int x0 = width, y0 = height, x1 = -1, y1 = -1;
            for (var y = 0; y < height; y += 2)
                for (var x = 0; x < width; x += 2)
                {
                    var c = At(x, y);
                    if (c.R + c.G + c.B == 0) continue;
                    x0 = Math.Min(x0, x);
                    y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x);
                    y1 = Math.Max(y1, y);
                }
            return x1 < 0 ? (0, 0, 0, 0) : (x0, y0, x1 - x0 + 2, y1 - y0 + 2);
        }

        /// <summary>Whether a pixel near (x, y) has the colour within the tolerance.</summary>
        public bool Has(int x, int y, Rgba colour, int tolerance, int reach)
        {
            for (var dy = -reach; dy <= reach; dy++)
                for (var dx = -reach; dx <= reach; dx++)
                {
                    int px = x + dx, py = y + dy;
                    if (px < 0 || py < 0 || px >= width || py >= height) continue;
                    var c = At(px, py);
                    if (Math.Abs(c.R - colour.R) <= tolerance && Math.Abs(c.G - colour.G) <= tolerance && Math.Abs(c.B - colour.B) <= tolerance) return true;
                }
            return false;
        }
    }
}
