namespace Lumora.Game;

/// <summary>What a mail's claim button offers.</summary>
public enum MailButtonState { Claim, Read, Claimed, Expired, Waiting }
