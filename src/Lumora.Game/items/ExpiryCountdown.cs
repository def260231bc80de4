using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>
/// The details popup's expiry line of a timed item: an "Expiration" heading and the time left as
/// (dd:hh:mm:ss), the days only when there are some, the hours when there are some or a day part shows.
/// Each field is its own label over a table of two-digit texts, so the countdown writes without allocating.
/// </summary>
public sealed class ExpiryCountdown : Component
{
    public SceneObject? heading;
    public SceneObject? line;
    public Text? days, hours, minutes, seconds;
    public SceneObject? daySeparator, hourSeparator;

    private static readonly string[] TwoDigits = MakeTwoDigits();

    private static string[] MakeTwoDigits()
    {
        var t = new string[100];
        for (int i = 0; i < t.Length; i++) t[i] = i.ToString("00", CultureInfo.InvariantCulture);
        return t;
    }

    private static string Field(int value) => (uint)value < 100u ? TwoDigits[value] : value.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Whether the line shows a time.</summary>
    public bool IsShown => line is { ActiveSelf: true };

    /// <summary>The time left as the line writes it, for tests and logs: "(01:02:03:04)", "(02:03:04)", "(03:04)".</summary>
    public static string Format(long remainingTicks)
    {
        var (d, h, m, s) = Parts(remainingTicks);
        string text = "(";
        if (d > 0) text += Field(d) + ":";
        if (h > 0 || d > 0) text += Field(h) + ":";
        return text + Field(m) + ":" + Field(s) + ")";
    }

    /// <summary>The whole expiry text as one rich-text string.</summary>
    public static string RichText(long remainingTicks) =>
        "<color=\"orange\">Expiration</color>\n<color=\"blue\">" + Format(remainingTicks) + "</color>";

    // A time past the expiry (before the server's removal arrives) reads as nothing left.
    private static (int Days, int Hours, int Minutes, int Seconds) Parts(long remainingTicks)
    {
        var t = TimeSpan.FromTicks(Math.Max(0L, remainingTicks));
        return ((int)Math.Min(t.Days, int.MaxValue), t.Hours, t.Minutes, t.Seconds);
    }

    public void Show(long remainingTicks)
    {
        var (d, h, m, s) = Parts(remainingTicks);
        Set(heading, true);
        Set(line, true);
        Set(days?.SceneObject, d > 0);
        Set(daySeparator, d > 0);
        Set(hours?.SceneObject, h > 0 || d > 0);
        Set(hourSeparator, h > 0 || d > 0);
        if (d > 0 && days != null) days.Value = Field(d);
        if (hours != null) hours.Value = Field(h);
        if (minutes != null) minutes.Value = Field(m);
        if (seconds != null) seconds.Value = Field(s);
    }

    public void Clear()
    {
        Set(heading, false);
        Set(line, false);
    }

    private static void Set(SceneObject? o, bool on)
    {
        if (o != null && o.ActiveSelf != on) o.SetActive(on);
    }
}
