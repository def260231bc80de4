using Model;

namespace InGame;

/// <summary>
/// The trigger keys features start tutorials with (a tutorial's <c>customType</c>), and the one call a
/// feature makes: it reaches the world's runner when there is one and does nothing otherwise.
/// </summary>
public static class TutorialTriggers
{
    public const string NavigateStats = "Navigate Stats";
    public const string Npc = "NPC";
    public const string SkillLearned = "Skill learned";
    public const string NavigateInventories = "Navigate Inventories";
    public const string AcceptTrade = "Accept Trade";
    public const string Guild = "Guild";
    public const string InviteParty = "Invite Party";
    public const string Pots = "Pots";
    public const string Scroll = "Scroll";

    /// <summary>Starts the tutorial of <paramref name="key"/>, if one is due.</summary>
    public static void Fire(string key, CharacterEquipment? handled = null)
        => InGameController.Instance?.narratorManager?.StartCustomTutorial(key, handled);

    /// <summary>A tutorial or story is on the screen: invitations are declined and drags held back meanwhile.</summary>
    public static bool IsOnGoing => InGameController.Instance?.narratorManager is { isOnGoing: true };
}
