using System.Numerics;
using CrystalKeep.Platform;

namespace CrystalKeep.Scenes;

// Interface components that are not built by UiKit itself: dimmers, panel switches and the menus' rows.

/// <summary>Draws its object's widgets only while <see cref="Target"/> is shown: a dimmer behind a sliding panel.</summary>
public sealed class ShownWith : Component
{
    public GameObject? Target;

    protected internal override void OnStart() => Follow();

    protected internal override void OnFrame() => Follow();

    private void Follow()
    {
        var shown = Target != null && Target.ActiveInHierarchy;
        foreach (var w in GameObject.GetComponents<Widget>()) w.Enabled = shown;
    }
}

/// <summary>Shows or hides a panel from a button, with the click sound (panels that no game component opens).</summary>
public sealed class PanelSwitch : Component
{
    public void Show(GameObject panel)
    {
        panel.SetActive(true);
        CrystalKeep.Audio.AudioManager.instance?.ClickButtonSound();
    }

    public void Hide(GameObject panel)
    {
        panel.SetActive(false);
        CrystalKeep.Audio.AudioManager.instance?.ClickButtonSound();
    }
}

/// <summary>
/// The handling of a snapping row of entries (a <see cref="CrystalKeep.Menus.SwipeMenu"/> over a scroll bar):
/// <list type="bullet">
/// <item>a drag that starts on the row does not also press the card under the finger when it ends;</item>
/// <item><see cref="Previous"/> and <see cref="Next"/> (buttons, and the Left and Right keys) step one entry.</item>
/// </list>
/// </summary>
public sealed class Carousel : Component
{
    public CrystalKeep.Menus.SwipeMenu? Menu;
    public ScrollBar? Bar;

    /// <summary>Design pixels the pointer may travel before a press counts as a drag.</summary>
    public float DragThreshold = 24f;

    /// <summary>The step buttons, dead at their end of the row.</summary>
    public Button? PreviousButton, NextButton;

    /// <summary>
    /// The window the entries show in, in design pixels of the canvas; an entry fades as it leaves it and is
    /// hidden (and out of reach) once wholly outside. No window when both are 0.
    /// </summary>
    public float ViewLeft, ViewRight;

    [NotCopied] private bool dragging;
    [NotCopied] private Button? followed;

    private IReadOnlyList<GameObject> Entries => Menu?.GameObject.Children ?? Array.Empty<GameObject>();

    /// <summary>The entry the row snaps to.</summary>
    public int Current
    {
        get
        {
            var n = Entries.Count;
            return n < 2 || Menu == null ? 0 : Math.Clamp((int)MathF.Round(Menu.scrollPos * (n - 1)), 0, n - 1);
        }
    }

    public void Previous() => Step(-1);

    public void Next() => Step(1);

    private void Step(int by)
    {
        var n = Entries.Count;
        if (n < 2 || Menu == null) return;
        Menu.scrollPos = Math.Clamp(Current + by, 0, n - 1) / (n - 1f);
        CrystalKeep.Audio.AudioManager.instance?.SwishNoises();
    }

    protected internal override void OnFrame()
    {
        var input = Game.Input;
        var focus = Game.Focus;
        // While the keyboard or pad focus is in use the arrows move it, and the row follows it to a card.
        if (!focus.Showing)
        {
            if (input.WasKeyPressed(Key.Left)) Previous();
            if (input.WasKeyPressed(Key.Right)) Next();
        }
        else if (focus.Focused is Button focused && focused != followed && Menu != null)
        {
            followed = focused;
            var entries = Entries;
            for (var i = 0; i < entries.Count; i++)
                if (entries[i] == focused.GameObject && entries.Count > 1) Menu.scrollPos = i / (entries.Count - 1f);
        }

        if (input.PointerHeld && Bar != null)
        {
            var ui = Game.Ui;
            var start = ui.ToDesign(input.PressPosition);
            if ((Bar.DragArea ?? Bar).ContainsDesignPoint(start) && Vector2.Distance(ui.ToDesign(input.PointerPosition), start) > DragThreshold)
                dragging = true;
        }
        else dragging = false;

        // Switched-off buttons ignore the release that ends a drag; the frame after, they work again.
        foreach (var entry in Entries)
            foreach (var b in entry.GetComponents<Button>())
                b.Enabled = !dragging;

        var n = Entries.Count;
        var at = Current;
        if (PreviousButton != null) PreviousButton.Interactable = n > 1 && at > 0;
        if (NextButton != null) NextButton.Interactable = n > 1 && at < n - 1;
        if (ViewRight > ViewLeft)
            foreach (var entry in Entries)
                if (entry.GetComponent<Widget>() is { } card)
                {
                    var alpha = Visibility(card);
                    // Every widget of the card, so a hidden card's button is out of reach too.
                    foreach (var w in entry.GetComponents<Widget>()) w.Alpha = alpha;
                }
    }

    /// <summary>1 for an entry wholly inside the view, falling to 0 as its outside part reaches half its width.</summary>
    private float Visibility(Widget card)
    {
        var r = card.DesignRect;
        var outside = MathF.Max(ViewLeft - r.X, 0) + MathF.Max(r.X + r.W - ViewRight, 0);
        return r.W <= 0 ? 1 : Math.Clamp(1 - outside / (r.W / 2), 0, 1);
    }
}

/// <summary>
/// Rows stacked from <see cref="Top"/> down in order, each as high as it says; a row none of whose members is
/// shown takes no room, so the rows below move up into its place.
/// </summary>
public sealed class StackRows : Component
{
    public sealed class Row
    {
        public List<GameObject> Members = new();
        public float Height;
    }

    public float Top, Gap;
    public List<Row> Rows = new();

    protected internal override void OnStart() => Layout();

    protected internal override void OnFrame() => Layout();

    private void Layout()
    {
        var y = Top;
        foreach (var row in Rows)
        {
            if (!row.Members.Any(m => m.ActiveSelf)) continue;
            foreach (var m in row.Members)
                foreach (var w in m.GetComponents<Widget>())
                    if (w.Y != y) w.Y = y;
            y += row.Height + Gap;
        }
    }
}
