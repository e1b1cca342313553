namespace Tinderloft.Engine;

/// Keys the host and scripts read. Values are the backend-neutral key codes.
public enum Key
{
    None = 0,
    Space = 32,
    Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342,
}

/// Input state of the current frame. The pointer's presses and releases of the frame are kept in
/// order, so a press and a release that both fall inside one frame still make a click.
public sealed class InputState
{
    readonly System.Collections.Generic.HashSet<Key> down = new();
    readonly System.Collections.Generic.HashSet<Key> pressed = new();
    PointerEvent[] pointerEvents = new PointerEvent[16];
    int pointerEventCount;
    bool mouseDown, mousePressed, mouseReleased;

    /// Pointer position in screen pixels, origin at the top left.
    public Vector2 MousePosition { get; internal set; }

    public bool GetKey(Key k) => down.Contains(k);
    /// True in the frame in which the key went down.
    public bool GetKeyDown(Key k) => pressed.Contains(k);
    /// True while the button is held at the end of the frame's input.
    public bool GetMouseButton() => mouseDown;
    /// True when the button went down at least once in this frame.
    public bool GetMouseButtonDown() => mousePressed;
    /// True when the button came up at least once in this frame.
    public bool GetMouseButtonUp() => mouseReleased;

    /// The frame's presses and releases, oldest first.
    public System.ReadOnlySpan<PointerEvent> PointerEvents => new(pointerEvents, 0, pointerEventCount);

    /// Sets the state for a new frame; backends call it once per frame.
    public void Set(System.ReadOnlySpan<Key> keysDown, System.ReadOnlySpan<Key> keysPressed,
        Vector2 mouse, bool buttonHeld, System.ReadOnlySpan<PointerEvent> events)
    {
        down.Clear(); pressed.Clear();
        foreach (var k in keysDown) down.Add(k);
        foreach (var k in keysPressed) { pressed.Add(k); down.Add(k); }
        MousePosition = mouse;
        mouseDown = buttonHeld;
        // Grows only past the most events a frame has seen so far.
        if (events.Length > pointerEvents.Length) pointerEvents = new PointerEvent[System.Math.Max(events.Length, pointerEvents.Length * 2)];
        events.CopyTo(pointerEvents);
        pointerEventCount = events.Length;
        mousePressed = mouseReleased = false;
        foreach (var e in events)
        {
            if (e.Pressed) mousePressed = true;
            else mouseReleased = true;
        }
    }
}
