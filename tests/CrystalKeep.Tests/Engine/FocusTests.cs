/*
 * Checks keyboard and gamepad focus: which targets the arrows reach, what Enter presses there, and
 * when the mouse takes over. Board builds one scene of buttons, a covering panel and world spots
 * in a headless host, then runs a first frame. The tests feed keys or pointer moves into the
 * engine's input and run a frame so that the focus system acts on them. They read the outcome from
 * the focus itself and from Clicks, which records button presses by name and pointer presses by
 * position.
 */
using System.Numerics;
using CrystalKeep.Platform;

namespace CrystalKeep.Tests.Engine;

public class FocusTests
{
    private sealed class Clicks : Component
    {
        public readonly List<string> Pressed = new();
        /// <summary>
        /// Stays null until a frame sees a pointer press, which tells a click in the world from a
        /// button binding, since that fills Pressed instead.
        /// </summary>
        public Vector2? PointerPressedAt;

        public void Press(string name) => Pressed.Add(name);

        protected internal override void OnFrame()
        {
            if (Game.Input.PointerPressed) PointerPressedAt = Game.Input.PressPosition;
        }
    }

    private sealed class Board : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public Clicks Clicks = null!;
        public GameObject Panel = null!;
        public readonly Dictionary<string, Component> Targets = new();

        public Board()
        {
            Host.BuildScene(s =>
            {
                s.Create("Camera").Add<Camera>(c => c.OrthographicSize = 5).Tag = "MainCamera";
                Clicks = s.Create("Clicks").AddComponent<Clicks>();
                var canvas = s.Create("Canvas");
                canvas.AddComponent<Canvas>();
                // Two rows of three; E sits under a panel, G is hidden, H is switched off.
                foreach (var (name, x, y) in new[] { ("A", 300, 200), ("B", 800, 200), ("C", 1300, 200), ("D", 300, 600), ("E", 800, 600), ("F", 1300, 600), ("G", 800, 380), ("H", 1600, 400) })
                {
                    var o = s.Create(name, canvas);
                    o.Add<Image>(i => i.SetRect(x, y, 200, 100));
                    Targets[name] = o.Add<Button>(b => b.SetRect(x, y, 200, 100)).Bind(Clicks, nameof(Clicks.Press), name);
                }
                Targets["G"].GameObject.SetActive(false);
                ((Button)Targets["H"]).Interactable = false;
                Panel = s.Create("Panel", canvas);
                // Covers x 700 to 1100 and y 560 to 760, which takes in the whole of E (800 to
                // 1000 by 600 to 700) but leaves D and F clear.
                Panel.Add<Image>(i => i.SetRect(700, 560, 400, 200));
                // World spots: P at (-6, 0) lies in the open, Q at (1, -2.6) under the panel beside E (96 design px a unit).
                foreach (var (name, at) in new[] { ("P", new Vector3(-6, 0, 0)), ("Q", new Vector3(1, -2.6f, 0)) })
                {
                    // The camera shows 10 units, so 960 design px, from top to bottom; Q lies at
                    // 480 + 2.6 * 96 = 729.6, inside the panel's 560 to 760.
                    var o = s.Create(name);
                    o.Position = at;
                    Targets[name] = o.AddComponent<FocusPoint>();
                }
            });
            Host.Frame();
        }

        public FocusSystem Focus => Host.Engine.Focus;

        /// <summary>
        /// With no focus nothing matches, and the default pair has a null key, so the result is
        /// null rather than an exception.
        /// </summary>
        public string? Focused => Targets.FirstOrDefault(t => t.Value == Focus.Focused).Key;

        /// <summary>
        /// Press and release both come before the one frame, so a tap counts only because the input
        /// keeps a press that was let go before the frame ran.
        /// </summary>
        public void Tap(Key key)
        {
            Host.Engine.Input.PressKey(key);
            Host.Engine.Input.ReleaseKey(key);
            Host.Frame();
        }

