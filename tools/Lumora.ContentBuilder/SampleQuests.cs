/*
 * Returns bus stop and quest records as anonymous objects, built anew on each call. Quests() nests
 * the helpers: Quest wraps an ordered array of steps, each step comes from Talk or Kill, and both
 * get their payout from Reward. A step's questType tells which payload it carries: 0 comes with
 * questKill, 1 with questTalk.
 */
namespace Lumora.ContentBuilder;

/// <summary>
/// The sample world's bus stops and its chain of quests across both maps: talk, kill and collect steps,
/// a prerequisite chain, and the temporary community-service quest (shown while the merit is not normal).
/// </summary>
public static class SampleQuests
{
    /// <summary>
    /// These ids also serve as the required ids in Quests(), so renumbering one moves its links
    /// along. Quests without a prerequisite pass 0, so 0 must stay unused as an id.
    /// </summary>
    public const short CommunityService = 1, Welcome = 2, CrabTrouble = 3, ShellCollector = 4, IntoTheCave = 5;
    /// <summary>The potion the crab hunt pays with.</summary>
    public const int RedPotion = 14;
    /// <summary>What the community service gives: the one item a punished character may wear.</summary>
    public const int ServiceVest = 52;

    private static object V(double x, double y, double z) => new { x, y, z };

    /// <summary>
    /// Positions are map units with y as height, so x and z must land on open ground of the map
    /// named by map_id; (0, 12) on map 1 lies just outside the pillar ring centred on (0, 20).
    /// </summary>
    public static object[] BusStops() => new object[]
    {
        new { id = 1, name = "Harbor Square", isDeleted = false, map_id = 1, position = V(0, 0, 12) },
        new { id = 2, name = "Harbor Gate", isDeleted = false, map_id = 1, position = V(30, 0, 0) },
        new { id = 3, name = "Cave Mouth", isDeleted = false, map_id = 2, position = V(-25, 0, 0) },
        new { id = 4, name = "Closed Stop", isDeleted = true, map_id = 1, position = V(-30, 0, 0) },
    };

    /// <summary>
    /// With no items the equipments array is empty, not null; (RedPotion, 3) becomes one entry with
    /// equipment_id 14 and equipmentCount 3.
    /// </summary>
    private static object Reward(int exp, int gold, params (int item, int count)[] items) => new
    {
        exp, gold, equipments = items.Select(i => new { equipment_id = i.item, equipmentCount = i.count, ttl = 0, isExpiration = false }).ToArray(),
    };

    /// <summary>
    /// Rewards are given by item id, but items by picture name: ("Feather", 2) becomes
    /// ui/items/Feather.png with count 2. The name must match the collect name of the kill step
    /// before it, which builds its path the same way.
    /// </summary>
    private static object Talk(string name, int npc, string line, int exp = 0, int gold = 0, int skillPoints = 0, bool handOver = false,
        (int item, int count)[]? rewards = null, params (string item, int count)[] items) => new
    {
        questType = 1, name, skillPoints, reward = Reward(exp, gold, rewards ?? []),
        questTalk = new
        {
            npc_id = npc, dialouge = line, stories = System.Array.Empty<object>(), isHandOver = handOver,
            questTalkCollects = items.Select(i => new { dtoCollect = new { assetPath = "ui/items/" + i.item + ".png" }, count = i.count }).ToArray(),
        },
    };

    /// <summary>
    /// A non-null collect alone turns isCollect on; without it dtoCollect is still an object, with
    /// an empty path. The chance is a fraction, 0.5 for the feathers.
    /// </summary>
    private static object Kill(string name, int mob, int count, int exp, int gold, string? collect = null, double chance = 0, (int item, int count)[]? rewards = null) => new
    {
        questType = 0, name, skillPoints = 0, reward = Reward(exp, gold, rewards ?? []),
        questKill = new
        {
            count, mob_id = mob, isCollect = collect != null, percentage = chance,
            dtoCollect = new { assetPath = collect == null ? "" : "ui/items/" + collect + ".png" },
        },
    };

    private static object Quest(int id, string name, int level, int required, object[] steps, bool temporary = false) => new
    {
        id, name, isDeleted = false, required_id = required, requiredLvl = level, shouldShowOnPreview = false,
        quests = steps, isEvent = false, event_id = -1, isTemporary = temporary,
    };

    /// <summary>
    /// Steps pay separately, so Into the Cave gives 500 + 800 + 400 = 1700 exp in all. The helpers
    /// return object, which lets one array mix Talk and Kill steps.
    /// </summary>
    public static object[] Quests() => new[]
    {
        Quest(CommunityService, "Community Service", 1, 0, new[] { Kill("Clear the beach", 1, 5, 50, 0, rewards: [(ServiceVest, 1)]) }, temporary: true),
        Quest(Welcome, "Welcome Ashore", 1, 0, new[]
        {
            Talk("Meet the captain", 1, "Welcome to the harbor, student of {school}! The crabs have been busy.", exp: 100, gold: 50),
        }),
        Quest(CrabTrouble, "Crab Trouble", 1, Welcome, new[]
        {
            Kill("Drive off the crabs", 1, 3, 300, 120),
            Talk("Report to the captain", 1, "Well fought. Take this, {class}.", exp: 100, skillPoints: 1, rewards: [(RedPotion, 3)]),
        }),
        Quest(ShellCollector, "Shell Collector", 2, CrabTrouble, new[]
        {
            Kill("Gather gull feathers", 2, 2, 200, 200, collect: "Feather", chance: 0.5),
            Talk("Bring the feathers to the sage", 2, "Soft and light. Thank you.", exp: 150, handOver: true, items: ("Feather", 2)),
        }),
        Quest(IntoTheCave, "Into the Cave", 5, CrabTrouble, new[]
        {
            Talk("Find the warden", 4, "You made it through the portal. The bats are restless.", exp: 500),
            Kill("Thin the bats", 3, 2, 800, 300),
            Talk("Tell the warden", 4, "The cave is quieter. Well done.", exp: 400, gold: 500),
        }),
    };
}
