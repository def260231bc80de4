/*
 * These tests pin the text the game writes for one level of a skill, character for character,
 * including colour tags and blank lines. SkillDetails.Write appends the text to a builder and
 * returns whether the character meets the level's requirements; the first test compares the text,
 * the second the returned value. The constructor loads a small database of its own and Dispose
 * clears it, because the database is shared static state. Changing a number in that document means
 * reworking the expected texts.
 */
using System.Text;
using InGame;
using Xunit;

namespace Lumora.Game.Tests.Gameplay.Skills;

/// <summary>
/// xUnit builds a new instance for every case, so each row starts from a freshly read database.
/// </summary>
public sealed class SkillDetailsTests : IDisposable
{
    // The game state this class's tests write lives on their own scene.
    private readonly Lumora.Engine.Scene _gameScene = Lumora.Tests.TestScene.Enter();

    /// <summary>
    /// The number of trigger frames gives the number of hits or triggers: three, two and none for
    /// the three animations. Skill 5 has buffLevel 1, counted from zero, so it takes Renew's second
    /// level with 40 health, 5 mana and 12 seconds. The knight's attributes grow by 1.0 a level,
    /// which decides whether a requirement reads white or red.
    /// </summary>
    private const string Doc = """
        {
          "hero": [{ "id": 1, "name": "Knight", "strength": 5, "agility": 4, "intelligence": 3, "strGrowthRate": 1.0, "agiGrowthRate": 1.0, "intGrowthRate": 1.0 }],
          "weaponType": [{ "id": 1, "name": "Sword" }],
          "animation": [{ "id": 1, "triggerFrames": [9, 12, 15] }, { "id": 2, "triggerFrames": [9, 15] }, { "id": 3, "triggerFrames": [] }],
          "buff": [{ "id": 1, "name": "Haste", "buffType": 2, "buffLevels": [{ "ttl": 10, "enhance": { "attackSpeed": -0.1, "movementSpeed": 0.15 } }] },
                   { "id": 2, "name": "Renew", "buffType": 0, "buffLevels": [{ "ttl": 8, "heal": { "health": 25 } }, { "ttl": 12, "heal": { "health": 40, "mana": 5 } }] },
                   { "id": 3, "name": "Glow", "buffType": 1, "buffLevels": [{ "ttl": 6, "heal": { "health": 0.3, "mana": -0.05 } }] }],
          "skill": [
            { "id": 1, "name": "Cleave", "hero_id": 1, "skillType": 0, "skillStats": 0, "targetType": 0, "animation_id": 1,
              "skillLevels": [{ "requiredLevel": 1, "target": 2, "cooldown": 3, "damage": { "damage": 100 } }] },
            { "id": 2, "name": "Rush", "hero_id": 1, "skillType": 1, "skillStats": 3, "targetType": 1, "animation_id": 2, "buff_id": 1,
              "skillLevels": [{ "requiredLevel": 1, "target": 4, "cooldown": 5 }] },
            { "id": 3, "name": "Doom", "hero_id": 1, "skillType": 0, "skillStats": 2, "targetType": 2, "animation_id": 3, "weaponTypeIds": [0],
              "skillLevels": [{ "requiredLevel": 10, "target": 1, "cooldown": 2.5, "damage": { "damage": 50 } }] },
            { "id": 4, "name": "Calm", "hero_id": 1, "skillType": 2, "skillStats": 3, "targetType": 1, "skillLevels": [{ "requiredLevel": 1 }] },
            { "id": 5, "name": "Mend Strike", "hero_id": 1, "skillType": 0, "skillStats": 3, "targetType": 0, "animation_id": 2, "buff_id": 2, "buffLevel": 1,
              "skillLevels": [{ "requiredLevel": 1, "target": 1, "cooldown": 4, "damage": { "damage": 21 } }] },
            { "id": 6, "name": "Glow", "hero_id": 1, "skillType": 1, "skillStats": 3, "targetType": 1, "animation_id": 2, "buff_id": 3,
              "skillLevels": [{ "requiredLevel": 1, "cooldown": 6 }] }
          ]
        }
        """;

    /// <summary>
    /// The line for a met level requirement of 1, shared by the rows whose skill asks for that. It
    /// begins with its own line break, so after text that ends in one it leaves a blank line.
    /// </summary>
    private const string Met = "\n<color=white>Required Lvl: 1</color>";

    /// <summary>
    /// The scene field is initialised before this body runs, so the game state set here already has
    /// a scene to live on.
    /// </summary>
    public SkillDetailsTests()
    {
        Database.ResetForTests();
        Database.Set(Database.Read(Doc));
    }

    /// <summary>
    /// Clears the shared database so that tests of other classes do not find this document in it.
    /// </summary>
    public void Dispose() => Database.ResetForTests();

