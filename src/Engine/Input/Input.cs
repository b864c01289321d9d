using System.Numerics;

namespace DrumPractice.Engine;

public enum PointerButton { Left, Right, Middle }

public enum Key
{
    None,
    Enter, Escape, Backspace, Delete, Tab, Space,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Text exchange with the desktop's clipboard; the window host supplies the real one.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

public sealed class MemoryClipboard : IClipboard
{
    private string text = "";
    public string GetText() => text;
    public void SetText(string value) => text = value ?? "";
}

/// <summary>Fills the input state at the input step of each frame (the window, or the headless host's script).</summary>
public interface IInputSource
{
    void Poll(Input input);
}

/// <summary>
/// Pointer, wheel, keys and typed text of the current frame. The pointer is in screen
/// pixels with the origin at the top left and y growing downward, as the window reports it;
/// hit-testing turns it into the scene's y-up space. A host writes it with the Set methods
/// during the input step; a press and a release inside one frame both count.
/// </summary>
public sealed class Input
{
    private const int ButtonCount = 3;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] buttonDown = new bool[ButtonCount];
    private readonly bool[] buttonPressed = new bool[ButtonCount];
    private readonly bool[] buttonReleased = new bool[ButtonCount];
    private readonly bool[] keyDown = new bool[KeyCount];
    private readonly bool[] keyPressed = new bool[KeyCount];
    private readonly bool[] keyReleased = new bool[KeyCount];
    private readonly bool[] keyRepeated = new bool[KeyCount];
    private readonly System.Text.StringBuilder typed = new();
    private Vector2 previousPointer;

    public Vector2 PointerPosition { get; private set; }
    /// <summary>Pointer movement since the last frame, in screen pixels.</summary>
    public Vector2 PointerDelta => PointerPosition - previousPointer;
    /// <summary>Wheel steps this frame; positive when rolled away from the user.</summary>
    public float Wheel { get; private set; }
    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText => typed.ToString();
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    public bool GetButton(PointerButton button) => buttonDown[(int)button];
    public bool GetButtonDown(PointerButton button) => buttonPressed[(int)button];
    public bool GetButtonUp(PointerButton button) => buttonReleased[(int)button];

    public bool GetKey(Key key) => keyDown[(int)key];
    public bool GetKeyDown(Key key) => keyPressed[(int)key];
    public bool GetKeyUp(Key key) => keyReleased[(int)key];
    /// <summary>True on the press and on each auto-repeat while held (for editing keys).</summary>
    public bool GetKeyRepeat(Key key) => keyPressed[(int)key] || keyRepeated[(int)key];
    public bool AnyKeyDown => Array.IndexOf(keyPressed, true) >= 0 || Array.IndexOf(buttonPressed, true) >= 0;

    public void SetPointer(Vector2 position) => PointerPosition = position;

    public void SetButton(PointerButton button, bool down)
    {
        int i = (int)button;
        if (down && !buttonDown[i]) buttonPressed[i] = true;
        if (!down && buttonDown[i]) buttonReleased[i] = true;
        buttonDown[i] = down;
    }

    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (down && !keyDown[i]) keyPressed[i] = true;
        if (!down && keyDown[i]) keyReleased[i] = true;
        keyDown[i] = down;
    }

    public void RepeatKey(Key key) => keyRepeated[(int)key] = true;
    public void AddWheel(float steps) => Wheel += steps;
    public void AddTyped(char character) => typed.Append(character);
    public void AddTyped(string text) => typed.Append(text);

    /// <summary>Forgets the edges of the last frame; the held state carries over.</summary>
    internal void BeginFrame()
    {
        previousPointer = PointerPosition;
        Array.Clear(buttonPressed);
        Array.Clear(buttonReleased);
        Array.Clear(keyPressed);
        Array.Clear(keyReleased);
        Array.Clear(keyRepeated);
        Wheel = 0;
        typed.Clear();
    }
}
