using System.Numerics;
using Lumora.Engine;
using Lumora.Game;
using Multiplayer;

namespace InGame;

/// <summary>
/// The hostile-mode button: aim at another player and ask the server for hostile mode with it. The
/// server's answer (68) keeps the set of players in hostile mode with the local player.
/// </summary>
public class HostileHandler : CombatWheel
{
    public const string HostileWith = "Hostile mode with ";

    /// <summary>Found in the scene on first use, inactive objects included, and kept.</summary>
    public static HostileHandler? Instance => Lumora.Game.GameContext.Current?.Find<HostileHandler>();

    /// <summary>The players in hostile mode with the local player; the player's attack test reads them.</summary>
    public HashSet<int>? attackers => Hub?.hostileAttackers;

    private bool _held;

    protected override void Start() => BindWheel();

    protected override void OnDestroy()
    {
        Lumora.Game.GameContext.Of(Scene).Clear(this);
    }

    public override void Press()
    {
        Pressed(true);
        _held = true;
        Aim?.InitUI(SkillAim.HostileSize);
    }

    public override void Drag(Vector2 v)
    {
        if (!_held) return;
        ShowCancel(true);
        ShowKnob(true);
        Aim?.UpdateUI(AimDirection(v, CameraTransform()));
    }

    public override void Release(bool cancelled)
    {
        Pressed(false);
        if (!_held) return;
        _held = false;
        var targets = Aim?.EndUI() ?? new List<Character?>();
        ShowCancel(false);
        ShowKnob(false);
        if (cancelled) return;
        // Players have ids above 0; a monster (0 or below) or an empty entry sends nothing.
        if (FirstTarget(targets) is MoveController player && player.multiplayerId > 0)
            Client.Instance?.Send(MessageTypes.initpk, new IntMessage(player.multiplayerId), true);
    }

    public override void UIEnded()
    {
        ShowCancel(false);
        ShowKnob(false);
        Pressed(false);
        if (_held) Aim?.EndUI();
        _held = false;
    }

    /// <summary>The server's 68: the player enters or leaves hostile mode with the local player.</summary>
    public void Hostile(bool isPk, int id)
    {
        var set = attackers;
        if (set == null) return;
        if (!isPk)
        {
            set.Remove(id);
            return;
        }
        set.Add(id);
        Client.Instance?.GetPlayer(id, p => InGameController.SystemError(HostileWith + (p.Character?.name ?? "")));
    }

    /// <summary>Shown on an event channel with the setting on; in a danger zone only where asked.</summary>
    public void ResetHostileMode()
    {
        var hub = Hub;
        bool on = Setting() && EventChannel() && hub?.mapManager?.map?.zoneType == MapZoneType.Danger;
        SceneObject.SetActive(on);
    }

    /// <summary>A timed event began: events that bring their own fights hide the button.</summary>
    public void UpdateHostileMode()
    {
        var hub = Hub;
        if (hub?.moveController == null || hub.mapManager?.map == null || !EventChannel()) return;
        var events = hub.eventRunning;
        bool danger = hub.mapManager.map.zoneType == MapZoneType.Danger;
        if (events(InGameEventType.UniversityClash, true) || events(InGameEventType.Mmr, true) || events(InGameEventType.Hackathon, true)
            || (events(InGameEventType.Pk, true) && danger))
            SceneObject.SetActive(false);
        else ResetHostileMode();
    }

    /// <summary>A map load forgets hostile mode, except in a danger zone without a fight event.</summary>
    public void ResetHostileAttackers()
    {
        var hub = Hub;
        var set = attackers;
        if (hub == null || set == null || set.Count == 0) return;
        var events = hub.eventRunning;
        bool keep = hub.mapManager?.map?.zoneType == MapZoneType.Danger
            && !events(InGameEventType.UniversityClash, true) && !events(InGameEventType.Mmr, true)
            && !events(InGameEventType.Hackathon, true) && !events(InGameEventType.Zodoviruduv, true);
        if (!keep) set.Clear();
    }

    /// <summary>The hub shows the button on entering exactly when the setting is on and the channel is an event one.</summary>
    public void ShowOnEnter() => SceneObject.SetActive(Setting() && EventChannel());

    private static bool Setting() => Lumora.Game.Device.Settings.instance?.controlsSettings?.hostile == true;

    private static bool EventChannel() => Client.Instance?.channel?.isEvent == true;
}
