namespace InGame;

/// <summary>One chat line as the histories keep it: the text after the sender was split off it.</summary>
public readonly record struct ChatLine(ChatType channel, string sender, string text, SubChatType flavour);
