using System.Numerics;
using System.Text;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>
/// One line of a player in the chat panel: the sender's name and the text on a bubble, the local player's own
/// lines mirrored to the right.
/// </summary>
public class BubbleChat : Component
{
    public const int LineLength = 18;
    /// <summary>The longest run between "&lt;" and "&gt;" that counts as one tag, kept on one line.</summary>
    public const int MaxTagLength = 40;

    public Text? message;
    public Text? playerName;
    public HorizontalLayoutGroup? layout;
    public Transform? background;

    /// <summary>Whether the line is another player's (false for the local player's own).</summary>
    public bool IsOthers { get; private set; }

    private readonly StringBuilder _broken = new(64);

    public void Set(string text, string player, bool isOthers)
    {
        IsOthers = isOthers;
        if (message != null) message.Value = RichText.Escape(InsertNewLine(text, LineLength, _broken));
        if (playerName != null)
        {
            playerName.Value = RichText.Escape(player);
            playerName.Alignment = isOthers ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        }
        if (layout != null)
        {
            layout.ReverseArrangement = !isOthers;
            layout.ChildAlignment = isOthers ? TextAnchor.UpperLeft : TextAnchor.UpperRight;
        }
        Transform.SetAsLastSibling();
        SceneObject.SetActive(true);
    }

    /// <summary>
    /// Breaks a text into lines of at least <paramref name="length"/> characters: before a character that is not a
    /// blank, once the line holds that many, a line feed goes in. A surrogate pair counts as one character and a
    /// tag (a short run from "&lt;" to "&gt;") as one piece, so neither is ever cut.
    /// </summary>
    public static string InsertNewLine(string text, int length) => InsertNewLine(text, length, new StringBuilder());

    /// <summary>The same, built in <paramref name="sb"/> (kept by the entry, so only the line's string is new).</summary>
    public static string InsertNewLine(string text, int length, StringBuilder sb)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        if (text.Length <= length) return text;
        sb.Clear();
        int count = 0;
        for (int i = 0; i < text.Length;)
        {
            int n = Piece(text, i);
            if (text[i] != ' ' && count >= length) { sb.Append('\n'); count = 0; }
            sb.Append(text, i, n);
            count += text[i] == '<' && n > 1 ? n : 1;
            i += n;
        }
        return sb.ToString();
    }

    private static int Piece(string text, int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) return 2;
        if (c == '<')
        {
            int end = text.IndexOf('>', i + 1);
            if (end > i + 1 && end - i < MaxTagLength && text.IndexOf('<', i + 1, end - i - 1) < 0) return end - i + 1;
        }
        return 1;
    }
}
