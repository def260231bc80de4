using InGame;

namespace Lumora.Game;

/// <summary>The tower war: which school holds each of the three towers, by the signed byte of the tower monster's id.</summary>
public sealed class TowerWarManager
{
    /// <summary>The school index of a tower nobody holds.</summary>
    public const byte NoSchool = 3;
    public readonly Dictionary<sbyte, Tower> towers = new()
    {
        [-1] = new Tower { schoolId = NoSchool, name = "Quantum Dots Computer" },
        [-2] = new Tower { schoolId = NoSchool, name = "Superconducting Computer" },
        [-3] = new Tower { schoolId = NoSchool, name = "Neutral Atoms Computer" },
    };
}
