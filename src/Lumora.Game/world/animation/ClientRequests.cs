/*
 * Sends fighters' requests over the client's connection; while there is no client instance, a
 * request is dropped.
 */
namespace LumoraStateMachine.Component;

/// <summary>Requests through the game connection, reliable.</summary>
public sealed class ClientRequests : IFighterRequests
{
    public static readonly ClientRequests Shared = new();

    public void Send(byte type, Multiplayer.GenericClass message) => Multiplayer.Client.Instance?.Send(type, message, true);
}
