using System.Text;
using System.Numerics;

namespace Lumora.Engine.Input;

/// <summary>Pointer buttons: the left button is also the first touch.</summary>
public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// The input of one frame, filled by the back-end (or a script) before the frame runs.
/// Screen coordinates have their origin at the top left, y down, in pixels.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[3];
    private readonly bool[] _down = new bool[3];
    private readonly bool[] _up = new bool[3];
    private readonly HashSet<Key> _keysHeld = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysUp = new();
    private readonly System.Text.StringBuilder _text = new();
    // Presses of each key this frame, its repeats included, and when a held key repeats next.
    private readonly int[] _presses = new int[KeyCount];
    private readonly double[] _repeatAt = new double[KeyCount];
    private readonly bool[] _armed = new bool[KeyCount];
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    /// <summary>How long a key is held before it starts to repeat, in seconds.</summary>
    public double KeyRepeatDelay { get; set; } = 0.5;
    /// <summary>Seconds between the repeats of a held key.</summary>
    public double KeyRepeatInterval { get; set; } = 0.04;
    /// <summary>At most this many repeats in one frame, so that a stalled frame does not fire a burst.</summary>
    public const int MaxRepeatsPerFrame = 3;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    /// <summary>Wheel steps this frame (positive away from the user).</summary>
    public float Wheel { get; private set; }
    /// <summary>Text typed this frame, in order.</summary>
    public string Text => _text.ToString();
    public bool HasText => _text.Length > 0;
    public bool PointerPresent { get; private set; } = true;
    /// <summary>The window has the keyboard focus; a back-end without windows is always focused.</summary>
    public bool Focused { get; private set; } = true;
    /// <summary>The paths of the files dropped on the window this frame.</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;
    private readonly List<string> _dropped = new();
    public void SetFocused(bool focused) => Focused = focused;

    public bool GetButton(PointerButton b) => _held[(int)b];
    public bool GetButtonDown(PointerButton b) => _down[(int)b];
    public bool GetButtonUp(PointerButton b) => _up[(int)b];
    public bool GetKey(Key k) => !KeysTaken && _keysHeld.Contains(k);
    public bool GetKeyDown(Key k) => !KeysTaken && _keysDown.Contains(k);
    public bool GetKeyUp(Key k) => !KeysTaken && _keysUp.Contains(k);

    /// <summary>A text field used this frame's keys: for the rest of the frame no key reads as held, pressed or released.</summary>
    public bool KeysTaken { get; private set; }

    /// <summary>Keeps the keys from everything that reads them after the text field that typed with them.</summary>
    public void TakeKeys() => KeysTaken = true;
    /// <summary>
    /// How often the key went down this frame: every press (several quick ones can fall into one frame) and every
    /// repeat of a held key. Editing keys act this many times; commands act once, on <see cref="GetKeyDown"/>.
    /// </summary>
    public int GetKeyPresses(Key k) => KeysTaken ? 0 : _presses[(int)k];

    /// <summary>Touches: the mouse's left button stands for the first touch.</summary>
    public int TouchCount => _held[0] || _up[0] ? 1 : 0;

    // ----- writers, for the back-end and for scripts -----

    /// <summary>Clears the per-frame edges; held state carries over.</summary>
    public void BeginFrame()
    {
        Array.Clear(_down); Array.Clear(_up);
        _keysDown.Clear(); _keysUp.Clear();
        Array.Clear(_presses);
        _text.Clear();
        if (_dropped.Count > 0) _dropped.Clear();
        KeysTaken = false;
        Wheel = 0; PointerDelta = Vector2.Zero;
    }

    public void SetPointer(Vector2 position)
    {
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
    }

    public void SetPointerPresent(bool present) => PointerPresent = present;

    public void SetButton(PointerButton b, bool held)
    {
        int i = (int)b;
        if (held == _held[i]) return;
        _held[i] = held;
        if (held) _down[i] = true; else _up[i] = true;
    }

    /// <summary>
    /// A button pressed and released within the frame (a quick click or a touchpad tap): both edges are
    /// seen this frame and the button ends up released.
    /// </summary>
    public void TapButton(PointerButton b)
    {
        int i = (int)b;
        if (_held[i]) { SetButton(b, false); return; }
        _down[i] = true;
        _up[i] = true;
    }

    public void SetKey(Key k, bool held)
    {
        if (held)
        {
            if (!_keysHeld.Add(k)) return;
            _keysDown.Add(k);
            _presses[(int)k]++;
            _armed[(int)k] = false;
        }
        else if (_keysHeld.Remove(k)) _keysUp.Add(k);
    }

    /// <summary>A key pressed and released within the frame (a tap); each call is one more press.</summary>
    public void TapKey(Key k) { _keysDown.Add(k); _keysUp.Add(k); _presses[(int)k]++; }

    /// <summary>
    /// Repeats the held keys, as a keyboard does: a key held for <see cref="KeyRepeatDelay"/> presses again every
    /// <see cref="KeyRepeatInterval"/>. Called once a frame, once the frame's keys are in, with the host's time.
    /// </summary>
    public void RepeatHeldKeys(double now)
    {
        foreach (var k in _keysHeld)
        {
            int i = (int)k;
            if (!_armed[i]) { _armed[i] = true; _repeatAt[i] = now + KeyRepeatDelay; continue; }
            int n = 0;
            while (now >= _repeatAt[i] && n < MaxRepeatsPerFrame) { n++; _repeatAt[i] += KeyRepeatInterval; }
            if (now >= _repeatAt[i]) _repeatAt[i] = now + KeyRepeatInterval;
            _presses[i] += n;
        }
    }

    public void AddWheel(float steps) => Wheel += steps;
    public void AddDroppedFile(string path) => _dropped.Add(path);
    public void AddText(string text) => _text.Append(text);
    /// <summary>One typed character; a value that is no Unicode scalar (a lone surrogate, out of range) is ignored.</summary>
    public void AddText(int codepoint)
    {
        if (Rune.IsValid(codepoint)) _text.Append(char.ConvertFromUtf32(codepoint));
    }
}

/// <summary>Keys the game and the text fields use.</summary>
public enum Key
{
    None, Escape, Enter, Tab, Backspace, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    Space, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Static view of the current frame's input, for game code.</summary>
public static class Input
{
    /// <summary>The current scene's input (its own, made on first use when the host gave none).</summary>
    public static InputState Current
    {
        get
        {
            var scene = Scene.Current;
            if (scene == null) return new InputState();
            var state = scene.GetService<InputState>();
            if (state == null) scene.SetService(state = new InputState());
            return state;
        }
    }
    public static Vector2 MousePosition => Current.PointerPosition;
    public static bool GetMouseButton(int b) => Current.GetButton((PointerButton)b);
    public static bool GetMouseButtonDown(int b) => Current.GetButtonDown((PointerButton)b);
    public static bool GetMouseButtonUp(int b) => Current.GetButtonUp((PointerButton)b);
    public static bool GetKey(Key k) => Current.GetKey(k);
    public static bool GetKeyDown(Key k) => Current.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => Current.GetKeyUp(k);
    public static int TouchCount => Current.TouchCount;
    public static float MouseWheel => Current.Wheel;
}
