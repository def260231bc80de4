using Lumora.Engine;
using UI;

namespace InGame;

/// <summary>
/// The character panel: one window whose header tabs are the stats page, the friend list and the emote page. It
/// opens on a tab by name and hands the local player to its pages when the player enters the world.
/// </summary>
public sealed class CharacterManager : Component
{
    public StatsManager? statsManager;
    public FriendManager? friendManager;
    public GuildManager? guildManager;
    public EmoteManager? emoteManager;
    public SkillHeader? skillHeader;
    /// <summary>The window the pages are in.</summary>
    public SceneObject? window;

    /// <summary>Header tab of each page.</summary>
    public const int StatsTab = 0, FriendTab = 1, EmoteTab = 2;

    private MoveController? _moveController;

    public MoveController? moveController
    {
        get => _moveController;
        set
        {
            _moveController = value;
            if (statsManager != null) statsManager.character = value;
            if (friendManager != null) friendManager.moveController = value;
            if (guildManager != null) guildManager.moveController = value;
            if (emoteManager != null) emoteManager.character = value;
            skillHeader?.ChangeTab(StatsTab);
        }
    }

    /// <summary>Opens the window on the named tab; a name that is no tab leaves it open on none.</summary>
    public void OpenManager(string name)
    {
        if (window != null && !window.ActiveSelf) window.SetActive(true);
        int tab = name switch
        {
            nameof(ManagerPanelType.Friend) => FriendTab,
            nameof(ManagerPanelType.Stats) => StatsTab,
            nameof(ManagerPanelType.Emote) => EmoteTab,
            _ => -1,
        };
        skillHeader?.ChangeTab(tab);
    }

    public bool IsOpen => window != null && window.ActiveSelf;

    public void Close() { if (window != null && window.ActiveSelf) window.SetActive(false); }
}
