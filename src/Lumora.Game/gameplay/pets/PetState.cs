namespace InGame;

/// <summary>What a pet is doing: standing by its owner, catching up, or carrying out a pet skill.</summary>
public enum PetState
{
    Idle = 0,
    Moving = 1,
    Skill = 2,
}
