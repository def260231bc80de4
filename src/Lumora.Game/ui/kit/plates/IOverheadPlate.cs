using System.Numerics;
using Lumora.Engine;

namespace InGame;

/// <summary>What the plate manager asks of a plate, of whichever kind.</summary>
public interface IOverheadPlate
{
    SceneObject SceneObject { get; }
    bool IsAlive { get; }
    /// <summary>The owner is gone, or was never bound: the plate goes with it.</summary>
    bool OwnerGone { get; }
    /// <summary>Where the owner stands; the plate rides <see cref="PlateManager.Above"/> over it.</summary>
    Vector3 OwnerPosition { get; }
    /// <summary>The plate has started: its texts are written.</summary>
    bool Ready { get; }
    /// <summary>The part that hides while the owner is out of sight.</summary>
    SceneObject? Shown { get; }

    /// <summary>
    /// One placement after the frame's movement: <paramref name="p"/> the screen point (y down, z depth)
    /// above the owner, <paramref name="f"/> its feet's.
    /// </summary>
    void Place(Vector3 p, Vector3 f, float dt, bool isLocal);

    /// <summary>The owner is outside the screen (<paramref name="depth"/>: in front of the camera when above 0): the shown part hides and the timers run as a placement would run them.</summary>
    void Offscreen(float depth, float dt, bool isLocal);
}
