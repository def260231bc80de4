namespace InGame;

public partial class Character
{
    // Out of the camera's view the hub ticks a fighter every few frames: the frames still to wait, and the
    // time they took, which the next tick is given.
    internal int tickWait;
    internal float tickHeld;
    internal bool tickPhased;
}
