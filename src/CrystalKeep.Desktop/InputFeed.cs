using CrystalKeep.Platform;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using NVector2 = System.Numerics.Vector2;

namespace CrystalKeep.Desktop;

/// <summary>
/// Turns the window's mouse, touch and keyboard into the engine's input events. Presses and releases come from
/// SDL's events when they can (no click is lost between frames), else from polling, where the left mouse button and
/// the first touch are one pointer, so a touch that the system also reports as a mouse click counts once. The first
/// gamepad's buttons come as the engine's gamepad keys, its pad and left stick as the arrow keys.
/// </summary>
public sealed class InputFeed
{
    private static readonly (Keys From, Key To)[] KeyMap =
    {
        (Keys.Space, Key.Space), (Keys.Enter, Key.Enter), (Keys.Escape, Key.Escape), (Keys.P, Key.P), (Keys.F, Key.F),
        (Keys.M, Key.M), (Keys.F11, Key.F11),
        (Keys.D1, Key.D1), (Keys.D2, Key.D2), (Keys.D3, Key.D3), (Keys.D4, Key.D4),
        (Keys.D5, Key.D5), (Keys.D6, Key.D6), (Keys.D7, Key.D7), (Keys.D8, Key.D8),
        (Keys.NumPad1, Key.D1), (Keys.NumPad2, Key.D2), (Keys.NumPad3, Key.D3), (Keys.NumPad4, Key.D4),
        (Keys.NumPad5, Key.D5), (Keys.NumPad6, Key.D6), (Keys.NumPad7, Key.D7), (Keys.NumPad8, Key.D8),
        (Keys.Left, Key.Left), (Keys.Right, Key.Right), (Keys.Up, Key.Up), (Keys.Down, Key.Down),
        (Keys.LeftAlt, Key.LeftAlt), (Keys.RightAlt, Key.RightAlt),
    };

    private readonly HashSet<Key> held = new();
    private bool pointerDown;
    private bool secondaryDown;
    private NVector2 pointer = new(-1, -1);
    private KeyboardState previousKeys;

    /// <summary>Feeds one frame of input; true when the player asked for the fullscreen toggle (F11, Alt+Enter).</summary>
    public bool Feed(InputState input)
    {
        var mouse = Mouse.GetState();
        var pos = new NVector2(mouse.X, mouse.Y);
        if (SdlPointerEvents.Active)
        {
            // Every press, release and move in the order SDL saw them, each at its own place.
            foreach (var (kind, x, y) in SdlPointerEvents.Drain())
            {
                var at = new NVector2(x, y);
                if (kind == PointerEventKind.SecondaryDown)
                {
                    input.PressSecondary(at);
                    pointer = at;
                    continue;
                }
                if (kind == PointerEventKind.Down) input.PressPointer(at);
                else if (kind == PointerEventKind.Up) input.ReleasePointer(at);
                else input.MovePointer(at);
                pointer = at;
                if (kind != PointerEventKind.Move) pointerDown = kind == PointerEventKind.Down;
            }
            // Until SDL reports moves, the polled place stands in.
            if (!SdlPointerEvents.SawMotion && pos != pointer)
            {
                input.MovePointer(pos);
                pointer = pos;
            }
        }
        else
        {
            PollPointer(input, mouse, pos);
            // The right button only cancels, so its going down is all that is polled.
            var right = mouse.RightButton == ButtonState.Pressed;
            if (right && !secondaryDown) input.PressSecondary(pos);
            secondaryDown = right;
        }

        var keys = Keyboard.GetState();
        var now = new HashSet<Key>();
        foreach (var (from, to) in KeyMap)
            if (keys.IsKeyDown(from)) now.Add(to);
        AddGamepad(now);
        foreach (var k in now)
            if (held.Add(k)) input.PressKey(k);
        RepeatArrows(input, now);
        var tappedF11 = false;
        if (SdlPointerEvents.Active)
            foreach (var code in SdlPointerEvents.DrainKeys())
            {
                var k = FromSdl(code);
                if (k == null || now.Contains(k.Value)) continue;
                // Pressed and let go again between two frames: polling missed it, the event did not.
                if (held.Remove(k.Value)) input.ReleaseKey(k.Value);
                input.PressKey(k.Value);
                input.ReleaseKey(k.Value);
                tappedF11 |= k == Key.F11;
            }
        foreach (var k in held.ToArray())
            if (!now.Contains(k))
            {
                held.Remove(k);
                input.ReleaseKey(k);
            }

        bool Went(Keys k) => keys.IsKeyDown(k) && !previousKeys.IsKeyDown(k);
        var alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        var toggle = Went(Keys.F11) || tappedF11 || (alt && Went(Keys.Enter));
        previousKeys = keys;
        return toggle;
    }

