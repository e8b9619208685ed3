using CrystalKeep.Platform;
using CrystalKeep.Towers;

namespace CrystalKeep.Scenes;

/// <summary>
/// Keyboard shortcuts for the scene that carries this component. It knows no game rule: each key presses a shown,
/// interactable button found by the name of its object, exactly as a click on it would; a button that a panel
/// covers (a click on its middle would land on the panel) is out of reach, as it is for the mouse, so nothing
/// behind the pause menu or the energy store acts. Scenes opt in by naming:
/// <list type="bullet">
/// <item>Space: "PlayButton".</item>
/// <item>P: "PauseButton" or "ResumeButton", whichever is shown.</item>
/// <item>F: "FastFowardButton" or "NormalSpeedButton", whichever is shown.</item>
/// <item>1 to 8: the shown tower buttons (objects carrying a <see cref="TowerButton"/> and a <see cref="Button"/>), in scene order.</item>
/// <item>Esc: the first of these that is shown: "CancelButton" (drops a tower selection); else the topmost button named
/// "Close" that is a child of a panel (closes that panel); else what P does.</item>
/// </list>
/// A gamepad's B is Esc, its Start is P, and its shoulders step through the shown tower buttons, pressing the one
/// after (or before) the selected kind. One key press does one thing, so Esc over an open panel closes the panel
/// and does not also pause.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    public const string PlayButton = "PlayButton";
    public const string PauseButton = "PauseButton";
    public const string ResumeButton = "ResumeButton";
    public const string FastFowardButton = "FastFowardButton";
    public const string NormalSpeedButton = "NormalSpeedButton";
    public const string CancelButton = "CancelButton";
    public const string CloseButton = "Close";

    /// <summary>Every key the game answers to and what it does, as the help panel lists them.</summary>
    public static readonly IReadOnlyList<(string Keys, string Does)> Listed =
    [
        ("F11, Alt+Enter", "Fullscreen or window"),
        ("Esc", "Close the top panel; in battle, drop the pick or pause"),
        ("Arrows, Enter", "Move between buttons and sites; Enter presses"),
        ("Gamepad", "Stick moves, A presses, B backs, LB/RB pick towers"),
        ("Space", "Start the next wave"),
        ("P", "Pause and resume the battle"),
        ("F", "Fast-forward on and off"),
        ("1 to 8", "Pick a tower from the bar, left to right"),
    ];

    private static readonly Key[] TowerKeys = { Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8 };

    public static int TowerKeyCount => TowerKeys.Length;

    protected internal override void OnFrame()
    {
        var input = Game.Input;
        if (input.WasKeyPressed(Key.Space)) Press(Shown(PlayButton));
        if (input.WasKeyPressed(Key.P) || input.WasKeyPressed(Key.GamepadStart)) Press(Shown(PauseButton) ?? Shown(ResumeButton));
        if (input.WasKeyPressed(Key.F)) Press(Shown(FastFowardButton) ?? Shown(NormalSpeedButton));
        for (var i = 0; i < TowerKeys.Length; i++)
            if (input.WasKeyPressed(TowerKeys[i])) Press(ShownTowerButton(i));
        if (input.WasKeyPressed(Key.Escape) || input.WasKeyPressed(Key.GamepadB))
            Press(Shown(CancelButton) ?? TopmostClose() ?? Shown(PauseButton) ?? Shown(ResumeButton));
        if (input.WasKeyPressed(Key.GamepadRightShoulder)) Press(NextTowerButton(1));
        if (input.WasKeyPressed(Key.GamepadLeftShoulder)) Press(NextTowerButton(-1));
    }

    private static void Press(Button? b) => b?.Press();

    private bool Usable(Button? b) => b != null && b.IsActive && b.Interactable && Reachable(b);

    /// <summary>Whether a click on the middle of the button would reach it.</summary>
    private bool Reachable(Button b)
    {
        var r = b.DesignRect;
        var ui = Game.Ui;
        return ui.ButtonAt(ui.ToScreen(new System.Numerics.Vector2(r.X + r.W / 2, r.Y + r.H / 2))) == b;
    }

    /// <summary>The first shown, interactable button on an object of that name.</summary>
    private Button? Shown(string name)
    {
        foreach (var o in Game.AllObjects())
        {
            if (o.Name != name || !o.ActiveInHierarchy) continue;
            var b = o.GetComponent<Button>();
            if (Usable(b)) return b;
        }
        return null;
    }

    private Button? ShownTowerButton(int index)
    {
        var n = 0;
        foreach (var t in Game.FindAll<TowerButton>())
        {
            var b = t.GameObject.GetComponent<Button>();
            if (!t.Enabled || !Usable(b)) continue;
            if (n++ == index) return b;
        }
        return null;
    }

    /// <summary>The shown tower button <paramref name="step"/> places after the selected one, round the bar.</summary>
    private Button? NextTowerButton(int step)
    {
        var shown = new List<(TowerButton Tower, Button Button)>();
        foreach (var t in Game.FindAll<TowerButton>())
            if (t.Enabled && t.GameObject.GetComponent<Button>() is { } b && Usable(b)) shown.Add((t, b));
        if (shown.Count == 0) return null;
        var selected = shown.FindIndex(s => s.Tower == TowerManager.Instance?.TowerButtonPressed);
        var next = selected < 0 ? (step > 0 ? 0 : shown.Count - 1) : ((selected + step) % shown.Count + shown.Count) % shown.Count;
        return shown[next].Button;
    }

    /// <summary>The "Close" button drawn last, that is the one of the panel on top.</summary>
    private Button? TopmostClose()
    {
        Button? top = null;
        foreach (var canvas in Game.Ui.Canvases)
            foreach (var w in UiSystem.DrawOrder(canvas))
                if (w is Button b && w.GameObject.Name == CloseButton && w.GameObject.Parent != null && Usable(b))
                    top = b;
        return top;
    }
}
