namespace InGame;

/// <summary>The outcome a System line reports, which colours it.</summary>
public enum SubChatType : byte { Error = 0, Success = 1 }
