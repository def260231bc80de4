using Lumora.Engine;
using Lumora.Engine.Animation;

namespace InGame;

public partial class InGameController
{
    // Beside the tick list, one slot per fighter: what the loop reads of a fighter held out of view, so a
    // held one costs a read of its transform's version rather than of the fighter, its object and its
    // placement. The fighter's own fields keep the state while the list is made again.
    private struct TickHold
    {
        public int Wait;
        public float Held;
        public Transform? At;
        public StillPlace Place;
    }

    private TickHold[] _holds = [];

    // The slots go back to their fighters before the list changes and come from the new list's after.
    private void SaveHolds()
    {
        for (int i = 0; i < _tick.Count && i < _holds.Length; i++)
        {
            var c = _tick[i];
            if (c == null) continue;
            c.tickWait = _holds[i].Wait;
            c.tickHeld = _holds[i].Held;
        }
    }

    private void LoadHolds()
    {
        if (_holds.Length < _tick.Count) _holds = new TickHold[Math.Max(_tick.Count, _holds.Length * 2)];
        for (int i = 0; i < _holds.Length; i++)
        {
            var c = i < _tick.Count ? _tick[i] : null;
            _holds[i] = c == null ? default : new TickHold { Wait = c.tickWait, Held = c.tickHeld, At = c.tickWait > 0 && c.IsAlive ? c.Transform : null };
        }
    }
}
