namespace InGame;

/// <summary>Which layer set a fighter's animation machine builds.</summary>
public enum CharacterType
{
    Player = 0,
    Mob = 1,
    Npc = 2,
}
