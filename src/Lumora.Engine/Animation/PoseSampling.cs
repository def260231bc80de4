/*
 * Turns a play time into a pose value in two steps a caller chains: WrapTime folds the time into
 * the clip's length, then a Sample overload reads one track there. Both overloads hold the end
 * keys outside the track's range and share FindKey for the times between. No state is kept.
 */
using System.Numerics;

namespace Lumora.Engine.Animation;

/// <summary>Reads a clip's keys at a time; pure functions, so poses can be checked without a scene.</summary>
public static class PoseSampling
{
    /// <summary>Maps a play time onto the clip's local time by its wrap mode.</summary>
    public static float WrapTime(float time, float length, WrapMode mode)
    {
        // Also keeps the remainders below from dividing by zero, which would give NaN.
        if (length <= 0f) return 0f;
        switch (mode)
        {
            case WrapMode.Loop:
                float t = time % length;
                // The remainder keeps the sign of time: with length 2, -0.5 becomes 1.5, and
                // exactly 2 becomes 0.
                return t < 0f ? t + length : t;
            case WrapMode.PingPong:
                float period = length * 2f;
                float p = time % period;
                if (p < 0f) p += period;
                // The second half runs backwards: with length 2, time 3 gives 4 - 3 = 1.
                return p <= length ? p : period - p;
            default:
                return Math.Clamp(time, 0f, length);
        }
    }

    public static Vector3 Sample(KeyTrack<Vector3> track, float time)
    {
        int n = track.Count;
        if (n == 0) return Vector3.Zero;
        var times = track.Times;
        if (n == 1 || time <= times[0]) return track.Values[0];
        if (time >= times[n - 1]) return track.Values[n - 1];
        // The returns above leave time strictly between the first and last keys, so key i + 1
        // exists.
        int i = FindKey(times, time);
        if (track.Interpolation == KeyInterpolation.Step) return track.Values[i];
        float span = times[i + 1] - times[i];
        float f = span > 0f ? (time - times[i]) / span : 0f;
        return Vector3.Lerp(track.Values[i], track.Values[i + 1], f);
    }

    public static Quaternion Sample(KeyTrack<Quaternion> track, float time)
    {
        int n = track.Count;
        if (n == 0) return Quaternion.Identity;
        var times = track.Times;
        if (n == 1 || time <= times[0]) return track.Values[0];
        if (time >= times[n - 1]) return track.Values[n - 1];
        int i = FindKey(times, time);
        if (track.Interpolation == KeyInterpolation.Step) return track.Values[i];
        float span = times[i + 1] - times[i];
        float f = span > 0f ? (time - times[i]) / span : 0f;
        // Slerp takes the shorter arc, even when neighbouring keys have opposite signs.
        return Quaternion.Slerp(track.Values[i], track.Values[i + 1], f);
    }

    /// <summary>Index of the last key at or before <paramref name="time"/> (keys ascend).</summary>
    private static int FindKey(float[] times, float time)
    {
        int lo = 0, hi = times.Length - 2;
        while (lo < hi)
        {
            // Rounds up so that lo = mid always advances; rounding down would loop forever at lo
            // 0, hi 1.
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}
