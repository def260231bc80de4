/*
 * Builds the narrator and tutorial records as anonymous objects whose property names become the
 * JSON keys, and rewrites one NPC record so that it tells a story. Tutorials assembles each chain
 * with Tutorial and Step, and WithStories uses the same Step for the captain's lines. Chains,
 * steps and narrators refer to one another by the short ids declared at the top. No state is kept
 * between calls. SampleWorld's table map runs Narrators, Tutorials and WithStories when their
 * tables are written.
 */
using Newtonsoft.Json.Linq;

namespace Lumora.ContentBuilder;

/// <summary>
/// The sample narrators (two of the sample NPC bodies, whose clips give their moods) and a tutorial chain for
/// each trigger key the client fires, made of text steps and steps that point at another player; plus the
/// captain's story. Steps that would point at an interface element are not part of the sample.
/// </summary>
public static class SampleTutorials
{
    /// <summary>
    /// These must equal the ids that Narrators writes, because Step puts them into narratorId.
    /// </summary>
    public const short Guide = 1, Captain = 2;

    /// <summary>
    /// Tutorial ids, which also serve as links: NavigateStats goes on to Camera through next_id,
    /// and the steps that point at a player name PlayerLeft as their resolution. A link of 0 means
    /// none, so no tutorial may take the id 0.
    /// </summary>
    public const short Npc = 1, NavigateStats = 2, Camera = 3, SkillLearned = 4, Pots = 5, Scroll = 6,
        NavigateInventories = 7, AcceptTrade = 8, Guild = 9, InviteParty = 10, PlayerLeft = 11;

    /// <summary>The NPC that tells a story when talked to.</summary>
    public const short StoryNpc = 1;

    // Positions and actions as the records number them.
    private const int Top = 0, Bottom = 1, Left = 2, Right = 3;
    /// <summary>
    /// Character is passed together with PlayerLeft as the resolution, so such a step names a
    /// tutorial to turn to.
    /// </summary>
    private const int None = 0, Character = 3;

    /// <summary>
    /// Id 3 is marked deleted and has no constant; no step here may name it.
    /// </summary>
    public static object[] Narrators() => new object[]
    {
        new { id = (int)Guide, name = "Guide Mira", isDeleted = false, dgameObject = A("models/npcs/npc2.glb") },
        new { id = (int)Captain, name = "Captain Ilo", isDeleted = false, dgameObject = A("models/npcs/npc1.glb") },
        new { id = 3, name = "Retired Narrator", isDeleted = true, dgameObject = A("models/npcs/npc3.glb") },
    };

    /// <summary>
    /// Wraps a path in the assetPath object that the records use for asset references.
    /// </summary>
    private static object A(string path) => new { assetPath = path };

    /// <summary>
    /// The text stands at the top and the navigation at the bottom unless a call says otherwise;
    /// the "Points" step passes Bottom, Top to swap them. The parameter message_ is a position,
    /// while message is the text.
    /// </summary>
    private static object Step(int id, string name, string message, short narrator, int side, int message_ = Top, int navigation = Bottom,
        int action = None, short resolution = 0) => new
    {
        id, name, message, narratorId = (int)narrator, narratorPosition = side, messagePosition = message_, navigationPosition = navigation,
        pointerPosition = Top, elements = Array.Empty<object>(), action, triggerMessage = 0, doCloseUI = false,
        isElementSiblingTransferable = false, nextDecider = "", skipDecider = "", cancelDecider = "", resolution_tutorial_id = (int)resolution,
    };

    /// <summary>
    /// A null key leaves customType null, so the tutorial has to be reached through an id in
    /// another record. Steps are stored in the order they are passed.
    /// </summary>
    private static object Tutorial(short id, string name, string? key, short next, params object[] steps) => new
    {
        id = (int)id, name, isDeleted = false, triggerMessage = 0, hasTriggerMessage = false, customType = key, isSubsequence = false,
        required_id = 0, next_id = (int)next, tutorialNullifier = "", clearUIBeforeStart = "", stories = steps,
    };