    // A held arrow (or pad direction) presses again after a pause and then steadily, so the focus walks a row.
    private const long RepeatDelayMs = 400, RepeatEveryMs = 110;
    private static readonly Key[] Arrows = { Key.Left, Key.Right, Key.Up, Key.Down };
    private readonly Dictionary<Key, long> repeatAt = new();

    private void RepeatArrows(InputState input, HashSet<Key> now)
    {
        var clock = Environment.TickCount64;
        foreach (var k in Arrows)
        {
            if (!now.Contains(k)) repeatAt.Remove(k);
            else if (!repeatAt.TryGetValue(k, out var at)) repeatAt[k] = clock + RepeatDelayMs;
            else if (clock >= at)
            {
                input.ReleaseKey(k);
                input.PressKey(k);
                repeatAt[k] = clock + RepeatEveryMs;
            }
        }
    }

    private static readonly (Buttons From, Key To)[] PadMap =
    {
        (Buttons.A, Key.GamepadA), (Buttons.B, Key.GamepadB), (Buttons.Start, Key.GamepadStart),
        (Buttons.LeftShoulder, Key.GamepadLeftShoulder), (Buttons.RightShoulder, Key.GamepadRightShoulder),
        (Buttons.DPadLeft, Key.Left), (Buttons.DPadRight, Key.Right), (Buttons.DPadUp, Key.Up), (Buttons.DPadDown, Key.Down),
    };

    // How far the stick must lean to count as a direction, and how far back it must come to let go.
    private const float StickOn = 0.6f, StickOff = 0.35f;
    private readonly HashSet<Key> stick = new();
    private bool padBroken;

    /// <summary>The first connected gamepad's buttons, pad and left stick, as held keys.</summary>
    private void AddGamepad(HashSet<Key> now)
    {
        if (padBroken) return;
        GamePadState pad;
        try
        {
            pad = GamePad.GetState(Microsoft.Xna.Framework.PlayerIndex.One);
        }
        catch (Exception)
        {
            // No gamepad support on this system: keyboard and mouse only.
            padBroken = true;
            return;
        }
        if (!pad.IsConnected)
        {
            stick.Clear();
            return;
        }
        foreach (var (from, to) in PadMap)
            if (pad.IsButtonDown(from)) now.Add(to);
        var lean = pad.ThumbSticks.Left;
        // The stick's up is positive; the screen's is negative.
        Lean(Key.Left, -lean.X);
        Lean(Key.Right, lean.X);
        Lean(Key.Up, lean.Y);
        Lean(Key.Down, -lean.Y);
        now.UnionWith(stick);

        void Lean(Key key, float amount)
        {
            if (amount >= StickOn) stick.Add(key);
            else if (amount < StickOff) stick.Remove(key);
        }
    }

    // SDL key codes: printable keys are their character; the others carry bit 30 and their scan code.
    private const int Scan = 1 << 30;

    /// <summary>The game's key for an SDL key code, or null for a key the game does not listen to.</summary>
    public static Key? FromSdl(int code) => code switch
    {
        ' ' => Key.Space,
        '\r' => Key.Enter,
        27 => Key.Escape,
        'p' => Key.P,
        'f' => Key.F,
        'm' => Key.M,
        >= '1' and <= '8' => Key.D1 + (code - '1'),
        Scan | 68 => Key.F11,
        >= (Scan | 89) and <= (Scan | 96) => Key.D1 + (code - (Scan | 89)),
        Scan | 79 => Key.Right,
        Scan | 80 => Key.Left,
        Scan | 81 => Key.Down,
        Scan | 82 => Key.Up,
        Scan | 226 => Key.LeftAlt,
        Scan | 230 => Key.RightAlt,
        _ => null,
    };
    /// <summary>Without SDL's events: the mouse button and the first touch as polled this frame.</summary>
    private void PollPointer(InputState input, MouseState mouse, NVector2 pos)
    {
        TouchCollection touches = default;
        try
        {
            if (TouchPanel.GetCapabilities().IsConnected) touches = TouchPanel.GetState();
        }
        catch (Exception)
        {
            // No touch support on this system: the mouse is the pointer.
        }
        var touching = false;
        foreach (var t in touches)
        {
            if (t.State is TouchLocationState.Pressed or TouchLocationState.Moved)
            {
                touching = true;
                pos = new NVector2(t.Position.X, t.Position.Y);
            }
            break;
        }
        var down = touching || mouse.LeftButton == ButtonState.Pressed;
        if (pos != pointer) input.MovePointer(pos);
        if (down && !pointerDown) input.PressPointer(pos);
        else if (!down && pointerDown) input.ReleasePointer(pos);
        pointer = pos;
        pointerDown = down;
    }
}
