using Lumora.Engine.Input;
using Raylib_cs;

namespace Lumora.Engine.Raylib;

/// <summary>
/// Maps raylib's mouse, wheel, keys and typed characters into the engine's input of the frame. Made once
/// the window is open; a button pressed and released between two frames comes through as a tap, and
/// each key press queued since the last frame as one press (the engine repeats held keys itself).
/// </summary>
internal sealed class RaylibInput
{
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    private readonly MouseButtonLatch? _latch = MouseButtonLatch.TryCreate();

    /// <summary>Whether clicks shorter than a frame are caught here.</summary>
    public bool CatchesQuickClicks => _latch != null;

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Space, KeyboardKey.Space), (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    public void Poll(InputState input)
    {
        input.SetPointerPresent(Raylib_cs.Raylib.IsCursorOnScreen());
        input.SetFocused(Raylib_cs.Raylib.IsWindowFocused());
        input.SetPointer(Raylib_cs.Raylib.GetMousePosition());
        for (int i = 0; i < Buttons.Length; i++)
        {
            var b = (PointerButton)i;
            bool down = Raylib_cs.Raylib.IsMouseButtonDown(Buttons[i]);
            // Asked every frame, so the latch only ever holds what happened since the last one.
            bool wasDown = _latch?.WasDown((int)Buttons[i]) ?? false;
            if (!down && wasDown && !input.GetButton(b)) input.TapButton(b);
            else input.SetButton(b, down);
        }
        if (Raylib_cs.Raylib.IsFileDropped())
            foreach (var path in Raylib_cs.Raylib.GetDroppedFiles()) input.AddDroppedFile(path);
        float wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel);
        // Presses queued since the last frame: a key pressed and released between two frames shows only here.
        Span<int> pressed = stackalloc int[16];
        int np = 0;
        for (int k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed())
            if (np < pressed.Length) pressed[np++] = k == (int)KeyboardKey.KpEnter ? (int)KeyboardKey.Enter : k;
        foreach (var (key, rl) in Keys)
        {
            bool held = Raylib_cs.Raylib.IsKeyDown(rl) || (key == Key.Enter && Raylib_cs.Raylib.IsKeyDown(KeyboardKey.KpEnter));
            // Every queued press counts: six quick presses between two frames are six, not one.
            int presses = 0;
            for (int i = 0; i < np; i++) if (pressed[i] == (int)rl) presses++;
            bool was = input.GetKey(key);
            if (held != was)
            {
                input.SetKey(key, held);
                if (held && presses > 0) presses--;
            }
            for (; presses > 0; presses--) input.TapKey(key);
        }
        for (int cp = Raylib_cs.Raylib.GetCharPressed(); cp != 0; cp = Raylib_cs.Raylib.GetCharPressed())
            if (cp >= 0x20 && cp <= 0x10FFFF && cp != 0x7F && (cp < 0xD800 || cp > 0xDFFF)) input.AddText(cp);
    }
}
