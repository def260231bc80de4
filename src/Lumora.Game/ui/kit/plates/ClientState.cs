namespace InGame;

/// <summary>How the local player sees another fighter, which picks a plate's colours.</summary>
public enum ClientState { Normal = 0, Party = 1, Enemy = 2, EnemyNormal = 3 }
