using System.Numerics;
using Lumora.Engine;

namespace InGame;

/// <summary>Writes that leave a still plate untouched, so an unchanged screen is not laid out again.</summary>
public static class PlateMoves
{
    public static void Move(Transform t, Vector3 to)
    {
        if (Vector3.DistanceSquared(t.Position, to) > 1e-6f) t.Position = to;
    }

    /// <summary>Moves toward <paramref name="to"/> by a fraction of what is left (1 arrives).</summary>
    public static void Glide(Transform t, Vector3 to, float fraction)
    {
        var from = t.Position;
        Move(t, from + (to - from) * Math.Clamp(fraction, 0f, 1f));
    }

    public static void Show(SceneObject? o, bool on)
    {
        if (o != null && o.IsAlive && o.ActiveSelf != on) o.SetActive(on);
    }

    public static void Fill(Lumora.Engine.UI.Image? image, float current, float max)
    {
        if (image == null) return;
        float f = max > 0f ? Math.Clamp(current / max, 0f, 1f) : 0f;
        if (image.FillAmount != f) image.FillAmount = f;
    }
}
