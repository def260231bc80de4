using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// An event's reward is a mail of its template: when an event ends, each player standing on one of its venue maps
/// on an event channel gets it, and its client is told to read its mailbox again (96).
/// </summary>
public sealed partial class LocalWorld
{
    private readonly Dictionary<int, bool> _eventsWereRunning = new();

    private void MailEventRewards()
    {
        if (_accounts == null) return;
        var now = EventNow();
        foreach (var e in _catalogue.Events.All())
        {
            bool running = _catalogue.Events.IsRunning(e.Type, now);
            bool was = _eventsWereRunning.GetValueOrDefault(e.Type);
            _eventsWereRunning[e.Type] = running;
            if (!was || running || e.RewardId <= 0 || _catalogue.MailRewardOf(e.RewardId) == null) continue;
            foreach (var p in _present)
            {
                if (!EventChannels.Contains(p.Channel) || !e.Venues.Contains(p.MapId)) continue;
                SendMail(p.Id, e.RewardId);
                p.Session?.SendFrames(Frame(MessageTypes.claim, new GenericClass()));
            }
        }
    }
}
