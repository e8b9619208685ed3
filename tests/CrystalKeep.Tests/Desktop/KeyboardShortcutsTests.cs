using CrystalKeep.Platform;
using CrystalKeep.Scenes;
using CrystalKeep.Towers;

namespace CrystalKeep.Tests.Desktop;

public class KeyboardShortcutsTests
{
    private sealed class Presses : Component
    {
        public List<string> Log = new();
        public void Hit(string name) => Log.Add(name);
    }

    /// <summary>
    /// A battle-like screen: play, pause/resume, speed and cancel buttons, three tower buttons (the second hidden)
    /// and two open panels with Close buttons, the second on a higher canvas. Names listed in <paramref name="hidden"/> start hidden.
    /// </summary>
    private static (HeadlessHost Host, Presses Log) Build(params string[] hidden)
    {
        var host = new HeadlessHost();
        Presses log = null!;
        host.BuildScene(s =>
        {
            s.Create("Camera").Add<Camera>(c => c.OrthographicSize = 5).Tag = "MainCamera";
            log = s.Create("Log").AddComponent<Presses>();
            var ui = s.Create("Canvas");
            ui.AddComponent<Canvas>();
            ui.AddComponent<KeyboardShortcuts>();
            GameObject Button(string name, GameObject parent, string? logAs = null)
            {
                var o = s.Create(name, parent);
                o.Add<Button>(b => b.SetRect(0, 0, 100, 50)).Bind(log, nameof(Presses.Hit), logAs ?? name);
                if (hidden.Contains(logAs ?? name)) o.SetActive(false);
                return o;
            }
            foreach (var n in new[] { "PlayButton", "PauseButton", "ResumeButton", "FastFowardButton", "NormalSpeedButton", "CancelButton" })
                Button(n, ui);
            for (var i = 1; i <= 3; i++) Button("Tower" + i, ui).AddComponent<TowerButton>();

            var lowPanel = s.Create("LowPanel", ui);
            lowPanel.AddComponent<Image>();
            Button("Close", lowPanel, "LowPanel/Close");
            var top = s.Create("TopCanvas");
            top.Add<Canvas>(c => c.Order = 5);
            var topPanel = s.Create("TopPanel", top);
            topPanel.AddComponent<Image>();
            Button("Close", topPanel, "TopPanel/Close");
        });
        host.Frame();
        return (host, log);
    }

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
        using var _ = host;
        host.Engine.Input.PressKey(key);
        host.Frame();
        host.Engine.Input.ReleaseKey(key);
        host.Frame();
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, log.Log);
    }

    [Fact]
    public void A_held_key_presses_once_and_a_greyed_button_not_at_all()
    {
        var (host, log) = Build("ResumeButton");
        using var _ = host;
        host.Engine.Time.Scale = 7;
        host.Engine.Input.PressKey(Key.Space);
        host.Frames(5);
        Assert.Equal(new[] { "PlayButton" }, log.Log);

        host.Get<Button>("PauseButton").Interactable = false;
        host.Engine.Input.PressKey(Key.P);
        host.Frame();
        Assert.Equal(new[] { "PlayButton" }, log.Log);
    }

    [Fact]
    public void Shortcuts_work_while_the_game_is_paused()
    {
        var (host, log) = Build();
        using var _ = host;
        host.Engine.Time.Scale = 0;
        host.Engine.Input.PressKey(Key.F);
        host.Frame();
        Assert.Equal(new[] { "FastFowardButton" }, log.Log);
    }
}
