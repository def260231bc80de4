using System.Numerics;

namespace Lumora.Engine.Animation;

/// <summary>
/// Where a figure stands, read from its transform once and kept while the transform has not moved (its
/// version is unchanged, and a move of it or of anything above raises that): a figure held out of view is
/// tested against the view every frame, and this way each test reads one field of its transform instead
/// of walking from the figure to its placement.
/// </summary>
public struct StillPlace
{
    private Transform? _of;
    private int _version;
    private Vector3 _position;

    /// <summary>The world position of <paramref name="t"/>, read again only when it moved since the last call.</summary>
    public Vector3 Of(Transform t)
    {
        if (!ReferenceEquals(t, _of) || t.Version != _version)
        {
            // Reading the position makes the world matrix known, so from now on any move raises the version.
            _position = t.Position;
            _version = t.Version;
            _of = t;
        }
        return _position;
    }
}
