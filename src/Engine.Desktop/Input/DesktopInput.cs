using System.Globalization;
using Raylib_cs;

namespace Engine.Desktop.Input;

using EngineInput = Engine.Input;

/// <summary>
/// Feeds the engine's input from the window each frame: the mouse (its left button also reads as a
/// touch), the wheel, the keys the engine names, and typed characters. A pointer script, when set,
/// stands in for the mouse: the same path then carries scripted presses, moves and releases.
/// </summary>
public sealed class DesktopInput
{
    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] Keys = BuildKeyTable();
    private PointerScript? _script;
    private int _frame;

    /// <summary>Replays <paramref name="script"/> in place of the real mouse.</summary>
    public void UseScript(PointerScript script) => _script = script;

    /// <summary>The engine loop's input hook.</summary>
    public void Read()
    {
        EngineInput.BeginFrame();
        _frame++;
        var height = Raylib.GetRenderHeight();
        if (_script is not null)
        {
            var step = _script.At(_frame);
            // Scripts give window pixels, y down, as a person reads a screenshot.
            EngineInput.FeedPointer(new Vector2(step.X, height - step.Y));
            EngineInput.FeedButton(0, step.Down);
        }
        else
        {
            var p = Raylib.GetMousePosition();
            EngineInput.FeedPointer(new Vector2(p.X, height - p.Y));
            for (var b = 0; b < 3; b++)
                EngineInput.FeedButton(b, Raylib.IsMouseButtonDown((MouseButton)b));
            var wheel = Raylib.GetMouseWheelMoveV();
            if (wheel.X != 0 || wheel.Y != 0)
                EngineInput.FeedScroll(new Vector2(wheel.X, wheel.Y));
        }
        foreach (var (rl, key) in Keys)
            EngineInput.FeedKey(key, Raylib.IsKeyDown(rl));
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // A code point above the first plane goes in as its surrogate pair.
            if (c > 0xFFFF)
            {
                var s = char.ConvertFromUtf32(c);
                EngineInput.FeedText(s[0]);
                EngineInput.FeedText(s[1]);
            }
            else if (!char.IsControl((char)c))
                EngineInput.FeedText((char)c);
        }
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyTable()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
        };
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return [.. list];
    }
}

/// <summary>
/// Scripted pointer input: one line per change, "FRAME X Y down" or "FRAME X Y up" (window pixels,
/// y down from the top-left). From its frame on, a line's state holds until the next line.
/// Blank lines and lines starting with # are skipped.
/// </summary>
public sealed class PointerScript
{
    public readonly record struct Step(int Frame, float X, float Y, bool Down);

    private readonly Step[] _steps;

    private PointerScript(Step[] steps) => _steps = steps;

    public IReadOnlyList<Step> Steps => _steps;

    public static PointerScript Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<Step>();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 4
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                || parts[3] is not ("down" or "up"))
                throw new FormatException($"pointer script line {lineNo}: expected \"FRAME X Y down|up\", got \"{line}\"");
            if (steps.Count > 0 && frame <= steps[^1].Frame)
                throw new FormatException($"pointer script line {lineNo}: frame {frame} does not come after frame {steps[^1].Frame}");
            steps.Add(new Step(frame, x, y, parts[3] == "down"));
        }
        return new PointerScript([.. steps]);
    }

    /// <summary>The state at <paramref name="frame"/>: the last step at or before it (the pointer up at 0, 0 before the first).</summary>
    public Step At(int frame)
    {
        var current = new Step(0, 0, 0, false);
        foreach (var s in _steps)
        {
            if (s.Frame > frame)
                break;
            current = s;
        }
        return current;
    }
}
