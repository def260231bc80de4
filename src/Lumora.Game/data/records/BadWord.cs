namespace Lumora.Game;

/// <summary>A chat word to mask; its mask is built before any other post-load step.</summary>
public class BadWord : GenericObject
{
    public string? asterisk;
    public int length;

    public override void OnLoaded()
    {
        length = name?.Length ?? 0;
        asterisk = (asterisk ?? "") + new string('*', length);
    }
}

/// <summary>A letter substitution applied before the chat filter looks for bad words.</summary>
public class BadWordLetter : GenericObject
{
    public char toLetter;
}
