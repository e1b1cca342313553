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

/// Input state of the current frame.
public sealed class InputState
{
    readonly System.Collections.Generic.HashSet<Key> down = new();
    readonly System.Collections.Generic.HashSet<Key> pressed = new();
    bool mouseDown, mousePressed, mouseReleased;

    /// Pointer position in screen pixels, origin at the top left.
    public Vector2 MousePosition { get; internal set; }

    public bool GetKey(Key k) => down.Contains(k);
    /// True in the frame in which the key went down.
    public bool GetKeyDown(Key k) => pressed.Contains(k);
    public bool GetMouseButton() => mouseDown;
    public bool GetMouseButtonDown() => mousePressed;
    public bool GetMouseButtonUp() => mouseReleased;

    /// Sets the state for a new frame; backends call it once per frame.
    public void Set(System.ReadOnlySpan<Key> keysDown, System.ReadOnlySpan<Key> keysPressed,
        Vector2 mouse, bool buttonDown, bool buttonPressed, bool buttonReleased)
    {
        down.Clear(); pressed.Clear();
        foreach (var k in keysDown) down.Add(k);
        foreach (var k in keysPressed) { pressed.Add(k); down.Add(k); }
        MousePosition = mouse;
        mouseDown = buttonDown; mousePressed = buttonPressed; mouseReleased = buttonReleased;
    }
}
