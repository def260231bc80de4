namespace InGame;

/// <summary>Whether a fighter is in the middle of an attack or a skill.</summary>
public enum AttackState
{
    None = 0,
    Attack = 1,
    Skill = 2,
}