        /// <summary>Every target the arrows reach from where the focus is.</summary>
        public HashSet<string> Reachable()
        {
            var seen = new HashSet<string>();
            // Needs a focus already on one of the targets, so tap a key or call FocusOn first.
            var todo = new Stack<Component>([Focus.Focused!]);
            while (todo.Count > 0)
            {
                var at = todo.Pop();
                // A target seen before is dropped here, which ends the walk although the arrows
                // lead back and forth.
                if (!seen.Add(Targets.First(t => t.Value == at).Key)) continue;
                foreach (var key in new[] { Key.Left, Key.Right, Key.Up, Key.Down })
                {
                    // The tap before this one may have moved the focus, so it is put back to try
                    // the next arrow from the same target.
                    Focus.FocusOn(at);
                    Tap(key);
                    todo.Push(Focus.Focused!);
                }
            }
            return seen;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Arrows_move_to_the_nearest_target_that_way_and_Enter_presses_it()
    {
        using var board = new Board();
        Assert.Null(board.Focus.Ring);
        // The first press only shows the focus, on the target nearest the middle.
        (Key Key, string Then)[] moves =
        [
            (Key.Right, "B"), (Key.Right, "C"), (Key.Right, "C"), (Key.Down, "F"), (Key.Left, "D"), (Key.Up, "P"), (Key.Up, "A"),
        ];
        // Left from F lands on D because E, between them, is covered; a second Right on C stays
        // put as nothing lies further that way.
        foreach (var (key, then) in moves)
        {
            board.Tap(key);
            Assert.Equal(then, board.Focused);
        }
        Assert.Equal(((Button)board.Targets["A"]).DesignRect, board.Focus.Ring);
        Assert.True(((Button)board.Targets["A"]).IsHovered);

        board.Tap(Key.Enter);
        board.Tap(Key.GamepadA);
        Assert.Equal(["A", "A"], board.Clicks.Pressed);
        // Alt+Enter is the window's, not a press.
        board.Host.Engine.Input.PressKey(Key.LeftAlt);
        // LeftAlt is still down, so this Enter must leave the count at the 2 presses made before.
        board.Tap(Key.Enter);
        Assert.Equal(2, board.Clicks.Pressed.Count);
    }

    [Fact]
    public void Covered_hidden_and_switched_off_targets_are_never_focused_until_they_can_be_pressed()
    {
        using var board = new Board();
        board.Tap(Key.Down);
        Assert.Equal(new HashSet<string> { "A", "B", "C", "D", "F", "P" }, board.Reachable());

        board.Panel.SetActive(false);
        board.Targets["G"].GameObject.SetActive(true);
        board.Host.Frame();
        // With the panel gone E and Q join, and G now that it is shown; H stays out because it is
        // still not interactable.
        Assert.Equal(new HashSet<string> { "A", "B", "C", "D", "E", "F", "G", "P", "Q" }, board.Reachable());

        // A panel opening over the focused button moves the focus to the nearest target left.
        board.Focus.FocusOn(board.Targets["E"]);
        board.Panel.SetActive(true);
        board.Host.Frame();
        Assert.NotNull(board.Focused);
        Assert.DoesNotContain(board.Focused, new[] { "E", "Q" });
        Assert.True(board.Focus.Showing);
    }

    [Fact]
    public void Pressing_a_world_spot_clicks_the_pointer_there_and_the_mouse_takes_over_again()
    {
        using var board = new Board();
        board.Focus.FocusOn(board.Targets["P"]);
        board.Tap(Key.Enter);
        // Gives the click made by Enter a further frame in which Clicks can see it as a pointer
        // press.
        board.Host.Frame();
        var spot = board.Host.WorldToScreen(new Vector2(-6, 0));
        Assert.Equal(spot, board.Clicks.PointerPressedAt);
        Assert.Empty(board.Clicks.Pressed);
        Assert.True(board.Focus.Showing);

        // Moving the mouse hides the focus; a key then shows it again without pressing anything.
        board.Host.Engine.Input.MovePointer(new Vector2(10, 10));
        board.Host.Frame();
        Assert.False(board.Focus.Showing);
        Assert.Null(board.Focus.Ring);
        board.Tap(Key.Enter);
        Assert.True(board.Focus.Showing);
        Assert.Empty(board.Clicks.Pressed);
    }
}
