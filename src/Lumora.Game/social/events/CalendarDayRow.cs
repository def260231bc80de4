using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game;

/// <summary>One event of the day view: its icon and name at the start hour, its time span, and its rewards with their pictures.</summary>
public sealed class CalendarDayRow : Component
{
    public Image? icon;
    public Text? head, details;
    public Transform? rewards;
    /// <summary>Makes one reward picture under <see cref="rewards"/>.</summary>
    public Func<Transform, Image>? rewardPicture;

    /// <summary>The head's text: the hour and the event's upper-cased name.</summary>
    public static string HeadText(int hour, InGameEvent e)
        => hour.ToString("00", CultureInfo.InvariantCulture) + ":00  " + InGameEvent.DisplayName(e.type).ToUpperInvariant();

    /// <summary>The time span, then the rewards named, or "N/A" without a reward template.</summary>
    public static string DetailsText(InGameEvent e, Scheduler s)
    {
        string span = s.start.ToString("hh:mm tt", CultureInfo.InvariantCulture) + " - " + s.end.ToString("hh:mm tt", CultureInfo.InvariantCulture);
        var reward = e.reward;
        return "Start Time: " + span + "   " + (reward == null ? "REWARDS: N/A" : "REWARDS: " + MailboxPage.RewardText(reward));
    }

    public void Show(int hour, InGameEvent e, Scheduler s)
    {
        if (head != null) head.Value = HeadText(hour, e);
        if (details != null) details.Value = DetailsText(e, s);
        if (icon != null)
        {
            icon.Sprite = e.icon;
            icon.SceneObject.SetActive(e.icon != null);
        }
        if (rewards == null) return;
        for (var i = rewards.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(rewards.GetChild(i).SceneObject);
        var items = e.reward?.reward?.equipments;
        // No template: no strip; a template without items: an empty one.
        rewards.SceneObject.SetActive(e.reward != null);
        if (items == null || rewardPicture == null) return;
        foreach (var item in items)
        {
            if (item?.equipment?.logo is not { } logo) continue;
            rewardPicture(rewards).Sprite = logo;
        }
    }
}
