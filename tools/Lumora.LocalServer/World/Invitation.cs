namespace Lumora.LocalServer.World;

/// <summary>What a pending invitation asks for.</summary>
public enum InvitationType { Friend, Party, Guild, Alliance, Duel, Trade }

/// <summary>An invitation the server passed on and whose answer it waits for; it runs out after <see cref="LocalWorld.InvitationSeconds"/>.</summary>
public sealed record Invitation(InvitationType Type, int Inviter, int Invitee, byte Rule, double At);
