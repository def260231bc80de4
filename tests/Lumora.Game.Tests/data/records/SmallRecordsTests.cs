/*
 * Covers buffs and the small records whose fields point at other tables. Most tests pass a JSON
 * fragment to Install and read the records back from the database it returns, looking at resolved
 * links, derived values and what happens when an id has no record. The test of a buff's remaining
 * time needs no database and builds its objects directly.
 */
using Xunit;

namespace Lumora.Game.Tests.Records;

/// <summary>Buffs with their levels, and the small records read by the features around them.</summary>
public sealed class SmallRecordsTests : RecordsTest
{
    [Fact]
    public void Buff_levels_point_back_and_log_only_the_part_their_type_uses()
    {
        var db = Install("""
            "buff": [
              { "id": 1, "name": "Mend", "buffType": 0, "buffLevels": [ { "ttl": 5, "heal": { "health": 12.5, "mana": 3 } } ] },
              { "id": 2, "name": "Might", "buffType": 2, "isNegative": false, "playerStatus": 6,
                "buffLevels": [ { "ttl": 9, "enhance": { "damage": 4, "hitRate": 1.5, "mana": -2 } }, { "ttl": 20 } ] }
            ]
            """);
        // Level takes an index from 0, not a level number: might has two levels, so 2 and -1 are
        // both outside and give null.
        var mend = db.buffs.Item(1)!;
        var might = db.buffs.Item(2)!;
        Assert.Same(might, might.buffLevels[1].buff);
        Assert.Equal((12.5f, (byte)5), (mend.Level(0)!.heal.health, mend.Level(0)!.ttl));
        Assert.Equal(((short)4, 1.5f, (short)-2), (might.Level(0)!.enhance.damage, might.Level(0)!.enhance.hitRate, might.Level(0)!.enhance.mana));
        // The status is a set of flags: the 6 in the document is two of them together.
        Assert.Equal(Model.PlayerStatus.Invulnerable | Model.PlayerStatus.Silenced, might.playerStatus);
        Assert.Null(might.Level(2));
        Assert.Null(might.Level(-1));

        // The buff's type decides which part is written, so serializing a level depends on its
        // link back to the buff: type 0 writes heal and type 2 writes enhance.
        var healLine = LumoraJson.Serialize(mend.Level(0)!);
        var enhanceLine = LumoraJson.Serialize(might.Level(0)!);
        Assert.Contains("\"heal\"", healLine);
        Assert.DoesNotContain("\"enhance\"", healLine);
        Assert.Contains("\"enhance\"", enhanceLine);
        Assert.DoesNotContain("\"heal\"", enhanceLine);
    }

    /// <summary>
    /// Only a buff that is neither negative nor a heal (type 0) counts as timed positive.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(0, true, false)]
    [InlineData(2, false, true)]
    [InlineData(2, true, false)]
    [InlineData(3, false, true)]
    public void A_buff_ends_early_on_the_own_hud_unless_it_is_negative_or_a_heal(int type, bool negative, bool early)
    {
        var buff = new Buff { buffType = (BuffType)type, isNegative = negative };
        Assert.Equal(early, buff.isTimedPositive);
        var entry = new Multiplayer.CharacterBuff { buff = buff, time = 10f };
        // Time 10 less 5 leaves 5 seconds. With the first argument true, a timed positive buff
        // shows one second less, 4; with false, the full 5 remain for every row.
        Assert.Equal(early ? 4f : 5f, entry.TtlLeft(true, 5f));
        Assert.Equal(5f, entry.TtlLeft(false, 5f));
    }

    /// <summary>
    /// Dance 1 names animation 9 and bus stop 2 names map 8, neither of which exists: the dance
    /// gets a null animation and the stop a zero world position, and loading goes on.
    /// </summary>
    [Fact]
    public void Emotes_stops_and_announcements_resolve_their_references()
    {
        var db = Install("""
            "animation": [{ "id": 3, "frameLength": 0.5 }],
            "emote": [{ "id": 1, "animation_id": 3, "is_loop": true, "emote_type": 1 }],
            "dance": [{ "id": 1, "animation_id": 9 }],
            "map": [{ "id": 2, "position": { "x": 100, "y": 0, "z": 0 } }],
            "busStop": [{ "id": 1, "map_id": 2, "position": { "x": 5, "y": 1, "z": -2 } }, { "id": 2, "map_id": 8 }],
            "gameEvent": [{ "id": 4, "eventType": 1, "quest_id": 0 }],
            "announcement": [{ "id": 1, "description": "Double drops", "gameEvent_id": 4, "announcementType": 1,
                               "normalAnnouncement": { "reward": { "gold": 5 } } }],
            "guildDetails": [{ "description": "Member" }]
            """);
        var emote = db.emotes.Item(1)!;
        Assert.Equal((3, true, EmoteType.Dance), (emote.animation!.id, emote.is_loop, emote.emote_type));
        Assert.Null(db.dances.Item(1)!.animation);
        // The stop's position is relative to its map: (100, 0, 0) + (5, 1, -2) = (105, 1, -2).
        Assert.Equal(new System.Numerics.Vector3(105f, 1f, -2f), db.busStops.Item(1)!.worldPosition);
        Assert.Equal(System.Numerics.Vector3.Zero, db.busStops.Item(2)!.worldPosition);
        var news = db.announcements.Item(1)!;
        Assert.Equal((4, AnnouncementType.Event), (news.gameEvent!.id, news.announcementType));
        Assert.Equal(5, news.normalAnnouncement.reward!.gold);
        Assert.Equal("Member", Assert.Single(db.guildDetails).description);
    }

    /// <summary>
    /// The end is worked out from start and numDays and replaces the end in the document: 1 May
    /// plus 7 days is 8 May, and -3 gives 28 April. Counts that would leave the calendar stop at
    /// its first or last moment instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(7, "2026-05-08 00:00:00")]
    [InlineData(-3, "2026-04-28 00:00:00")]
    // A count of days past the calendar's start ends the event there; the install goes on.
    [InlineData(int.MinValue, "0001-01-01 00:00:00")]
    [InlineData(int.MaxValue, "9999-12-31 23:59:59.9999999")]
    public void A_daily_login_event_ends_its_days_after_its_start_and_lists_its_day_rewards(int days, string end)
    {
        var db = Install("""
            "gameEvent": [{ "id": 3, "eventType": 0, "schedule": { "start": "2026-05-01 00:00:00", "end": "2020-01-01" },
                            "dailyLogin": { "numDays": DAYS, "rewards": [{ "gold": 10 }, { "exp": 50, "equipments": [{ "equipment_id": 14, "equipmentCount": 2 }] }] } }]
            """.Replace("DAYS", days.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var ev = db.gameEvents.Item(3)!;
        Assert.Equal(DateTime.Parse(end, System.Globalization.CultureInfo.InvariantCulture), ev.schedule.end);
        // The second reward names no gold and reads as 0, but it keeps its place in the list,
        // where position stands for the day.
        Assert.Equal(new[] { 10, 0 }, ev.dailyLogin.rewards.Select(r => r.gold));
        Assert.Equal(((short)14, (byte)2), (ev.dailyLogin.rewards[1].equipments[0].equipment_id, ev.dailyLogin.rewards[1].equipments[0].equipmentCount));
    }
}
