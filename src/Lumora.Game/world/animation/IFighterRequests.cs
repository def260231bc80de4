namespace LumoraStateMachine.Component;

/// <summary>Where the combat components send the local player's attack and skill requests; tests put a sink on the scene.</summary>
public interface IFighterRequests
{
    void Send(byte type, Multiplayer.GenericClass message);
}
