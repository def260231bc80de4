/*
 * Checks how the world decides requests to learn a skill from a scroll, to raise a skill's level
 * or to be granted one, both in its answers and in what the account store keeps. Each test has its
 * own stack, makes characters of a chosen level with Knight, enters them with a raw client and
 * sends requests through Ask. Refusals are read from the world's own list, not from a message to
 * the client. Skill levels count from 0, so a skill just learned stands at level 0.
 */
using Lumora.ContentBuilder;
using Lumora.LocalServer;
using Lumora.LocalServer.Http;
using Lumora.LocalServer.World;
using Multiplayer;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Lumora.EndToEnd.Tests.WorldServer;

/// <summary>Learning from scrolls (27) and raising levels (13) as the stand-in decides them over the sample skills.</summary>
public sealed class SkillLearningTests : IDisposable
{
    // The knight's sample skills: Strike (scroll, level 2, no stat), Shield Bash (strength), Rally (a buff, no stat).
    private const short Strike = SampleSkills.Strike, ShieldBash = 2, Rally = 3, Meditate = 61, Spark = 21;
    /// <summary>
    /// These name a kind of item; a use message carries one of them together with the id of the
    /// single item that Give returned.
    /// </summary>
    private const short ScrollOfStrike = 16, RedPotion = 14;

    /// <summary>
    /// Ticks are made by hand and no test here makes one, so the expected results have to come from
    /// deciding the request itself.
    /// </summary>
    private readonly LocalStack _stack = LocalStack.Start(new LocalHttpOptions { WorldTicksByHand = true, WorldBotsPerMap = 0 });
    private int _names;

    public void Dispose() => _stack.Dispose();

    private LocalWorld World => _stack.Game.World!;

    /// <summary>
    /// Makes a character on an account of its own; the counter keeps names and logins apart. The
    /// level is set through experience before entry: level 5 gets MaxExp(4), while level 1 keeps
    /// what creation gave it.
    /// </summary>
    private (int Id, string Uuid) Knight(int level, short hero = 1)
    {
        var name = "S" + Interlocked.Increment(ref _names);
        var account = _stack.Accounts.Login(2, name + "@example.com", "token", name + "@example.com");
        var made = _stack.Accounts.CreateCharacter(account.Uuid, new JObject { ["name"] = name, ["hero_id"] = hero, ["gender_id"] = 0, ["school_id"] = 1, ["faceId"] = 1, ["hairStyleId"] = 1 });
        var c = ((int)made["id"]!, account.Uuid);
        if (level > 1) WorldStackFixture.SetExperience(_stack, c.Item1, Model.Character.MaxExp(level - 1));
        return c;
    }

    private RawWorldClient Enter((int Id, string Uuid) who)
    {
        var c = RawWorldClient.Enter(_stack, who);
        Assert.True(GameServer.WaitFor(() => World.Condition(who.Id) != null, TimeSpan.FromSeconds(5)), "not in the world");
        return c;
    }

    /// <summary>
    /// Refusals begin with the character's id; the colon and space in the prefix keep id 1 from
    /// matching those of id 12. Throws if the character has no refusal.
    /// </summary>
    private string LastRefusal(int id) => World.Refusals.Last(r => r.StartsWith(id + ": ", StringComparison.Ordinal));

    [Fact]
    public void A_new_character_has_its_classs_first_skills_and_the_rest_character_carries_them_and_its_mana()
    {
        var who = Knight(1);
        var rest = _stack.Accounts.Character(who.Id)!;
        Assert.Equal(new short[] { ShieldBash, Rally }, ((JArray)rest["skills"]!).Select(s => (short)s["skill_id"]!));
        Assert.All((JArray)rest["skills"]!, s => Assert.Equal(0, (int)s["level"]!));
        using var c = Enter(who);
        // The account is read again, since the earlier copy was taken before the character
        // entered.
        Assert.Equal(World.Condition(who.Id)!.Value.Mana, (int)_stack.Accounts.Character(who.Id)!["current_mp"]!);
        Assert.True(World.Condition(who.Id)!.Value.Mana > 0);
        // Level 1's point: first skills of rank 0 at their first level take none.
        Assert.Equal(1, World.SkillPointsOf(who.Id));
    }

