namespace Engine;

public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Clear = 12, Return = 13, Pause = 19, Escape = 27, Space = 32,
    Quote = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equals = 61, LeftBracket = 91, Backslash = 92, RightBracket = 93, BackQuote = 96,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter = 271,
    UpArrow = 273, DownArrow = 274, RightArrow = 275, LeftArrow = 276,
    Insert = 277, Home = 278, End = 279, PageUp = 280, PageDown = 281,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift = 304, RightControl = 305, LeftControl = 306, RightAlt = 307, LeftAlt = 308,
    Mouse0 = 323, Mouse1 = 324, Mouse2 = 325,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public float deltaTime;
    public int tapCount;
    public TouchPhase phase;
}

/// <summary>
/// The device's rotation sensor. A desktop has none: rates read zero unless a backend or a test
/// feeds them (<see cref="Input.FeedGyroRotationRate"/>), and the attitude is level.
/// </summary>
public sealed class Gyroscope
{
    internal Gyroscope() { }

    public bool enabled { get; set; }
    public float updateInterval { get; set; } = 1f / 60f;
    public Vector3 rotationRate { get; internal set; }
    public Vector3 rotationRateUnbiased => rotationRate;
    public Vector3 gravity => new(0f, 0f, -1f);
    public Vector3 userAcceleration => Vector3.zero;
    public Quaternion attitude => Quaternion.identity;
}

/// <summary>
/// Keys and pointer for the current frame. The backend feeds it at the start of each frame
/// (<see cref="BeginFrame"/>, then the Feed calls); "down" and "up" hold for the one frame in which
/// the state changed. The mouse's left button also reads as one touch, as on a phone.
/// Pointer positions are pixels, y up from the bottom-left.
/// </summary>
public static class Input
{
    const int KeySlots = 512;
    static readonly bool[] s_keys = new bool[KeySlots];
    static readonly bool[] s_keysBefore = new bool[KeySlots];
    static readonly bool[] s_buttons = new bool[3];
    static readonly bool[] s_buttonsBefore = new bool[3];
    static Vector3 s_mouse;
    static Vector3 s_mouseBefore;
    static Vector2 s_scroll;
    static readonly System.Text.StringBuilder s_text = new();
    static string s_inputString = "";
    static bool s_textDirty;
    static readonly Gyroscope s_gyro = new();

    public static Vector3 mousePosition => s_mouse;
    public static Vector2 mouseScrollDelta => s_scroll;
    public static bool mousePresent => true;
    public static bool touchSupported => false;
    public static bool multiTouchEnabled { get; set; }
    public static bool simulateMouseWithTouches { get; set; } = true;
    public static Gyroscope gyro => s_gyro;
    public static Vector3 acceleration => Vector3.zero;

    /// <summary>The characters typed this frame; '\b' for a backspace, '\n' for return.</summary>
    public static string inputString
    {
        get
        {
            if (s_textDirty) { s_inputString = s_text.ToString(); s_textDirty = false; }
            return s_inputString;
        }
    }

    public static bool GetMouseButton(int button) => (uint)button < 3 && s_buttons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && s_buttons[button] && !s_buttonsBefore[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && !s_buttons[button] && s_buttonsBefore[button];

    public static bool GetKey(KeyCode key) => Now(key);
    public static bool GetKeyDown(KeyCode key) => Now(key) && !Before(key);
    public static bool GetKeyUp(KeyCode key) => !Now(key) && Before(key);

    static bool Now(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? s_buttons[key - KeyCode.Mouse0] : Slot(key) is var i && i >= 0 && s_keys[i];

    static bool Before(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? s_buttonsBefore[key - KeyCode.Mouse0] : Slot(key) is var i && i >= 0 && s_keysBefore[i];

    public static bool anyKey
    {
        get
        {
            for (var i = 0; i < KeySlots; i++) if (s_keys[i]) return true;
            return s_buttons[0] || s_buttons[1] || s_buttons[2];
        }
    }

    public static bool anyKeyDown
    {
        get
        {
            for (var i = 0; i < KeySlots; i++) if (s_keys[i] && !s_keysBefore[i]) return true;
            for (var i = 0; i < 3; i++) if (s_buttons[i] && !s_buttonsBefore[i]) return true;
            return false;
        }
    }

    /// <summary>1 while the left button is held, and in the frame it is released.</summary>
    public static int touchCount => s_buttons[0] || s_buttonsBefore[0] ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), $"Index {index} is out of bounds: {touchCount} touches");
        var delta = (Vector2)(s_mouse - s_mouseBefore);
        var phase = !s_buttonsBefore[0] ? TouchPhase.Began
            : !s_buttons[0] ? TouchPhase.Ended
            : delta.sqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch { fingerId = 0, position = s_mouse, deltaPosition = delta, deltaTime = Time.unscaledDeltaTime, tapCount = 1, phase = phase };
    }

    public static Touch[] touches => touchCount == 0 ? [] : [GetTouch(0)];

    static int Slot(KeyCode key) => (int)key is var i && i > 0 && i < KeySlots ? i : -1;

    // ---- fed by the backend (or a test) at the start of each frame

    /// <summary>Starts a frame: this frame's state becomes the previous one; typed text and scrolling reset.</summary>
    public static void BeginFrame()
    {
        Array.Copy(s_keys, s_keysBefore, KeySlots);
        Array.Copy(s_buttons, s_buttonsBefore, 3);
        s_mouseBefore = s_mouse;
        s_scroll = Vector2.zero;
        if (s_text.Length > 0) { s_text.Clear(); s_textDirty = true; }
    }

    public static void FeedPointer(Vector2 position) => s_mouse = new Vector3(position.x, position.y, 0f);

    public static void FeedButton(int button, bool down)
    {
        if ((uint)button < 3) s_buttons[button] = down;
    }

    public static void FeedKey(KeyCode key, bool down)
    {
        var i = (int)key;
        if (i is > 0 and < KeySlots) s_keys[i] = down;
    }

    public static void FeedText(char c)
    {
        s_text.Append(c);
        s_textDirty = true;
    }

    public static void FeedScroll(Vector2 delta) => s_scroll += delta;

    /// <summary>Sets the gyroscope's rotation rate (radians per second about the device axes).</summary>
    public static void FeedGyroRotationRate(Vector3 rate) => s_gyro.rotationRate = rate;

    internal static void Reset()
    {
        Array.Clear(s_keys);
        Array.Clear(s_keysBefore);
        Array.Clear(s_buttons);
        Array.Clear(s_buttonsBefore);
        s_mouse = s_mouseBefore = Vector3.zero;
        s_scroll = Vector2.zero;
        s_text.Clear();
        s_inputString = "";
        s_textDirty = false;
        s_gyro.enabled = false;
        s_gyro.rotationRate = Vector3.zero;
    }
}

/// <summary>The system clipboard; the backend supplies it, headless it is a text held in memory.</summary>
public interface IClipboard
{
    string Text { get; set; }
}

public static class GUIUtility
{
    sealed class MemoryClipboard : IClipboard
    {
        public string Text { get; set; } = "";
    }

    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();

    public static string systemCopyBuffer
    {
        get => Clipboard.Text ?? "";
        set => Clipboard.Text = value ?? "";
    }

    internal static void Reset() => Clipboard = new MemoryClipboard();
}
