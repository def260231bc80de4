using Lumora.Engine;

namespace InGame;

public enum ChatType : byte { Normal = 0, Party = 1, Guild = 2, Alliance = 3, Private = 4, System = 5 }

public enum SubChatType : byte { Error = 0, Success = 1 }

/// <summary>One chat line as the chat keeps it.</summary>
public readonly record struct ChatLine(ChatType channel, string sender, string text, SubChatType flavour);

/// <summary>The chat: its lines by channel and the announcement banner.</summary>
public class ChatManager : Component
{
    public const int MaxLines = 30;

    /// <summary>The scene's chat, found on first use (inactive objects included).</summary>
    public static ChatManager? Instance => Lumora.Game.GameContext.Current?.Find<ChatManager>();

    public readonly List<ChatLine> lines = new();
    public string announcement = "";
    /// <summary>Told of every announcement and every line added (the HUD's banner and toasts).</summary>
    public Action<string>? onAnnounce;
    public Action<ChatLine>? onLine;

    /// <summary>Adds a line; at most 30 lines are kept in all, the oldest going first.</summary>
    public void PushChat(ChatType channel, string text, SubChatType flavour, string? sender = null)
    {
        string who = sender ?? "Player";
        if (channel == ChatType.System) who = "System";
        lines.Add(new ChatLine(channel, who, text, flavour));
        onLine?.Invoke(lines[^1]);
        if (lines.Count > MaxLines) lines.RemoveAt(0);
    }

    /// <summary>Shows the text in the announcement banner.</summary>
    public void Announce(string text)
    {
        announcement = text;
        onAnnounce?.Invoke(text);
    }
}
