/*
 * Converts between Euler degrees, look directions and quaternions, and offers scalar helpers for
 * blending and comparing. It keeps no state. Both Euler conversions must use the same axis order,
 * or a round trip would change the rotation.
 */
using System.Numerics;

namespace Lumora.Engine;

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler degrees, applied about Z, then X, then Y.</summary>
    public static Quaternion FromEulerDegrees(Vector3 e) =>
        Quaternion.CreateFromYawPitchRoll(e.Y * Deg2Rad, e.X * Deg2Rad, e.Z * Deg2Rad);

    public static Quaternion FromEulerDegrees(float x, float y, float z) => FromEulerDegrees(new Vector3(x, y, z));

    /// <summary>Euler degrees (each in [0, 360)) of a rotation, the inverse of <see cref="FromEulerDegrees(Vector3)"/>.</summary>
    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Matrix of the rotation in row-vector form; m32 = -sin(pitch) for Y*X*Z order.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // Near 90 degrees of pitch either way, yaw and roll turn about the same axis and cannot be
        // told apart, so roll becomes 0 and yaw carries both.
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(2f * (q.W * q.Y - q.X * q.Z), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        // A tiny negative angle plus 360 can round to 360 itself, outside the range; this turns it
        // into 0.
        if (deg >= 359.9995f) deg = 0f;
        return deg;
    }

    /// <summary>Rotation whose +Z points along <paramref name="forward"/> with +Y as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // With up parallel to forward the cross product vanishes, so another axis stands in: Y, or
        // X when forward is itself nearly vertical.
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);
    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
    /// <summary>
    /// Lands on the target instead of passing it: 8 towards 10 by 3 gives 10. A negative maxDelta
    /// moves away.
    /// </summary>
    public static float MoveTowards(float cur, float target, float maxDelta) =>
        MathF.Abs(target - cur) <= maxDelta ? target : cur + MathF.Sign(target - cur) * maxDelta;
    /// <summary>
    /// The tolerance grows with the values, about 0.001 at 1000; the tiny floor lets 0 equal 0
    /// under the strict comparison.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