    /// <summary>
    /// Step ids start again at 1 in each tutorial, so a step is identified by its tutorial and its
    /// own id together.
    /// </summary>
    public static object[] Tutorials() => new object[]
    {
        Tutorial(Npc, "", "NPC", 0,
            Step(1, "Shop", "Hi {name}! People with a Shop button sell you gear and potions, and buy what you no longer need.", Guide, Right),
            Step(2, "Services", "Each of them offers other services too: save points, lockers, buses. Tap Goodbye when you are done.", Guide, Right)),
        Tutorial(NavigateStats, "Level Up", "Navigate Stats", Camera,
            Step(1, "Level", "You reached a new level, {name}! Your health and mana are full again.", Captain, Right),
            Step(2, "Points", "Open Profile in the menu to see how your stats grew.", Captain, Right, Bottom, Top)),
        Tutorial(Camera, "", null, 0,
            Step(1, "Camera", "Drag with the right mouse button to turn the camera, and use the wheel to come closer or step back.", Guide, Left)),
        Tutorial(SkillLearned, "", "Skill learned", 0,
            Step(1, "Skill", "Skills cost mana and cool down after use. Put the ones you like on your hot bar.", Guide, Left)),
        Tutorial(Pots, "", "Pots", 0,
            Step(1, "Potion", "You got your first potion! It restores health or mana at once.", Captain, Right),
            Step(2, "Quick use", "Keep potions in a quick-use slot to drink them in the middle of a fight.", Captain, Right)),
        Tutorial(Scroll, "", "Scroll", 0,
            Step(1, "Scroll", "A scroll teaches a skill. Use it when you have the skill points it needs.", Guide, Left)),
        Tutorial(NavigateInventories, "", "Navigate Inventories", 0,
            Step(1, "Gear", "Here is what you wear. Better gear raises your stats.", Guide, Right)),
        Tutorial(AcceptTrade, "Trading", "Accept Trade", 0,
            Step(1, "Partner", "This is your trade partner. Tap them to see what else you can do together.", Captain, Right, Top, Bottom, Character, PlayerLeft),
            Step(2, "Offer", "Put your offer in, lock it, and accept once you like theirs.", Captain, Right)),
        Tutorial(Guild, "", "Guild", 0,
            Step(1, "Organization", "Your student organization is set up. Invite friends from the guild window.", Guide, Left)),
        Tutorial(InviteParty, "", "Invite Party", 0,
            Step(1, "Player", "Tap another player to see the actions on them, and invite them to your party.", Guide, Left, Top, Bottom, Character, PlayerLeft),
            Step(2, "Party", "Party members share the experience of the monsters you defeat together.", Guide, Left)),
        Tutorial(PlayerLeft, "", null, 0,
            Step(1, "Gone", "Looks like that player has left. Let's go on without them.", Guide, Left)),
    };

    /// <summary>The NPCs with the captain's story in place of his plain greeting.</summary>
    public static object[] WithStories(object[] npcs)
    {
        // The result goes into a new array of the same length and order; the caller's array is
        // left as it was.
        var list = new object[npcs.Length];
        for (int i = 0; i < npcs.Length; i++)
        {
            // Properties of an anonymous object are read-only, so the record becomes a JObject
            // before anything is replaced.
            var npc = JObject.FromObject(npcs[i]);
            // The nullable cast lets a record without an id pass through unchanged, since null
            // does not equal StoryNpc.
            if ((int?)npc["id"] == StoryNpc)
            {
                // Replaces the narratorId of 0 that SampleWorld.Npc writes.
                npc["narratorId"] = (int)Captain;
                // Assigning the key drops the single greeting from SampleWorld.Npc; the two steps
                // do not add to it.
                npc["stories"] = JArray.FromObject(new[]
                {
                    Step(1, "Ahoy", "Ahoy, {name}! The harbor has been quiet since the crabs came ashore.", Captain, Right),
                    Step(2, "Ask", "If you want to help, ask me about work. I always have some.", Captain, Right),
                });
            }
            list[i] = npc;
        }
        return list;
    }
}
