using System.Numerics;

namespace CrystalKeep.Platform;

/// <summary>Keys the game listens to.</summary>
public enum Key
{
    Space, Enter, Escape, P, F, M, F11, D1, D2, D3, D4, D5, D6, D7, D8, Left, Right, Up, Down, LeftAlt, RightAlt,

    // A gamepad's buttons; its directional pad and left stick come as the arrow keys.
    GamepadA, GamepadB, GamepadLeftShoulder, GamepadRightShoulder, GamepadStart,
}

/// <summary>
/// Pointer and keyboard state as the frames see it. Events that arrive between ticks are queued and seen by the
/// next tick, exactly once: a press shows as pressed-this-frame in one frame only, however many ticks a drawn frame runs.
/// </summary>
public sealed class InputState
{
    private enum Kind { Move, Down, Up, KeyDown, KeyUp, SecondaryDown }
    private readonly Queue<(Kind Kind, Vector2 Pos, Key Key)> pending = new();
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> pressedThisFrame = new();

    /// <summary>Pointer position in screen pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Primary button or first touch is down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Primary button or first touch went down in this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>Primary button or first touch went up in this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>The secondary button (right mouse button) went down in this frame; it moves the pointer there too.</summary>
    public bool SecondaryPressed { get; private set; }

    /// <summary>Where the pointer was when it last went down, and where it was when it came up.</summary>
    public Vector2 PressPosition { get; private set; }
    public Vector2 ReleasePosition { get; private set; }

    /// <summary>The pointer lies over an interface widget (set by the widget system each frame).</summary>
    public bool PointerOverWidget { get; internal set; }

    public bool IsKeyHeld(Key k) => held.Contains(k);
    public bool WasKeyPressed(Key k) => pressedThisFrame.Contains(k);

    // ---- feeding (backends and the headless host) --------------------------------------------------

    public void MovePointer(Vector2 screen) => pending.Enqueue((Kind.Move, screen, default));
    public void PressPointer(Vector2 screen) => pending.Enqueue((Kind.Down, screen, default));
    public void ReleasePointer(Vector2 screen) => pending.Enqueue((Kind.Up, screen, default));
    public void PressSecondary(Vector2 screen) => pending.Enqueue((Kind.SecondaryDown, screen, default));
    public void PressKey(Key k) => pending.Enqueue((Kind.KeyDown, default, k));
    public void ReleaseKey(Key k) => pending.Enqueue((Kind.KeyUp, default, k));

    internal void BeginFrame()
    {
        while (pending.Count > 0)
        {
            var (kind, pos, key) = pending.Dequeue();
            switch (kind)
            {
                case Kind.Move:
                    PointerPosition = pos;
                    break;
                case Kind.Down:
                    PointerPosition = pos;
                    PressPosition = pos;
                    if (!PointerHeld) PointerPressed = true;
                    PointerHeld = true;
                    break;
                case Kind.Up:
                    PointerPosition = pos;
                    ReleasePosition = pos;
                    if (PointerHeld) PointerReleased = true;
                    PointerHeld = false;
                    // A press and its release in one frame: later presses wait for the next frame.
                    if (PointerPressed) return;
                    break;
                case Kind.SecondaryDown:
                    PointerPosition = pos;
                    SecondaryPressed = true;
                    break;
                case Kind.KeyDown:
                    if (held.Add(key)) pressedThisFrame.Add(key);
                    break;
                case Kind.KeyUp:
                    held.Remove(key);
                    break;
            }
        }
    }

    internal void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        SecondaryPressed = false;
        pressedThisFrame.Clear();
    }

    /// <summary>A scene switch forgets a press in progress so it does not act in the new scene.</summary>
    internal void CancelPresses()
    {
        PointerPressed = false;
    }
}
