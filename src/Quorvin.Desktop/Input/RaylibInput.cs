/*
 * Polls raylib's current input state and passes the changes to the host's input router. Poll is
 * meant to run once a frame and goes from pointer to buttons, wheel, keys, paste and typed text,
 * with the pointer position turned into canvas units by the given box. Only the last position is
 * kept between calls; the key table is built once and also serves Map.
 */
using System.Numerics;
using Quorvin.Ui;
using Raylib_cs;

namespace Quorvin.Desktop.Input;

/// <summary>
/// Feeds raylib's mouse and keyboard into the UI's input router once per frame: pointer positions in canvas units,
/// buttons, the wheel, keys (with the system's key repeat) and typed text as full Unicode.
/// </summary>
public sealed class RaylibInput
{
    /// <summary>
    /// Keys missing from this table produce no KeyDown or KeyUp, though they can still yield typed
    /// text.
    /// </summary>
    private static readonly (KeyboardKey From, Key To)[] Keys = BuildKeys();
    private static readonly (MouseButton From, PointerButton To)[] Buttons =
    [
        (MouseButton.Left, PointerButton.Left), (MouseButton.Right, PointerButton.Right), (MouseButton.Middle, PointerButton.Middle),
    ];

    /// <summary>
    /// NaN equals nothing, so the first Poll reports a move wherever the pointer is.
    /// </summary>
    private Vector2 _last = new(float.NaN, float.NaN);

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Enter, Key.Return), (KeyboardKey.KpEnter, Key.KeypadEnter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftCtrl), (KeyboardKey.RightControl, Key.RightCtrl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        };
        // Adding i relies on both enums numbering these keys in the same unbroken order: i = 2
        // pairs C with C.
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return list.ToArray();
    }

    public static Key Map(KeyboardKey k)
    {
        foreach (var (from, to) in Keys) if (from == k) return to;
        return Key.None;
    }

    public void Poll(Host host, Letterbox box)
    {
        var input = host.Input;
        var p = box.WindowToCanvas(Raylib.GetMousePosition());
        // The move goes out before any button event, and a pointer at rest sends none.
        if (p != _last)
        {
            input.PointerMove(p);
            _last = p;
        }
        foreach (var (from, to) in Buttons)
        {
            // Press is checked before release, so a click that starts and ends within one frame
            // arrives in the right order.
            if (Raylib.IsMouseButtonPressed(from)) input.PointerDown(p, to);
            if (Raylib.IsMouseButtonReleased(from)) input.PointerUp(p, to);
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.Wheel(wheel);

        foreach (var (from, to) in Keys)
        {
            // A held key sends KeyDown again at each repeat, but KeyUp only once on release.
            if (Raylib.IsKeyPressed(from) || Raylib.IsKeyPressedRepeat(from)) input.KeyDown(to);
            if (Raylib.IsKeyReleased(from)) input.KeyUp(to);
        }
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            var clip = Raylib.GetClipboardText_();
            // Pasted text is put on one line: "a\r\nb" becomes "a b".
            if (!string.IsNullOrEmpty(clip)) input.TextInput(clip.Replace("\r", "").Replace('\n', ' '));
        }
        // Typed characters arrive as Unicode code points (Vietnamese input methods included).
        var text = new System.Text.StringBuilder();
        // Each call takes one character off raylib's queue, and 0 means it is empty. The "or"
        // belongs to the pattern, so control characters and surrogates are both skipped;
        // ConvertFromUtf32 would throw on a surrogate.
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 0x20 && cp <= 0x10FFFF && cp is < 0xD800 or > 0xDFFF) text.Append(char.ConvertFromUtf32(cp));
        if (text.Length > 0) input.TextInput(text.ToString());
    }
}
