using System.Numerics;

namespace Lumora.Engine.Raylib;

/// <summary>What a camera sees: while none of it changes, neither do the pixels the scenery leaves uncovered.</summary>
internal readonly record struct SkyView(Vector3 Position, Quaternion Rotation, float FieldOfView, bool Orthographic,
    float OrthographicSize, float Near, float Far, float Width, float Height);

/// <summary>
/// Whether one camera's gradient sky has to be drawn this frame. Drawn behind the scenery, the sky still costs a
/// depth test on every pixel of the picture, though in most views no pixel of it shows. Each drawing counts the
/// pixels it passed (<see cref="Measured"/>, told a frame or more later: the count is never waited for). While
/// the latest count for the view the camera still has was nothing, the sky is left out; it is drawn again at
/// least every <see cref="RecheckFrames"/> frames, in case something that moved has uncovered some of it, and
/// every <see cref="MovingRecheckFrames"/> while the camera moves a little without turning.
/// </summary>
internal sealed class SkyOcclusion
{
    /// <summary>Frames in a row the sky may be left out before it is drawn (and counted) again.</summary>
    public const int RecheckFrames = 15;

    private SkyView _hiddenAt;
    private bool _hidden;
    private int _skipped;

    /// <summary>Whether to draw the sky this frame for a camera that sees <paramref name="view"/>.</summary>
    /// <param name="counting">The count of an earlier drawing is still under way: until it is in, the sky is drawn,
    /// so that a recheck that finds some of it is not followed by frames without it.</param>
    public bool Draw(in SkyView view, bool counting = false)
    {
        if (_hidden && !counting && _skipped < (view == _hiddenAt ? RecheckFrames : MovingRecheckFrames) - 1
            && (view == _hiddenAt || SmallMove(view)))
        {
            _skipped++;
            return false;
        }
        _skipped = 0;
        return true;
    }

    /// <summary>Frames in a row the sky may be left out while the camera moves without turning.</summary>
    public const int MovingRecheckFrames = 4;

    /// <summary>How far (in world units) the camera may move from where the sky was counted hidden before the count says nothing.</summary>
    public const float SmallMoveDistance = 0.5f;

    // Walking or following a walker, the camera moves a few centimetres a frame without turning: what hid the sky
    // a frame or two ago almost always still does, and the count is taken again every few frames. A turn, a zoom
    // or a longer move can show sky at once, so they draw it.
    private bool SmallMove(in SkyView view) =>
        view with { Position = _hiddenAt.Position } == _hiddenAt
        && Vector3.DistanceSquared(view.Position, _hiddenAt.Position) <= SmallMoveDistance * SmallMoveDistance;

    /// <summary>The count of a drawing of the sky made while the camera saw <paramref name="view"/>.</summary>
    public void Measured(in SkyView view, bool anyPixel)
    {
        _hidden = !anyPixel;
        _hiddenAt = view;
    }
}
