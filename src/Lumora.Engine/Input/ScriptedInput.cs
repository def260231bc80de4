using System.Numerics;

namespace Lumora.Engine.Input;

/// <summary>
/// Input for tests: actions queued per frame, applied by <see cref="Apply"/> at the start of each frame.
/// </summary>
public sealed class ScriptedInput
{
    private readonly Queue<Action<InputState>> _frames = new();

    public int Pending => _frames.Count;

    /// <summary>Queues what happens on one coming frame.</summary>
    public ScriptedInput Frame(Action<InputState> act) { _frames.Enqueue(act); return this; }

    public ScriptedInput Idle(int frames = 1) { for (int i = 0; i < frames; i++) _frames.Enqueue(static _ => { }); return this; }
    public ScriptedInput MoveTo(Vector2 p) => Frame(s => s.SetPointer(p));
    public ScriptedInput Press(Vector2 p, PointerButton b = PointerButton.Left) => Frame(s => { s.SetPointer(p); s.SetButton(b, true); });
    public ScriptedInput Release(Vector2 p, PointerButton b = PointerButton.Left) => Frame(s => { s.SetPointer(p); s.SetButton(b, false); });
    /// <summary>Press on one frame, release on the next.</summary>
    public ScriptedInput Click(Vector2 p) => Press(p).Release(p);
    /// <summary>Press and release within one frame.</summary>
    public ScriptedInput Tap(Vector2 p, PointerButton b = PointerButton.Left) => Frame(s => { s.SetPointer(p); s.TapButton(b); });
    public ScriptedInput Type(string text) => Frame(s => s.AddText(text));
    public ScriptedInput Key(Key k) => Frame(s => s.TapKey(k));
    /// <summary>A key tapped while another is held (Shift+Tab).</summary>
    public ScriptedInput Chord(Key held, Key k) => Frame(s => { s.SetKey(held, true); s.TapKey(k); }).Frame(s => s.SetKey(held, false));
    public ScriptedInput Scroll(Vector2 p, float steps) => Frame(s => { s.SetPointer(p); s.AddWheel(steps); });

    /// <summary>Applies the next queued frame, if any.</summary>
    public void Apply(InputState state)
    {
        if (_frames.Count > 0) _frames.Dequeue()(state);
    }
}
