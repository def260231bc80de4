/*
 * Checks the text NewsPage builds for two kinds of page. A quest page takes its announcement,
 * event and quest, adds the first talk to the description and sums the rewards of the quest's
 * steps; a normal page has neither event nor quest and uses the reward stored in its announcement.
 * Small builders make the steps and the page, and the results are compared as whole strings,
 * markup and line breaks included.
 */
using Lumora.Game;
using Xunit;

namespace Lumora.Game.Tests.Social;

/// <summary>A news page's text: a quest page's first talk and the sum of its steps' rewards; a normal page's own reward.</summary>
public sealed class NewsPageTests
{
    /// <summary>
    /// An item of 0 means no equipment, leaving the list empty instead of holding an entry with id
    /// 0. The talk text is used only for a Talk step and is ignored for other types.
    /// </summary>
    private static QuestChild Step(QuestType type, int exp = 0, int gold = 0, short item = 0, string? talk = null) => new()
    {
        questType = type,
        questTalk = type == QuestType.Talk ? new QuestTalk { dialouge = talk } : null,
        reward = new Reward { exp = exp, gold = gold, equipments = item == 0 ? new() : new() { new RewardEquipment { equipment_id = item, equipmentCount = 1 } } },
    };

    private static (Announcement, GameEvent) QuestPage()
    {
        var e = new GameEvent { eventType = GameEventType.Quest, quest_id = 1 };
        return (new Announcement { name = "Harvest", description = "Help the farmers.", announcementType = AnnouncementType.Event }, e);
    }

    [Fact]
    public void A_quest_page_shows_the_first_talk_and_sums_every_steps_reward_in_step_order()
    {
        // Gold adds up to 50 + 25 = 75 and the items keep step order, 7 then 9. The second talk,
        // "Later.", must stay out of the message, and the 100 experience is summed but not named
        // in the reward line.
        var q = new Quest { quests = { Step(QuestType.Kill, exp: 100, gold: 50, item: 7), Step(QuestType.Talk, gold: 25, item: 9, talk: "Meet me at the pier."), Step(QuestType.Talk, talk: "Later.") } };
        var (a, e) = QuestPage();
        var sum = NewsPage.SumOf(q);
        Assert.Equal((100, 75), (sum.exp, sum.gold));
        Assert.Equal(new short[] { 7, 9 }, sum.equipments.Select(x => x.equipment_id));
        Assert.Equal("<color=red><b>Harvest</b></color>\n\nHelp the farmers.\nMeet me at the pier.", NewsPage.Message(a, e, q));
        Assert.Equal("\n\n<b>Rewards</b>  Item 7, Item 9, Gold: 75", NewsPage.RewardLine(a, e, q));
    }

    [Theory]
    // A quest whose steps give experience only still has its heading; one that gives nothing has none.
    [InlineData(true, 100, 0, 0, "\n\n<b>Rewards</b>")]
    [InlineData(true, 0, 0, 0, "")]
    // A normal page counts only gold and items.
    [InlineData(false, 100, 0, 0, "")]
    [InlineData(false, 0, 30, 0, "\n\n<b>Rewards</b>  Gold: 30")]
    [InlineData(false, 0, 0, 7, "\n\n<b>Rewards</b>  Item 7")]
    public void The_rewards_heading_follows_what_the_page_gives(bool quest, int exp, int gold, short item, string expected)
    {
        var step = Step(QuestType.Kill, exp, gold, item);
        if (quest)
        {
            var (a, e) = QuestPage();
            var q = new Quest { quests = { step } };
            Assert.Equal(expected, NewsPage.RewardLine(a, e, q));
            // No talk step: nothing follows the description.
            Assert.Equal("<color=red><b>Harvest</b></color>\n\nHelp the farmers.", NewsPage.Message(a, e, q));
        }
        else
        {
            // The description is left unset, so the message ends after the blank line that follows
            // the name.
            var a = new Announcement { name = "Fair", announcementType = AnnouncementType.Normal, normalAnnouncement = new NormalAnnouncement { reward = step.reward } };
            Assert.Equal(expected, NewsPage.RewardLine(a, null, null));
            Assert.Equal("<b>Fair</b>\n\n", NewsPage.Message(a, null, null));
        }
    }
}
