using Lumora.Engine.UI;

namespace InGame;

/// <summary>One kind of hit's labels, used in turn.</summary>
public sealed class DamageTextHandler
{
    public readonly Text?[] text;
    /// <summary>The slot used last; an 8-bit count, so at most 256 slots are ever used.</summary>
    public byte ctr;

    public DamageTextHandler(int size) => text = new Text?[Math.Max(1, size)];

    public Text? Next()
    {
        ctr = unchecked((byte)(ctr + 1));
        if (ctr >= text.Length) ctr = 0;
        return text[ctr];
    }
}
