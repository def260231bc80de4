using System.Numerics;

namespace InGame;

/// <summary>What an overhead plate follows: the world gives its fighters this face.</summary>
public interface IPlateOwner
{
    bool IsAlive { get; }
    Vector3 Position { get; }
    string PlateName { get; }
    float Health { get; }
    float MaxHealth { get; }
    ClientState State { get; }
}
