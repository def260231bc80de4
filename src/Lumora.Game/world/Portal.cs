using System.Text;
using Lumora.Engine;
using Lumora.Game;
using Model;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// An exit of the map: when the local player comes within reach it asks to go, checks the target map's
/// requirements, shows the loading screen and asks the server for the move (58).
/// </summary>
public sealed class Portal : Component
{
    public const float Reach = 2f;
    public const float CheckInterval = 0.25f;

    public Map? current_map;
    public Map? map;
    public byte index;
    public bool isTrigger;

    private float _triggerCheck;
    private string? _question;
    private MoveController? _seen;

    protected override void Start()
    {
        // The portal's marker stands on it.
        Database.Instance?.dportalIndicator?.Instantiate(Transform);
    }

    protected override void Update()
    {
        _triggerCheck += StaticItems.deltaTime;
        if (_triggerCheck < CheckInterval) return;
        _triggerCheck = 0f;
        TriggerCheck();
    }

    public void TriggerCheck()
    {
        var player = InGameController.Instance?.moveController;
        if (player == null || !player.IsAlive) return;
        bool inside = System.Numerics.Vector3.Distance(player.Transform.Position, Transform.Position) <= Reach;
        // A player that arrives inside the reach (entering the world, another character) is not asked: only walking in asks.
        if (!ReferenceEquals(player, _seen))
        {
            _seen = player;
            isTrigger = inside;
            return;
        }
        if (inside)
        {
            if (isTrigger) return;
            isTrigger = true;
            TriggerEnter(player);
        }
        else if (isTrigger)
        {
            isTrigger = false;
            TriggerExit();
        }
    }

    private void TriggerEnter(MoveController player)
    {
        if (!player.isCooldownPortal) return;
        var panel = StaticItems.Instance?.confirmationPanel;
        if (panel == null) return;
        _question = "Do you want to go to " + (map?.name ?? "") + " ?";
        panel.Show(_question, "Okay", Confirm, "Cancel", null, ConfirmationType.None);
    }

    // Only this portal's own question is taken down; another dialog shown meanwhile stays.
    private void TriggerExit()
    {
        var panel = StaticItems.Instance?.confirmationPanel;
        if (panel != null && _question != null && panel.IsOpen && panel.text?.Value == _question) panel.SceneObject.SetActive(false);
        _question = null;
    }

    /// <summary>"Okay": the local gates, then the loading screen and the request.</summary>
    public void Confirm()
    {
        _question = null;
        var player = InGameController.Instance?.moveController;
        var character = player?.Character;
        if (player == null || character == null || map == null || current_map == null) return;
        if (!map.CanEnter(character))
        {
            ChatManager.Instance?.PushChat(ChatType.System, NotQualified(map), SubChatType.Error);
            return;
        }
        var venue = EventAt(map.id);
        if (venue != null)
        {
            bool running = InGameController.Instance?.eventRunning(venue.type, false) ?? false;
            var refusal = EventRefusal(venue.type, running, character.isGm, character.GetMeritStatus(), character.guildSettings != null);
            if (refusal != null)
            {
                ChatManager.Instance?.PushChat(ChatType.System, refusal, SubChatType.Error);
                return;
            }
        }
        if (player.attackAnimFinish != AttackState.None) return;
        StaticItems.Instance?.loading?.Load(map.loadingImage);
        Client.Instance?.Send(MessageTypes.map, new ByteShortMessage(index, (short)current_map.id), true);
    }

    /// <summary>The first event of the database with a venue on the map; none when the map hosts no event.</summary>
    public static InGameEvent? EventAt(int mapId)
    {
        var events = Database.Instance?.InGameEvents;
        if (events == null) return null;
        foreach (var e in events)
            if (e != null && e.HoldsMap(mapId)) return e;
        return null;
    }

    /// <summary>
    /// Why a player may not go to an event's map now, or none: the event must run (a game master need
    /// not wait), nobody punished goes, and the Hackathon takes guild members (and game masters) only.
    /// </summary>
    public static string? EventRefusal(InGameEventType type, bool running, bool isGm, MeritStatus merit, bool inGuild)
    {
        if (!running && !isGm) return InGameEvent.DisplayName(type) + " event has not yet started.";
        if (merit == MeritStatus.Punished) return "You're being punished and not allowed to join event.";
        if (type == InGameEventType.Hackathon && !inGuild && !isGm) return "You're not a member of any guild.";
        return null;
    }

    /// <summary>The refusal line listing the map's requirements in order.</summary>
    public static string NotQualified(Map? target)
    {
        var s = new StringBuilder("You're not qualified to go to this Map!\nRequirements:");
        if (target?.mapRequirements == null) return s.ToString();
        foreach (var r in target.mapRequirements)
        {
            if (r == null) continue;
            switch (r.type)
            {
                case MapRequirementType.Level:
                    s.Append("\n\tLevel:").Append(r.level.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case MapRequirementType.CurrentQuest:
                    s.Append("\n\tCurrent Quest:").Append(r.quest?.name);
                    break;
                default:
                    s.Append("\n\tQuest Finished:").Append(r.quest?.name);
                    break;
            }
        }
        return s.ToString();
    }
}
