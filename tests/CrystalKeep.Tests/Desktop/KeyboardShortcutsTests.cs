/*
 * Checks which on-screen button a keyboard shortcut presses, using a made-up battle screen in a
 * HeadlessHost. Build lays out the buttons and binds each one to a shared Presses log; a test then
 * presses a key, runs frames and compares the whole log with the expected names. The case tables
 * vary which buttons start hidden and whether a panel covers them. Every test owns the host that
 * Build returns and must dispose it.
 */
using CrystalKeep.Platform;
using CrystalKeep.Scenes;
using CrystalKeep.Towers;

namespace CrystalKeep.Tests.Desktop;

public class KeyboardShortcutsTests
{
    /// <summary>
    /// Stands in for the game's controllers: each button is bound to Hit with its own name, so Log
    /// holds the presses in order and shows extra ones too.
    /// </summary>
    private sealed class Presses : Component
    {
        public List<string> Log = new();
        public void Hit(string name) => Log.Add(name);
    }

    /// <summary>
    /// A battle-like screen: a row of play, pause/resume, speed and cancel buttons and three tower buttons, and two
    /// open panels with Close buttons, the second on a higher canvas. Names listed in <paramref name="hidden"/> start
    /// hidden. <paramref name="covered"/> adds a pause-menu-like panel over the row and the first panel, with its
    /// own "ResumeButton" (logged as "Cover/ResumeButton").
    /// </summary>
    private static (HeadlessHost Host, Presses Log) Build(string[]? hidden = null, bool covered = false)
    {
        hidden ??= Array.Empty<string>();
        var host = new HeadlessHost();
        Presses log = null!;
        host.BuildScene(s =>
        {
            s.Create("Camera").Add<Camera>(c => c.OrthographicSize = 5).Tag = "MainCamera";
            log = s.Create("Log").AddComponent<Presses>();
            var ui = s.Create("Canvas");
            ui.AddComponent<Canvas>();
            ui.AddComponent<KeyboardShortcuts>();
            // Left edge for the next button, shared by the local functions below: Button moves it
            // on by 110, which leaves a gap of 10, and Panel sets it back to 0 for its Close
            // button.
            var x = 0f;
            GameObject Button(string name, GameObject parent, string? logAs = null)
            {
                var o = s.Create(name, parent);
                o.Add<Button>(b => b.SetRect(x, 0, 100, 50)).Bind(log, nameof(Presses.Hit), logAs ?? name);
                x += 110;
                // Matched on the logged name, because both Close buttons have the same object name
                // and only "LowPanel/Close" and "TopPanel/Close" tell them apart.
                if (hidden.Contains(logAs ?? name)) o.SetActive(false);
                return o;
            }
            foreach (var n in new[] { "PlayButton", "PauseButton", "ResumeButton", "FastFowardButton", "NormalSpeedButton", "CancelButton" })
                Button(n, ui);
            for (var i = 1; i <= 3; i++) Button("Tower" + i, ui).AddComponent<TowerButton>();

            GameObject Panel(string name, GameObject parent, float y)
            {
                var o = s.Create(name, parent);
                o.Add<Image>(i => i.SetRect(0, y, 600, 200));
                x = 0;
                return o;
            }
            Button("Close", Panel("LowPanel", ui, 200), "LowPanel/Close");
            var top = s.Create("TopCanvas");
            // The higher order puts this canvas above the first one, so its panel is the first
            // that Escape closes and it stays reachable when the cover is added.
            top.Add<Canvas>(c => c.Order = 5);
            Button("Close", Panel("TopPanel", top, 500), "TopPanel/Close");
            if (covered)
            {
                var cover = s.Create("Cover", ui);
                // Spans the whole design area and is created after the row and the low panel on
                // the same canvas, so it lies over both.
                cover.Add<Image>(i => i.SetRect(0, 0, Widget.DesignWidth, Widget.DesignHeight));
                x = 800;
                Button("ResumeButton", cover, "Cover/ResumeButton");
            }
        });
        // One frame before any key, so the tests start from a scene that has already run.
        host.Frame();
        return (host, log);
    }

