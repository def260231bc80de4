/*
 * Shows one of three tabs and redraws it from the event manager's current state. Enabling the
 * panel subscribes Follow to the manager's Stepped event and opens the stored tab; each later step
 * opens that tab again, which keeps the texts current. Open switches the tab objects, writes the
 * countdown, and leaves scores and holders to the two Check methods.
 */
using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.UI;
using Multiplayer;

namespace Lumora.Game;

/// <summary>The streamer panel: three tabs watching the events — University Clash scores, the Hackathon war maps' holders, Ruriv Adeze.</summary>
public sealed class StreamerPanel : Component
{
    public SceneObject? uc, hackathon, pvp;
    public readonly List<Text> ucScores = new(), holders = new();
    public readonly List<HolderLogo> holderLogos = new();
    public Text? ucTime, hackathonTime, pvpTime;
    public int tab;
    /// <summary>
    /// Keeps the manager that was subscribed to, so OnDisable removes the handler from that same
    /// object even if Instance has changed by then.
    /// </summary>
    private InGameEventManager? _bound;

    protected override void OnEnable()
    {
        _bound = InGameEventManager.Instance;
        if (_bound != null) _bound.Stepped += Follow;
        Open(tab);
    }

    protected override void OnDisable()
    {
        if (_bound != null) _bound.Stepped -= Follow;
        _bound = null;
    }

    private void Follow(DateTime now) => Open(tab);

    public void OpenUniversityClash() => Open(0);
    public void OpenHackathon() => Open(1);
    public void OpenTagis() => Open(2);

    private static DateTime Now => Client.Instance?.localTime ?? GameClock.Now;

    public void Open(int which)
    {
        // Stored so that Follow and the next OnEnable reopen the tab last chosen.
        tab = which;
        uc?.SetActive(which == 0);
        hackathon?.SetActive(which == 1);
        pvp?.SetActive(which == 2);
        var events = InGameEventManager.Instance;
        var now = Now;
        switch (which)
        {
            case 0:
                if (ucTime != null) ucTime.Value = Countdown(events?.GetEvent(now, InGameEventType.UniversityClash));
                CheckUcScore(events);
                CheckHackathonHolders(events);
                break;
            case 1:
                if (hackathonTime != null) hackathonTime.Value = Countdown(events?.GetEvent(now, InGameEventType.Hackathon));
                CheckHackathonHolders(events);
                break;
            default:
                if (pvpTime != null) pvpTime.Value = Countdown(events?.GetEvent(now, InGameEventType.Mmr));
                break;
        }
    }

    /// <summary>The running entry's countdown, or "Not Started".</summary>
    public static string Countdown(InGameEventTime? running) => running == null ? "Not Started" : "Ends in " + (running.RowTime ?? InGameEventStateStart.Left(running.End - Now));

    public void CheckUcScore(InGameEventManager? events)
    {
        // Without a manager the score texts keep their last values.
        if (events == null) return;
        var schools = Database.Instance?.schools.All;
        for (var i = 0; i < ucScores.Count && i < 3; i++)
        {
            // The numbered name stands in only when the school list is absent or too short: index
            // 1 gives "School 2". A listed school with a null name shows as blank.
            string school = schools != null && i < schools.Count ? schools[i].name ?? "" : "School " + (i + 1).ToString(CultureInfo.InvariantCulture);
            ucScores[i].Value = school + "   " + events.schoolWarManager.scores[i].ToString(CultureInfo.InvariantCulture);
        }
    }

    public void CheckHackathonHolders(InGameEventManager? events)
    {
        var war = events?.warManager;
        if (war == null) return;
        for (var i = 0; i < holders.Count && i < WarManager.Slots; i++)
        {
            string map = i < war.maps.Count && war.maps[i]?.name is { Length: > 0 } name ? name : "War map " + (i + 1).ToString(CultureInfo.InvariantCulture);
            int id = war.guild_ids[i];
            // Id 0 means unheld. A holder's name can still be null, so guild 42 then reads "Guild
            // 42".
            string holder = id == 0 ? "No holder" : war.guild_names[i] ?? "Guild " + id.ToString(CultureInfo.InvariantCulture);
            holders[i].Value = map + "   " + holder;
            // There may be fewer logos than holder texts; the remaining rows show text only.
            if (i < holderLogos.Count) holderLogos[i].Show(id);
        }
    }
}