    [Fact]
    public void A_scroll_teaches_its_skill_once_to_its_class_at_its_level()
    {
        var low = Knight(1);
        var scroll = _stack.Accounts.Items.Give(low.Id, ScrollOfStrike)!;
        var potion = _stack.Accounts.Items.Give(low.Id, RedPotion)!;
        using (var c = Enter(low))
        {
            // The character does hold such a scroll, but not under this item id: the kind alone is
            // not enough to use one.
            c.Ask(World, MessageTypes.use, new ShortIntMessage(ScrollOfStrike, 999999));
            Assert.EndsWith("use 999999: not owned", LastRefusal(low.Id));
            c.Ask(World, MessageTypes.use, new ShortIntMessage(RedPotion, potion.Id));
            Assert.EndsWith("already full", LastRefusal(low.Id));
            c.Ask(World, MessageTypes.use, new ShortIntMessage(ScrollOfStrike, scroll.Id));
            Assert.EndsWith("learn 1: level too low", LastRefusal(low.Id));
            // A refused scroll must not be used up.
            Assert.NotNull(_stack.Accounts.Items.Item(low.Id, scroll.Id));
        }

        // Level 5 is enough for this scroll, as the knight below shows, so it is the class that
        // stands in the way.
        var mage = Knight(5, hero: 2);
        var foreign = _stack.Accounts.Items.Give(mage.Id, ScrollOfStrike)!;
        using (var c = Enter(mage))
        {
            c.Ask(World, MessageTypes.use, new ShortIntMessage(ScrollOfStrike, foreign.Id));
            Assert.EndsWith("another class's skill", LastRefusal(mage.Id));
        }

        var knight = Knight(5);
        var first = _stack.Accounts.Items.Give(knight.Id, ScrollOfStrike)!;
        var second = _stack.Accounts.Items.Give(knight.Id, ScrollOfStrike)!;
        var heard = new List<(int, short)>();
        World.SkillLearned += (id, skill) => heard.Add((id, skill));
        using (var c = Enter(knight))
        {
            c.Ask(World, MessageTypes.use, new ShortIntMessage(ScrollOfStrike, first.Id));
            Assert.Equal(first.Id, new IntMessage(c.WaitFor(MessageTypes.use).Reader()).value);
            Assert.Null(_stack.Accounts.Items.Item(knight.Id, first.Id));
            Assert.Contains((Strike, (byte)0), World.SkillsOf(knight.Id));
            Assert.Equal([(knight.Id, Strike)], heard);
            // 5 points: a skill of rank 0 learned at its first level takes none.
            Assert.Equal(5, World.SkillPointsOf(knight.Id));
            // Needs the second scroll, as learning used up the first.
            c.Ask(World, MessageTypes.use, new ShortIntMessage(ScrollOfStrike, second.Id));
            Assert.EndsWith("already learned", LastRefusal(knight.Id));
        }
        Assert.Contains((Strike, (byte)0), _stack.Accounts.Skills.Of(knight.Id));
    }

    [Fact]
    public void A_level_up_needs_the_skill_a_free_point_the_next_levels_level_and_stat_and_a_level_left()
    {
        // Level 2: two points, both taken by the first two skills raised once.
        var poor = Knight(2);
        _stack.Accounts.SkillsOf(poor.Id, 1);
        _stack.Accounts.Skills.Set(poor.Id, ShieldBash, 1);
        _stack.Accounts.Skills.Set(poor.Id, Rally, 1);
        using (var c = Enter(poor))
        {
            // The number in the refusal is the skill's id, 3 for Rally, not a level. Two points
            // less one for each raised skill leaves 0.
            c.Ask(World, MessageTypes.levelskill, new ShortMessage(Rally));
            Assert.EndsWith("skill level 3: no skill points", LastRefusal(poor.Id));
            // This character has no free points either, so the answer shows that an unlearned
            // skill is refused before points are looked at.
            c.Ask(World, MessageTypes.levelskill, new ShortMessage(Strike));
            Assert.EndsWith("skill level 1: not learned", LastRefusal(poor.Id));
        }

        // Level 3: three points, but Rally's second level asks for level 4.
        var early = Knight(3);
        using (var c = Enter(early))
        {
            c.Ask(World, MessageTypes.levelskill, new ShortMessage(Rally));
            Assert.EndsWith("level too low", LastRefusal(early.Id));
        }

        var knight = Knight(5);
        using (var c = Enter(knight))
        {
            // Shield Bash asks 20 strength at level 4; a level 5 knight has its class's 12.
            c.Ask(World, MessageTypes.levelskill, new ShortMessage(ShieldBash));
            Assert.EndsWith("stat too low", LastRefusal(knight.Id));
            // Rally goes from level 0 to 1 and costs one of the 5 points; the 4 left also show
            // that the refused Shield Bash took none.
            c.Ask(World, MessageTypes.levelskill, new ShortMessage(Rally));
            var answer = new ByteShortMessage(c.WaitFor(MessageTypes.levelskill).Reader());
            Assert.Equal((Rally, (byte)1), (answer.short1, answer.byte1));
            Assert.Equal(4, World.SkillPointsOf(knight.Id));
        }
        Assert.Contains((Rally, (byte)1), _stack.Accounts.Skills.Of(knight.Id));

        // Rally is stored at its top level before entry, so a single request meets the limit
        // without raising it step by step.
        var master = Knight(40);
        _stack.Accounts.SkillsOf(master.Id, 1);
        _stack.Accounts.Skills.Set(master.Id, Rally, SkillBook.MaxLevel);
        using (var c = Enter(master))
        {
            c.Ask(World, MessageTypes.levelskill, new ShortMessage(Rally));
            Assert.EndsWith("at its highest level", LastRefusal(master.Id));
        }
    }

    [Fact]
    public void A_granted_skill_is_held_at_once_and_kept_but_never_twice_nor_of_another_class()
    {
        var knight = Knight(5);
        // Granted before the character enters, and without a scroll. The refusals that follow
        // cover a skill already held, one of another class, and the id 999.
        Assert.True(World.GrantSkill(knight.Id, Meditate));
        Assert.False(World.GrantSkill(knight.Id, Meditate));
        Assert.False(World.GrantSkill(knight.Id, Spark));
        Assert.False(World.GrantSkill(knight.Id, 999));
        using var c = Enter(knight);
        Assert.Contains((Meditate, (byte)0), World.SkillsOf(knight.Id));
        // Granted with the character already in the world: it must show both there and in the
        // store without a new entry.
        Assert.True(World.GrantSkill(knight.Id, Strike));
        Assert.Contains((Strike, (byte)0), World.SkillsOf(knight.Id));
        Assert.Contains((Strike, (byte)0), _stack.Accounts.Skills.Of(knight.Id));
    }
}
