using Lumora.Engine.Input;
using Raylib_cs;

namespace Lumora.Engine.Raylib;

/// <summary>Maps raylib's mouse, wheel, keys and typed characters into the engine's input of the frame.</summary>
internal static class RaylibInput
{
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

    public static void Poll(InputState input)
    {
        input.SetPointerPresent(Raylib_cs.Raylib.IsCursorOnScreen());
        input.SetPointer(Raylib_cs.Raylib.GetMousePosition());
        input.SetButton(PointerButton.Left, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetButton(PointerButton.Right, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetButton(PointerButton.Middle, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle));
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
            if (held != input.GetKey(key)) input.SetKey(key, held);
            else if (!held && pressed[..np].Contains((int)rl)) input.TapKey(key);
        }
        for (int cp = Raylib_cs.Raylib.GetCharPressed(); cp != 0; cp = Raylib_cs.Raylib.GetCharPressed())
            if (cp >= 0x20 && cp <= 0x10FFFF && cp != 0x7F && (cp < 0xD800 || cp > 0xDFFF)) input.AddText(cp);
    }
}
