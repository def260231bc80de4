namespace InGame;

/// <summary>The server's answer to an alliance offer (first byte of message 142).</summary>
public enum AllianceResponseType : byte { Okay = 0, NotExist = 1, NotOnline = 2, Success = 3 }
