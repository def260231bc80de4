using System.Globalization;
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using Multiplayer;

namespace Lumora.Game;

/// <summary>
/// The capture terminal: a guild member starts a capture at a war map's terminal, the client asks the server (95)
/// and shows the install for as long as the capture takes. The show is cosmetic: the server decides, and a move,
/// an attack, a skill or leaving the terminal cuts the show short (nothing is sent then).
/// </summary>
public sealed class UsbManager : Component
{
    public static UsbManager? Instance => GameContext.Current?.Find<UsbManager>();

    /// <summary>How far the player may drift (position following jitters) before the show stops.</summary>
    public const float Drift = 0.05f;
    public Text? text;
    public int maxTime = 30;
    public Vector3 initialPosition;
    private double _time;
    private string _message = "";
    private int _shown = -1;
    private string _guild = "";

    protected override void Awake() => GameContext.Of(Scene).SetFirst(this);
    protected override void OnDestroy() => GameContext.Of(Scene).Clear(this);

    public bool Running => SceneObject.ActiveSelf;
    private double RealNow => Scene.Clock.RealtimeSinceStartup;

    /// <summary>The terminal's gate: on a war map's venue, in a guild, its president or with a terminal card, and the map not the guild's already.</summary>
    public static bool CanCapture(Model.Character? me, Map? map, WarManager? war, InGameEvent? hackathon)
    {
        if (me?.guildSettings is not { guild_id: > 0 } guild || map == null || war == null || hackathon == null) return false;
        int index = -1;
        for (var i = 0; i < hackathon.Maps.Count && i < WarManager.Slots; i++) if (hackathon.Maps[i]?.map_id == map.id) { index = i; break; }
        if (index < 0 || war.guild_ids[index] == guild.guild_id) return false;
        bool card = me.equipments?.Exists(e => Database.Instance?.equipments.Item(e.equipment_id) is { equipmentType: EquipmentType.Card } r && r.card.cardType == CardType.USB) == true;
        return guild.position == 1 || card;
    }

    /// <summary>Starts a capture; nothing when the player's guild already holds a war map.</summary>
    public void Capture()
    {
        var hub = InGameController.Instance;
        var me = hub?.moveController;
        var war = InGameEventManager.Instance?.warManager;
        int guild = me?.Character?.guildSettings?.guild_id ?? 0;
        if (me == null || war == null || guild <= 0) return;
        foreach (var held in war.guild_ids) if (held == guild) return;
        // The terminal's text is rich text: a name cannot bring its own markup.
        _guild = (me.Character?.guildSettings?.alias ?? "").Replace("<", "", StringComparison.Ordinal).Replace(">", "", StringComparison.Ordinal);
        _message = Prompt("~") + "cd /media";
        initialPosition = me.Transform.Position;
        _time = RealNow;
        _shown = -1;
        SceneObject.SetActive(true);
        Show();
        Client.Instance?.Send(MessageTypes.capture, new GenericClass(), true);
    }

    private static string Prompt(string dir) => "\n<color=green>lumora@terminal</color>:" + dir + "$ ";

    public bool IsCancelled()
    {
        var me = InGameController.Instance?.moveController;
        return me == null || Vector3.Distance(me.Transform.Position, initialPosition) > Drift;
    }

    /// <summary>Hides the terminal: a move, an attack, a skill, leaving the terminal.</summary>
    public void Stop() => SceneObject.SetActive(false);

    protected override void Update()
    {
        var hub = InGameController.Instance;
        var map = hub?.mapManager?.map;
        var hackathon = Database.Instance?.InGameEventsDict.GetValueOrDefault(InGameEventType.Hackathon);
        if (map == null || hackathon == null || !hackathon.Maps.Exists(m => m?.map_id == map.id) || IsCancelled())
        {
            Stop();
            return;
        }
        double elapsed = RealNow - _time;
        int percent = (int)Math.Clamp(elapsed / Math.Max(1, maxTime) * 100d, 0d, 100d);
        if (percent == _shown) return;
        _shown = percent;
        if (elapsed >= maxTime + 1) { Stop(); return; }
        Show();
    }

    private void Show()
    {
        if (text == null) return;
        var p = Math.Max(0, _shown);
        text.Value = _message + Prompt("~") + "lumora -c " + _guild + "\nInstalling ... " + p.ToString(CultureInfo.InvariantCulture) + "%"
            + (p >= 100 ? "\nInstall time: " + ((int)(RealNow - _time)).ToString(CultureInfo.InvariantCulture) : "");
    }
}
