namespace InGame;

/// <summary>What another player invites the local player to.</summary>
public enum InvitationKind { Friend, Party, Guild, Alliance, Duel, Trade }
