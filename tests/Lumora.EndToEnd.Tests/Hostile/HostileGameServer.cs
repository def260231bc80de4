using Lumora.LocalServer;

namespace Lumora.EndToEnd.Tests.Hostile;

/// <summary>
/// A game server that misbehaves on purpose: the local stand-in's scripted faults under the names
/// of the cases, and a flood of frames no client handles.
/// </summary>
internal sealed class HostileGameServer
{
    public readonly GameServer Server;

    public HostileGameServer(GameServer server) => Server = server;

    /// <summary>Answers the login with this server time (83).</summary>
    public void SendsServerTime(long ticks) => Server.ServerTicks = () => ticks;

    /// <summary>Accepts TCP and reads the login, then says nothing.</summary>
    public void NeverAnswersTheLogin() => Server.Script.AnswerLogin = false;

    /// <summary>Accepts the login (15) but never sends its time (83).</summary>
    public void NeverSendsItsTime() => Server.Script.SendServerTime = false;

    /// <summary>Stops echoing keep-alives and sends nothing else, without closing.</summary>
    public void GoesSilent() => Server.Script.WithholdEchoes = true;

    /// <summary>
    /// Writes frames of an unknown id as fast as the socket takes them, until the client stops
    /// reading or the time is up. Gives the bytes written.
    /// </summary>
    public Task<long> Flood(GameSession session, TimeSpan duration, byte id = 199)
    {
        var chunk = new byte[64 * 1024];
        for (int i = 0; i + 1 < chunk.Length; i += 2)
        {
            chunk[i] = 2;
            chunk[i + 1] = id;
        }
        return Task.Factory.StartNew(() =>
        {
            long written = 0;
            var until = DateTime.UtcNow + duration;
            while (!session.Closed && DateTime.UtcNow < until)
            {
                session.SendFrames(chunk);
                if (!session.Closed) written += chunk.Length;
            }
            return written;
        }, TaskCreationOptions.LongRunning);
    }
}
