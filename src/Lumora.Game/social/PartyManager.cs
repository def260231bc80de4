using Lumora.Engine;
using Multiplayer;

namespace InGame;

/// <summary>The local player's party panel.</summary>
public class PartyManager : Component
{
    /// <summary>The current party, absent when there is none.</summary>
    public PartyMessage? members;
}
