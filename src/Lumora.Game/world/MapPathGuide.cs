using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>The rest of the player's path drawn on the world map as thin segments, reused from frame to frame.</summary>
public class MapPathGuide : Component
{
    /// <summary>Makes one segment under the guide; the look kit sets it.</summary>
    public Func<Transform, RectTransform>? segmentFactory;
    private readonly List<RectTransform> _segments = new();
    private int _used;

    public int Shown => _used;

    /// <summary>From the player to the next corner, then corner to corner.</summary>
    public void PathGuide(Vector3 player, ReadOnlySpan<Vector3> corners, int cornerIndex, in WorldMapMath math, float zoom, Vector2 pivot)
    {
        _used = 0;
        if (cornerIndex >= 0 && cornerIndex < corners.Length)
        {
            var from = math.WorldToMap(player, zoom);
            for (int i = cornerIndex; i < corners.Length; i++)
            {
                var to = math.WorldToMap(corners[i], zoom);
                PointToPoint(from, to, pivot);
                from = to;
            }
        }
        for (int i = _used; i < _segments.Count; i++)
            if (_segments[i].SceneObject.ActiveSelf) _segments[i].SceneObject.SetActive(false);
    }

    public void PointToPoint(Vector2 a, Vector2 b, Vector2 pivot)
    {
        RectTransform s;
        if (_used < _segments.Count) s = _segments[_used];
        else
        {
            if (segmentFactory == null) return;
            s = segmentFactory(Transform);
            _segments.Add(s);
        }
        _used++;
        if (!s.SceneObject.ActiveSelf) s.SceneObject.SetActive(true);
        var d = a - b;
        s.AnchorMin = s.AnchorMax = new Vector2(0.5f, 0.5f);
        s.Pivot = pivot;
        s.SizeDelta = new Vector2(10f, d.Length() + 5f);
        s.AnchoredPosition = a;
        s.LocalRotationZ = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI - 90f;
    }
}