    /// <summary>
    /// Key, names hidden at the start, and the button expected, where "" means no press. Digits
    /// count only the shown tower buttons: with Tower2 hidden, D2 reaches Tower3 and D3 finds
    /// nothing. Escape works down a list: cancel, the top panel, the low panel, then pause.
    /// </summary>
    public static IEnumerable<object[]> Cases => new[]
    {
        new object[] { Key.Space, Array.Empty<string>(), "PlayButton" },
        new object[] { Key.Space, new[] { "PlayButton" }, "" },
        new object[] { Key.P, Array.Empty<string>(), "PauseButton" },
        new object[] { Key.P, new[] { "PauseButton" }, "ResumeButton" },
        new object[] { Key.F, Array.Empty<string>(), "FastFowardButton" },
        new object[] { Key.F, new[] { "FastFowardButton" }, "NormalSpeedButton" },
        new object[] { Key.D1, Array.Empty<string>(), "Tower1" },
        new object[] { Key.D2, new[] { "Tower2" }, "Tower3" },
        new object[] { Key.D3, new[] { "Tower2" }, "" },
        new object[] { Key.Escape, Array.Empty<string>(), "CancelButton" },
        new object[] { Key.Escape, new[] { "CancelButton" }, "TopPanel/Close" },
        new object[] { Key.Escape, new[] { "CancelButton", "TopPanel/Close" }, "LowPanel/Close" },
        new object[] { Key.Escape, new[] { "CancelButton", "TopPanel/Close", "LowPanel/Close" }, "PauseButton" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_key_presses_exactly_one_shown_button(Key key, string[] hidden, string expected)
    {
        var (host, log) = Build(hidden);
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the host.
        using var _ = host;
        Tap(host, key);
        // Comparing the whole list makes a second press fail as well as a wrong one.
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, log.Log);
    }

    /// <summary>
    /// Runs one frame with the key down and one after its release, so a press wrongly made on
    /// release would show in the log too.
    /// </summary>
    private static void Tap(HeadlessHost host, Key key)
    {
        host.Engine.Input.PressKey(key);
        host.Frame();
        host.Engine.Input.ReleaseKey(key);
        host.Frame();
    }

    /// <summary>
    /// The same layout under the cover. P skips the covered PauseButton and takes the cover's own
    /// ResumeButton; Escape still closes the top panel first, and once that is hidden it resumes,
    /// since LowPanel/Close is covered.
    /// </summary>
    public static IEnumerable<object[]> CoveredCases => new[]
    {
        new object[] { Key.Space, Array.Empty<string>(), "" },
        new object[] { Key.F, Array.Empty<string>(), "" },
        new object[] { Key.D1, Array.Empty<string>(), "" },
        new object[] { Key.P, Array.Empty<string>(), "Cover/ResumeButton" },
        new object[] { Key.Escape, Array.Empty<string>(), "TopPanel/Close" },
        new object[] { Key.Escape, new[] { "TopPanel/Close" }, "Cover/ResumeButton" },
    };

    /// <summary>The pause menu over the battle: the keys reach what a click could, and P resumes instead of pausing again.</summary>
    [Theory]
    [MemberData(nameof(CoveredCases))]
    public void A_panel_over_the_buttons_keeps_the_keys_from_them(Key key, string[] hidden, string expected)
    {
        var (host, log) = Build(hidden, covered: true);
        using var _ = host;
        Tap(host, key);
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, log.Log);
    }

    [Fact]
    public void A_held_key_presses_once_and_a_greyed_button_not_at_all()
    {
        // ResumeButton is hidden so that P has no second button to fall back on once PauseButton
        // is greyed.
        var (host, log) = Build(new[] { "ResumeButton" });
        using var _ = host;
        // Fast game time must not turn a held key into repeats: five frames with Space down still
        // log one press.
        host.Engine.Time.Scale = 7;
        host.Engine.Input.PressKey(Key.Space);
        host.Frames(5);
        Assert.Equal(new[] { "PlayButton" }, log.Log);

        host.Get<Button>("PauseButton").Interactable = false;
        host.Engine.Input.PressKey(Key.P);
        host.Frame();
        // Space has not been released either, so this also shows that it stays at one press.
        Assert.Equal(new[] { "PlayButton" }, log.Log);
    }

    [Fact]
    public void Shortcuts_work_while_the_game_is_paused()
    {
        var (host, log) = Build();
        using var _ = host;
        // Game time stands still at scale 0, so a shortcut that waited for it to advance would
        // never fire.
        host.Engine.Time.Scale = 0;
        host.Engine.Input.PressKey(Key.F);
        host.Frame();
        Assert.Equal(new[] { "FastFowardButton" }, log.Log);
    }
}
