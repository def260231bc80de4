namespace Lumora.Game;

/// <summary>What one page of the news board says: its title and text, a quest's first talk, and the rewards it promises.</summary>
public static class NewsPage
{
    public static bool IsQuest(Announcement a, GameEvent? e) => a.announcementType == AnnouncementType.Event && e?.eventType == GameEventType.Quest;

    public static string Message(Announcement a, GameEvent? e) => Message(a, e, e?.quest);

    public static string Message(Announcement a, GameEvent? e, Quest? quest)
    {
        var isQuest = IsQuest(a, e);
        var text = (isQuest ? "<color=red><b>" + a.name + "</b></color>" : "<b>" + a.name + "</b>") + "\n\n" + (a.description ?? "");
        if (isQuest && quest != null && TalkLine(quest) is { } talk) text += "\n" + talk;
        return text;
    }

    /// <summary>The dialogue of the quest's first talk step, or null.</summary>
    public static string? TalkLine(Quest q)
    {
        foreach (var step in q.quests)
            if (step?.questType == QuestType.Talk) return step.questTalk?.dialouge;
        return null;
    }

    /// <summary>What all the quest's steps give together: experience and gold added up, the items in step order.</summary>
    public static Reward SumOf(Quest q)
    {
        var sum = new Reward();
        foreach (var step in q.quests)
        {
            if (step?.reward is not { } r) continue;
            sum.exp += r.exp;
            sum.gold += r.gold;
            if (r.equipments != null) sum.equipments.AddRange(r.equipments.Where(x => x != null));
        }
        return sum;
    }

    /// <summary>
    /// The rewards heading and the rewarded items and gold; a quest's sum counts its experience for the heading, a
    /// normal page's reward only its gold and items. Empty when there is nothing to show.
    /// </summary>
    public static string RewardLine(Announcement a, GameEvent? e) => RewardLine(a, e, e?.quest);

    public static string RewardLine(Announcement a, GameEvent? e, Quest? quest)
    {
        Reward? r;
        bool shown;
        if (IsQuest(a, e))
        {
            r = quest != null ? SumOf(quest) : null;
            shown = r != null && (r.exp != 0 || r.gold != 0 || r.equipments.Count > 0);
        }
        else
        {
            r = a.announcementType == AnnouncementType.Normal ? a.normalAnnouncement?.reward : null;
            shown = r != null && (r.gold != 0 || r.equipments is { Count: > 0 });
        }
        if (!shown) return "";
        var parts = new List<string>();
        foreach (var item in r!.equipments ?? new()) parts.Add(MailRewardPopup.ItemText(item));
        if (r.gold > 0) parts.Add(MailRewardPopup.GoldText(r.gold));
        return "\n\n<b>Rewards</b>" + (parts.Count > 0 ? "  " + string.Join(", ", parts) : "");
    }
}
