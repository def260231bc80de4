/*
 * Turns a server announcement into display text without the sentence itself being sent: the
 * payload carries a template index and the texts for its placeholders. The reader constructor
 * takes in the whole payload, checks it against Templates, and then sets message and type.
 * Deserialize writes the index and texts back in the same order. An instance built from an index
 * and texts is meant for writing: its message stays empty and its type stays at the default,
 * Shout.
 */
namespace Multiplayer;

public enum AnnounceStaticType : byte { Shout = 0, Red = 1, ConfirmationPanel = 2 }

/// <summary>A fixed announcement template: its parts, which parts are placeholders, and how it is shown.</summary>
public sealed class AnnounceStaticObj
{
    public readonly string[] messages;
    public readonly int[] replaces;
    public readonly AnnounceStaticType type;

    public AnnounceStaticObj(AnnounceStaticType type, int[] replaces, params string[] messages)
    {
        this.type = type; this.replaces = replaces; this.messages = messages;
    }
}

/// <summary>A server announcement built from a template index and the texts that fill it.</summary>
public class AnnounceStatic : GenericClass, IMessage<AnnounceStatic>
{
    /// <summary>
    /// Placeholder positions, counted in parts from 0. Several templates share these arrays, so
    /// changing an element would alter all of them.
    /// </summary>
    private static readonly int[] None = [];
    private static readonly int[] First = [0];
    private static readonly int[] FirstAndThird = [0, 2];

    /// <summary>
    /// The position in this array is the number on the wire, so inserting or reordering entries
    /// changes what the later indexes mean. With 18 entries the valid indexes are 0 to 17.
    /// </summary>
    public static readonly AnnounceStaticObj[] Templates =
    [
        new(AnnounceStaticType.Shout, First, "", " won the moro moro event."),
        new(AnnounceStaticType.Shout, First, "", " won survival mode."),
        new(AnnounceStaticType.Shout, First, "", " won the University Clash."),
        new(AnnounceStaticType.Shout, None, "No one won the University Clash."),
        new(AnnounceStaticType.Shout, None, "No one is University Clash MVP."),
        new(AnnounceStaticType.Shout, First, "", " is University Clash MVP."),
        new(AnnounceStaticType.Shout, FirstAndThird, "", " is lurking at ", "", "on channel 0."),
        new(AnnounceStaticType.Shout, FirstAndThird, "", " at ", "", " on channel 0 has been vanished."),
        new(AnnounceStaticType.Shout, FirstAndThird, "", " has highest damage killing ", "", "."),
        new(AnnounceStaticType.Red, None, "Already your friend."),
        new(AnnounceStaticType.Red, None, "You're not able to add yourself."),
        new(AnnounceStaticType.Red, None, "Player is on other channel."),
        new(AnnounceStaticType.Red, None, "Disconnecting after 3 seconds. spamming detected."),
        new(AnnounceStaticType.Red, None, "Player doesn't exist or offline."),
        new(AnnounceStaticType.ConfirmationPanel, None, "You're being punished, you can only enter in event channel."),
        new(AnnounceStaticType.ConfirmationPanel, None, "Other device trying to connect."),
        new(AnnounceStaticType.ConfirmationPanel, None, "This player is still connected."),
        new(AnnounceStaticType.Shout, None, "No one win moro moro."),
    ];

    public byte index;
    public List<string> texts = new();
    public string message = "";
    public AnnounceStaticType type;

    public AnnounceStatic() { }

    public AnnounceStatic(byte index, params string[] texts)
    {
        this.index = index;
        this.texts.AddRange(texts);
    }

    public static AnnounceStatic Read(DataStreamReader reader) => new(reader);

    public AnnounceStatic(DataStreamReader reader)
    {
        index = reader.ReadByte();
        byte n = reader.ReadByte();
        // Surplus texts are accepted: they stay in the list and are written back, but do not show
        // in the message.
        for (int i = 0; i < n; i++) texts.Add(reader.ReadString());
        if (index >= Templates.Length) throw new ProtocolException("announcement template " + index);
        var template = Templates[index];
        if (texts.Count < template.replaces.Length)
            throw new ProtocolException("announcement template " + index + " needs " + template.replaces.Length + " texts");
        // Text i replaces part replaces[i], in a copy because the template is shared. Index 8 with
        // "Ann" and "Golem" fills parts 0 and 2 and gives "Ann has highest damage killing Golem."
        var parts = (string[])template.messages.Clone();
        for (int i = 0; i < template.replaces.Length; i++) parts[template.replaces[i]] = texts[i];
        message = string.Concat(parts);
        type = template.type;
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteByte(index);
        // The count is one byte, so the list may hold at most 255 texts.
        writer.WriteByte((byte)texts.Count);
        foreach (var t in texts) writer.WriteString(t);
    }
}