    /// <summary>
    /// Each row is a skill id, the character's level and the full expected text. xUnit reads the
    /// rows before it creates the test instance, so they must not touch the database. Cleave
    /// divides 100 by three hits and prints 33 with a 33.3% share; Mend Strike divides 21 by two
    /// and prints 10 with 50.0%. At level 5 the knight has 5 + 5 = 10 strength, so Cleave's
    /// required 8 is white; at level 3 he has 3 + 3 = 6 intelligence, so Doom's 35 is red.
    /// </summary>
    public static TheoryData<short, short, string> Golden => new()
    {
        // Damage over hits: 100 over three hits is 33 a hit and a third of it each.
        { 1, 5, "Level: 1\nRank: 0\n\nMax Target: <color=orange>2</color>\n\nInflicts: <color=red>33+(33.3%) phy dmg.</color>\nNumber of Hits: <color=yellow>3</color>\n"
                + "Cooldown: <color=green>3</color>\nMP cost: <color=blue>1</color>\n" + Met + "\n<color=white>Required Str: 8</color>\nNo Required Weapon Type" },
        // A self buff whatever its target count; the attack-speed line reads -10, the movement 15 (not 15.000001).
        { 2, 5, "Level: 1\nRank: 0\n\nTarget: <color=orange>Self</color>\n\nNumber of Triggers: <color=yellow>2</color>\n\nApplied Buff: <color=white>Haste</color>\n"
                + "Decrease Attack Speed: <color=blue>-10%</color>\nIncrease Movement Speed: <color=blue>15%</color>\nDuration: <color=yellow>10</color>\n"
                + "Cooldown: <color=green>5</color>\nMP cost: <color=blue>1</color>\n" + Met + "\nNo Required Weapon Type" },
        // Magic, no hit points (no share rather than Infinity), a weapon, and both requirements missed in red.
        { 3, 3, "Level: 1\nRank: 1\n\nMax Target: <color=orange>1</color>\n\nInflicts: <color=blue>0+(0.0%) mgc dmg.</color>\nNumber of Hits: <color=yellow>0</color>\n"
                + "Cooldown: <color=green>2.5</color>\nMP cost: <color=blue>6</color>\n\n<color=red>Required Lvl: 10</color>\n<color=red>Required Int: 35</color>\nRequired Weapon: Sword" },
        // A passive whose bonuses are all zero adds no line.
        { 4, 5, "Level: 1\nRank: 0\n\nTarget: <color=orange>Self</color>\n\n" + Met + "\nNo Required Weapon Type" },
        // A strike that applies its buff at the skill's fixed buff level.
        { 5, 5, "Level: 1\nRank: 0\n\nMax Target: <color=orange>1</color>\n\nInflicts: <color=red>10+(50.0%) phy dmg.</color>\nNumber of Hits: <color=yellow>2</color>\n"
                + "Cooldown: <color=green>4</color>\nMP cost: <color=blue>1</color>\n\nApplied Buff: <color=white>Renew</color>\nHeal: <color=blue>40</color>\n"
                + "Regenerate Mana: <color=blue>5</color>\nDuration: <color=yellow>12</color>\n\n" + Met + "\nNo Required Weapon Type" },
        // Regeneration in percent, 0.3 reading 30 and a drain reading Reduce.
        { 6, 5, "Level: 1\nRank: 0\n\nTarget: <color=orange>Self</color>\n\nNumber of Triggers: <color=yellow>2</color>\n\nApplied Buff: <color=white>Glow</color>\n"
                + "Enhance HP Regeneration: <color=blue>30%</color>\nReduce MP Regeneration: <color=blue>-5%</color>\nDuration: <color=yellow>6</color>\n"
                + "Cooldown: <color=green>6</color>\nMP cost: <color=blue>1</color>\n" + Met + "\nNo Required Weapon Type" },
    };

    [Theory]
    [MemberData(nameof(Golden))]
    public void A_level_reads_as_written(short skill, short level, string expected)
    {
        // Only hero and level are set, so the attributes checked come from the hero's base and
        // growth, without points spent by the player.
        var me = new Model.Character { hero_id = 1, level = level };
        var text = new StringBuilder();
        // Index 0 is the skill's first level, printed as level 1. The returned value is left to
        // the next test.
        SkillDetails.Write(text, Database.Instance!.skills.Item(skill)!.skillLevels[0], me);
        Assert.Equal(expected, text.ToString());
    }

    [Fact]
    public void Requirements_decide_whether_the_level_may_be_reached()
    {
        // Doom asks for level 10 and 35 intelligence, and Write returns true only when both are
        // met. At level 3 both are missed.
        var doom = Database.Instance!.skills.Item(3)!.skillLevels[0];
        Assert.False(SkillDetails.Write(new StringBuilder(), doom, new Model.Character { hero_id = 1, level = 3 }));
        // Level 10 is enough for the level, but not for 35 intelligence from a base of 13.
        Assert.False(SkillDetails.Write(new StringBuilder(), doom, new Model.Character { hero_id = 1, level = 10 }));
        // Base 3, ten levels of growth and 22 spent points make exactly 35, so reaching the
        // requirement is enough; it need not be exceeded.
        Assert.True(SkillDetails.Write(new StringBuilder(), doom, new Model.Character { hero_id = 1, level = 10, intelligence = 22 }));
    }
}
